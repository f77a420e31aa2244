using System.Text.Json.Nodes;

namespace Orv.Platform.Content;

/// <summary>Small readers for the JSON forms of the asset kinds.</summary>
internal static class Json
{
    /// <summary>A number array of <paramref name="n"/> values; missing ones take <paramref name="fill"/>.</summary>
    public static float[] Floats(JsonNode? node, int n, float fill)
    {
        var r = new float[n];
        Array.Fill(r, fill);
        if (node is JsonArray a)
            for (int i = 0; i < n && i < a.Count; i++) r[i] = (float)a[i]!;
        else if (node is JsonValue v && n > 0) r[0] = (float)v;
        return r;
    }

    public static float[] FloatArray(JsonNode? node) => node is JsonArray a ? a.Select(x => (float)x!).ToArray() : Array.Empty<float>();
    public static int[] IntArray(JsonNode? node) => node is JsonArray a ? a.Select(x => (int)x!).ToArray() : Array.Empty<int>();
    public static string[] StringArray(JsonNode? node) => node is JsonArray a ? a.Select(x => (string?)x ?? "").ToArray() : Array.Empty<string>();
}
