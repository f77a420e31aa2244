using System.Numerics;
using Orv.Platform.Content;
using Orv.Platform.Render;

namespace Orv.Tools.Generate;

/// <summary>
/// The sample characters' skeleton: 17 bones from the hips, facing +z, in a bind pose with no
/// rotations; and low-poly skinned boxes, each vertex bound whole to one bone.
/// </summary>
public static class Rig
{
    public sealed record Bone(string name, string? parent, Vector3 local);

    public static readonly Bone[] Bones =
    {
        new("Hips", null, new(0, 0.95f, 0)),
        new("Spine", "Hips", new(0, 0.12f, 0)),
        new("Chest", "Spine", new(0, 0.22f, 0)),
        new("Neck", "Chest", new(0, 0.26f, 0)),
        new("Head", "Neck", new(0, 0.07f, 0)),
        new("L_Arm", "Chest", new(-0.21f, 0.21f, 0)),
        new("L_Forearm", "L_Arm", new(0, -0.27f, 0)),
        new("L_Hand", "L_Forearm", new(0, -0.25f, 0)),
        new("R_Arm", "Chest", new(0.21f, 0.21f, 0)),
        new("R_Forearm", "R_Arm", new(0, -0.27f, 0)),
        new("R_Hand", "R_Forearm", new(0, -0.25f, 0)),
        new("L_Thigh", "Hips", new(-0.1f, -0.04f, 0)),
        new("L_Shin", "L_Thigh", new(0, -0.43f, 0)),
        new("L_Foot", "L_Shin", new(0, -0.42f, 0)),
        new("R_Thigh", "Hips", new(0.1f, -0.04f, 0)),
        new("R_Shin", "R_Thigh", new(0, -0.43f, 0)),
        new("R_Foot", "R_Shin", new(0, -0.42f, 0)),
    };

    public static int IndexOf(string bone) => Array.FindIndex(Bones, b => b.name == bone);

    /// <summary>Where a bone stands in the bind pose, from the character's root.</summary>
    public static Vector3 World(string bone)
    {
        var b = Bones[IndexOf(bone)];
        return b.parent == null ? b.local : World(b.parent) + b.local;
    }

    /// <summary>Bind poses: each bone's bind place undone.</summary>
    public static Matrix4x4[] Bindposes() => Bones.Select(b => Matrix4x4.CreateTranslation(-World(b.name))).ToArray();

    /// <summary>Adds the skeleton under <paramref name="root"/>; the node index of each bone, in <see cref="Bones"/> order.</summary>
    public static int[] AddSkeleton(GlbWriter w, int root)
    {
        var nodes = new int[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            nodes[i] = w.AddNode(b.name, b.parent == null ? root : nodes[IndexOf(b.parent)], b.local);
        }
        return nodes;
    }

    /// <summary>Boxes bound to bones, gathered into one skinned mesh with vertex colours.</summary>
    public sealed class MeshBuilder
    {
        readonly List<Vector3> _v = new(), _n = new();
        readonly List<Color> _c = new();
        readonly List<int> _t = new();
        readonly List<BoneWeight> _w = new();

        /// <summary>A box of <paramref name="size"/> whose centre sits at <paramref name="offset"/> from the bone's bind place.</summary>
        public MeshBuilder Box(string bone, Vector3 offset, Vector3 size, Color color, float taper = 1f)
        {
            int b = IndexOf(bone);
            if (b < 0) throw new ArgumentException("no bone " + bone);
            var c = World(bone) + offset;
            var h = size / 2;
            // Faces: +x, −x, +y, −y, +z, −z; a taper below 1 narrows the bottom face (limbs, skirts).
            Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
            foreach (var n in normals)
            {
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(n, u);
                int start = _v.Count;
                foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    var p = (n + (u * su) + (v * sv)) * h;
                    if (p.Y < 0) { p.X *= taper; p.Z *= taper; }
                    _v.Add(c + p);
                    _n.Add(n);
                    _c.Add(color);
                    _w.Add(new BoneWeight(b, 0, 0, 0, 1, 0, 0, 0));
                }
                _t.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            }
            return this;
        }

        public SkinnedMesh Build(string name) => new(name)
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            colors = _c.ToArray(),
            triangles = _t.ToArray(),
            boneWeights = _w.ToArray(),
            boneNames = Bones.Select(x => x.name).ToArray(),
            bindposes = Bindposes(),
        };
    }
}
