/*
 * Holds key-framed animation and reads it from JSON. Decode splits each curve's flat key list into
 * parallel time and value arrays and checks them, and Evaluate later samples a curve by binary
 * search. Evaluate relies on the checks in Decode: a curve built by other code needs arrays of
 * equal length with strictly rising times.
 */
using System.Text.Json.Nodes;

namespace Orv.Platform.Content;

/// <summary>Key frames of one property of one object below the animated root.</summary>
public sealed record AnimationCurve(string path, string property, float[] times, float[] values)
{
    /// <summary>The value at <paramref name="time"/>, linear between keys and held past the ends.</summary>
    public float Evaluate(float time)
    {
        if (times.Length == 0) return 0f;
        if (time <= times[0]) return values[0];
        int last = times.Length - 1;
        if (time >= times[last]) return values[last];
        int i = Array.BinarySearch(times, time);
        if (i >= 0) return values[i];
        // A missed search returns the complement of the next later key's index. The early returns
        // keep that index between 1 and last, so i - 1 exists. With times 0 and 2, values 10 and
        // 20, time 0.5 gives i = 1, t = 0.25 and 12.5.
        i = ~i;
        float t = (time - times[i - 1]) / (times[i] - times[i - 1]);
        return values[i - 1] + ((values[i] - values[i - 1]) * t);
    }
}

/// <summary>
/// A legacy or state-machine animation. JSON: {"length": s, "frameRate": n, "loop": bool,
/// "curves": [{"path", "property", "keys": [t, v, t, v, ...]}]}.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(string name) => this.name = name;

    public override AssetKind kind => AssetKind.AnimationClip;
    public float length { get; set; }
    public float frameRate { get; set; } = 30f;
    public bool loop { get; set; }
    public List<AnimationCurve> curves { get; } = new();

    internal static AnimationClip Decode(string name, byte[] data)
    {
        var root = JsonNode.Parse(data)?.AsObject() ?? throw new InvalidDataException("empty clip");
        var clip = new AnimationClip(name)
        {
            frameRate = (float?)root["frameRate"] ?? 30f,
            loop = (bool?)root["loop"] ?? false,
        };
        float end = 0;
        foreach (var c in root["curves"]?.AsArray() ?? new JsonArray())
        {
            if (c == null) continue;
            var keys = Json.FloatArray(c["keys"]);
            if (keys.Length == 0 || keys.Length % 2 != 0) throw new InvalidDataException("curve keys come in time/value pairs");
            var times = new float[keys.Length / 2];
            var values = new float[times.Length];
            for (int i = 0; i < times.Length; i++)
            {
                times[i] = keys[2 * i];
                values[i] = keys[(2 * i) + 1];
                // Equal times would make Evaluate divide by zero, and falling ones would break its
                // search.
                if (i > 0 && times[i] <= times[i - 1]) throw new InvalidDataException("curve key times must increase");
            }
            end = Math.Max(end, times[^1]);
            clip.curves.Add(new AnimationCurve((string?)c["path"] ?? "", (string?)c["property"] ?? "", times, values));
        }
        // Without a stated length the clip lasts until the latest key of its curves, or 0 when it
        // has none.
        clip.length = (float?)root["length"] ?? end;
        return clip;
    }
}
