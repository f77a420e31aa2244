/*
 * Turns the animations of a glTF model into clip assets stored as JSON, and copies animator
 * controllers out of the model's extras. ImportClips loads the model, then ImportAnimations passes
 * each supported channel through Keys, which reads and checks the sampler, and Add, which writes
 * the curves. Finished assets collect in _out, and _model must be set before either import method
 * runs.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orv.Platform.Content;
using SharpGLTF.Schema2;

namespace Orv.Tools.ContentBuild.Gltf;

public sealed partial class GltfImport
{
    /// <summary>
    /// The clips of a model file meant as animations only ("run.anim.glb"): the clip named like the
    /// file first (or the file's only clip, renamed so), then the others under their own names.
    /// </summary>
    public static IReadOnlyList<ImportedAsset> ImportClips(string file, string rel, string assetName)
    {
        var import = new GltfImport(file, rel, assetName);
        import._model = import.Load();
        import.ImportAnimations();
        var clips = import._out;
        if (clips.Count == 0) throw import.Fault("the file has no animation");
        // For asset "run", clips idle, run become run, idle. Without an exact match the first clip
        // takes the asset name, even when the file holds several, and its old name is lost.
        int main = clips.FindIndex(c => c.name == assetName);
        if (main < 0) clips[0] = clips[0] with { name = assetName, data = Renamed(clips[0].data, assetName) };
        else if (main > 0) { var c = clips[main]; clips.RemoveAt(main); clips.Insert(0, c); }
        return clips;
    }

    static byte[] Renamed(byte[] clip, string name)
    {
        // The name stands inside the JSON as well as in the asset record, so a rename has to
        // change both.
        var o = JsonNode.Parse(clip)!.AsObject();
        o["name"] = name;
        return Json(o);
    }

    /// <summary>
    /// Each glTF animation as a clip named by the animation: node rotations, translations and
    /// scales as curves on paths below the template root. Extras may say "loop": false (the
    /// default is a looping clip).
    /// </summary>
    void ImportAnimations()
    {
        foreach (var anim in _model.LogicalAnimations)
        {
            // An unnamed animation gets its index in the file, such as "run_anim2" for the third
            // one of asset "run".
            var name = string.IsNullOrEmpty(anim.Name) ? _assetName + "_anim" + anim.LogicalIndex : anim.Name;
            var curves = new JsonArray();
            // Grows to the latest key time over the channels and becomes the clip's length; it
            // stays 0 if no curve is written.
            float end = 0;
            foreach (var ch in anim.Channels)
            {
                if (ch.TargetNode == null) continue;
                var path = NodePath(ch.TargetNode);
                // Positions and rotations are mirrored across the X axis, and the two must change
                // together: position (1, 2, 3) becomes (-1, 2, 3), while a quaternion keeps x and
                // w and negates y and z. Scale has no handedness and passes unchanged. Other
                // targets, such as morph weights, add no curve.
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        end = Math.Max(end, Add(curves, path, "localPosition", Keys(ch.GetTranslationSampler(), name), v => new[] { -v.X, v.Y, v.Z }));
                        break;
                    case PropertyPath.rotation:
                        end = Math.Max(end, Add(curves, path, "localRotation", Keys(ch.GetRotationSampler(), name), q => new[] { q.X, -q.Y, -q.Z, q.W }));
                        break;
                    case PropertyPath.scale:
                        end = Math.Max(end, Add(curves, path, "localScale", Keys(ch.GetScaleSampler(), name), v => new[] { v.X, v.Y, v.Z }));
                        break;
                }
            }
            bool loop = anim.Extras is JsonObject ex && ex["loop"] is JsonValue l ? (bool)l : true;
            var clip = new JsonObject { ["name"] = name, ["length"] = end, ["frameRate"] = 30, ["loop"] = loop, ["curves"] = curves };
            _out.Add(new ImportedAsset(name, AssetKind.AnimationClip, Json(clip)));
        }
    }

    List<(float time, T value)> Keys<T>(IAnimationSampler<T> sampler, string clip)
    {
        // Only time and value are kept: the tangents of cubic keys are dropped, and the clip does
        // not record the interpolation mode.
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList()
            : sampler.GetLinearKeys().Select(k => (k.Key, k.Value)).ToList();
        // Equal times fail too: 0, 0.5, 0.5 is rejected. Add relies on this order when it takes
        // the last key as the end.
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].Item1 <= keys[i - 1].Item1) throw Fault("animation " + clip + ": key times must increase");
        return keys;
    }

    static float Add<T>(JsonArray curves, string path, string property, List<(float time, T value)> keys, Func<T, float[]> components)
    {
        // An empty channel writes no curve and leaves the clip length alone; values[0] below needs
        // at least one key.
        if (keys.Count == 0) return 0;
        var values = keys.Select(k => components(k.value)).ToList();
        string[] axes = { "x", "y", "z", "w" };
        for (int a = 0; a < values[0].Length; a++)
        {
            // Each component gets its own curve of alternating times and values: x values -1 and
            // -4 at 0 and 0.5 seconds give [0, -1, 0.5, -4].
            var flat = new JsonArray();
            for (int i = 0; i < keys.Count; i++) { flat.Add(MathF.Round(keys[i].time, 5)); flat.Add(MathF.Round(values[i][a], 6)); }
            curves.Add(new JsonObject { ["path"] = path, ["property"] = property + "." + axes[a], ["keys"] = flat });
        }
        return keys[^1].time;
    }

    /// <summary>Controllers written in the file's extras ("controllers": {name: controller}), for animators that its nodes' extras add.</summary>
    void ImportControllers()
    {
        if (_model.Extras is not JsonObject ex || ex["controllers"] is not JsonObject list) return;
        foreach (var (name, ctl) in list)
        {
            // One malformed controller stops the import; an empty states array is accepted.
            if (ctl is not JsonObject o || o["states"] is not JsonArray) throw Fault("controller " + name + " has no states");
            _out.Add(new ImportedAsset(name, AssetKind.AnimationController, Json(o)));
        }
    }
}
