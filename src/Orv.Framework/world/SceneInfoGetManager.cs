using System.Globalization;
using System.Text;
using Orv.Platform.Objects;

namespace ORV.Scene;

/// <summary>Scene data as Lua source text that scripts load: characters, lines and the mount language markers.</summary>
public sealed class SceneInfoGetManager
{
    public const string MOUNT_LANGS = "MounLans";

    /// <summary>" return {[1]='a',[2]='b',};": each character at its 1-based place, unescaped.</summary>
    public static string StringToArray(string? in_str)
    {
        var sb = new StringBuilder(" return {");
        var s = in_str ?? "";
        for (int i = 0; i < s.Length; i++) sb.Append('[').Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append("]='").Append(s[i]).Append("',");
        return sb.Append("};").ToString();
    }

    /// <summary>Each character followed by a line break.</summary>
    public static string StringTonString(string? in_str)
    {
        var s = in_str ?? "";
        var sb = new StringBuilder(s.Length * 2);
        foreach (char c in s) sb.Append(c).Append('\n');
        return sb.ToString();
    }

    /// <summary>The markers below "MounLans" with their world positions, or "return nil;" without that object.</summary>
    public static string GetMountLangInfos()
    {
        var root = SceneObject.Find(MOUNT_LANGS);
        if (root == null) return "return nil;";
        var sb = new StringBuilder("return {");
        int k = 0;
        foreach (var child in root.transform.children)
        {
            k++;
            var info = child.sceneObject.GetComponent<MonutLangInfo>();
            var p = child.position;
            sb.Append('[').Append(k.ToString(CultureInfo.InvariantCulture)).Append("]={x=").Append(G(p.X)).Append(",y=").Append(G(p.Y)).Append(",z=").Append(G(p.Z))
              .Append(",trigger_radius=").Append(info?.trigger_radius ?? "").Append(",mount_id=").Append(info?.mount_id ?? "").Append("},");
        }
        return sb.Append("};").ToString();
    }

    static string G(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
