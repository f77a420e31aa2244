using Orv.Platform.Animation;
using Orv.Platform.Content;

public sealed partial class Avtar
{
    /// <summary>
    /// The part meshes of a merge, in order, each as it stood (its version): the merged mesh is made
    /// from these alone, so characters wearing the same parts can draw one copy.
    /// </summary>
    sealed class MergeKey(SkinnedMesh[] parts) : IEquatable<MergeKey>
    {
        readonly SkinnedMesh[] _parts = parts;
        readonly int[] _versions = parts.Select(p => p.version).ToArray();

        public bool Equals(MergeKey? other)
        {
            if (other is null || other._parts.Length != _parts.Length) return false;
            for (int i = 0; i < _parts.Length; i++)
                if (!ReferenceEquals(_parts[i], other._parts[i]) || _versions[i] != other._versions[i]) return false;
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as MergeKey);

        public override int GetHashCode()
        {
            var h = new HashCode();
            for (int i = 0; i < _parts.Length; i++) { h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_parts[i])); h.Add(_versions[i]); }
            return h.ToHashCode();
        }
    }

    sealed class SharedMerge(MergeKey key, SkinnedMesh mesh)
    {
        public readonly MergeKey key = key;
        public readonly SkinnedMesh mesh = mesh;
        public int users;
    }

    static readonly Dictionary<MergeKey, SharedMerge> _merges = new();
    SharedMerge? _merge;

    /// <summary>Characters drawing the merge of these part meshes (0 when none is kept).</summary>
    public static int MergeUsers(IReadOnlyList<SkinnedMesh> parts) =>
        _merges.TryGetValue(new MergeKey(parts.ToArray()), out var s) ? s.users : 0;

    /// <summary>The merge of <paramref name="parts"/>, made on the first call, counted for this character.</summary>
    SharedMerge TakeMerge(SkinnedMesh[] parts, string name)
    {
        var key = new MergeKey(parts);
        // One unloaded from outside is made again; its old users still give theirs back.
        if (!_merges.TryGetValue(key, out var shared) || shared.mesh.IsDestroyed)
            _merges[key] = shared = new SharedMerge(key, SkinnedMeshCombine.Combine(parts, name));
        shared.users++;
        return shared;
    }

    /// <summary>Gives back a merge; its last user unloads it.</summary>
    static void ReleaseMerge(SharedMerge? shared)
    {
        if (shared == null || --shared.users > 0) return;
        if (_merges.TryGetValue(shared.key, out var kept) && ReferenceEquals(kept, shared)) _merges.Remove(shared.key);
        shared.mesh.Unload();
    }
}
