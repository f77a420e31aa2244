using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Content;

namespace Orv.Tools.Generate;

/// <summary>Skins (joints with inverse bind matrices, per-vertex joints and weights) and animations (sampled node rotations and translations).</summary>
public sealed partial class GlbWriter
{
    readonly JsonArray _skins = new(), _animations = new();
    JsonObject? _extras;

    /// <summary>File-wide extras (the importer reads "controllers" there).</summary>
    public void SetExtras(JsonObject extras) => _extras = extras;

    /// <summary>A skin over <paramref name="joints"/> (node indexes) with their bind poses in the game's row-vector form.</summary>
    public int AddSkin(string name, IReadOnlyList<int> joints, IReadOnlyList<Matrix4x4> bindposes)
    {
        var floats = new float[joints.Count * 16];
        for (int i = 0; i < joints.Count; i++)
        {
            var m = MirrorMatrix(bindposes[i]);
            var f = new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 };
            f.CopyTo(floats, i * 16);
        }
        int acc = Untargeted(Floats(floats, "MAT4", joints.Count));
        _skins.Add(new JsonObject { ["name"] = name, ["joints"] = new JsonArray(joints.Select(j => (JsonNode)j).ToArray()), ["inverseBindMatrices"] = acc });
        return _skins.Count - 1;
    }

    /// <summary>A skinned mesh of one primitive: the mesh's attributes plus its bone indexes and weights.</summary>
    public int AddSkinnedMesh(SkinnedMesh mesh, int material)
    {
        int index = AddMesh(mesh, material);
        int n = mesh.vertexCount;
        var joints = new byte[n * 8];
        var weights = new float[n * 4];
        for (int i = 0; i < n; i++)
        {
            var w = mesh.boneWeights[i];
            int[] b = { w.bone0, w.bone1, w.bone2, w.bone3 };
            for (int k = 0; k < 4; k++) BinaryPrimitives.WriteUInt16LittleEndian(joints.AsSpan(i * 8 + k * 2), (ushort)b[k]);
            weights[i * 4] = w.weight0; weights[i * 4 + 1] = w.weight1; weights[i * 4 + 2] = w.weight2; weights[i * 4 + 3] = w.weight3;
        }
        _accessors.Add(new JsonObject { ["bufferView"] = View(joints, 34962), ["componentType"] = 5123, ["count"] = n, ["type"] = "VEC4" });
        int jointAcc = _accessors.Count - 1;
        int weightAcc = Floats(weights, "VEC4", n);
        var attrs = _meshes[index]!["primitives"]![0]!["attributes"]!.AsObject();
        attrs["JOINTS_0"] = jointAcc;
        attrs["WEIGHTS_0"] = weightAcc;
        return index;
    }

    /// <summary>Makes <paramref name="node"/> draw <paramref name="mesh"/> bent by <paramref name="skin"/>.</summary>
    public void SetSkin(int node, int mesh, int skin)
    {
        var n = _nodes[node]!.AsObject();
        n["mesh"] = mesh;
        n["skin"] = skin;
    }

    /// <summary>One key-framed track of an animation: a node's local rotations (or translations) at the given times.</summary>
    public sealed record Track(int node, float[] times, Quaternion[]? rotations = null, Vector3[]? translations = null);

    public void AddAnimation(string name, IEnumerable<Track> tracks, bool loop = true)
    {
        var samplers = new JsonArray();
        var channels = new JsonArray();
        foreach (var t in tracks)
        {
            int input = TimeAccessor(t.times);
            int output;
            string path;
            if (t.rotations != null)
            {
                output = Untargeted(Floats(t.rotations.SelectMany(q => new[] { q.X, -q.Y, -q.Z, q.W }).ToArray(), "VEC4", t.times.Length));
                path = "rotation";
            }
            else
            {
                output = Untargeted(Floats(t.translations!.SelectMany(v => new[] { -v.X, v.Y, v.Z }).ToArray(), "VEC3", t.times.Length));
                path = "translation";
            }
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
            channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = t.node, ["path"] = path } });
        }
        var anim = new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = channels };
        if (!loop) anim["extras"] = new JsonObject { ["loop"] = false };
        _animations.Add(anim);
    }

    int TimeAccessor(float[] times)
    {
        int acc = Untargeted(Floats(times, "SCALAR", times.Length));
        _accessors[acc]!["min"] = new JsonArray(times.Min());
        _accessors[acc]!["max"] = new JsonArray(times.Max());
        return acc;
    }

    /// <summary>Bind matrices and key frames are no vertex data: their buffer view names no GPU target.</summary>
    int Untargeted(int accessor)
    {
        int view = (int)_accessors[accessor]!["bufferView"]!;
        _views[view]!.AsObject().Remove("target");
        return accessor;
    }

    /// <summary>A matrix of the game's space in the file's space: S·M·S with S mirroring x.</summary>
    internal static Matrix4x4 MirrorMatrix(Matrix4x4 m) => m with
    {
        M12 = -m.M12, M13 = -m.M13, M14 = -m.M14,
        M21 = -m.M21, M31 = -m.M31, M41 = -m.M41,
    };
}
