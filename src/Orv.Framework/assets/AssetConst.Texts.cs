using System.Globalization;
using System.Text;

/// <summary>
/// Text forms of the digest list, the update list, the name list and the number text. The readers
/// keep every character (nothing is trimmed) and fail as a whole with a <see cref="FormatException"/>
/// on malformed input; they never hand back part of a list.
/// </summary>
public static partial class AssetConst
{
    /// <summary>Digest list text (path ":" digest, joined by ",") to a map path → digest.</summary>
    public static Dictionary<string, string> VerToDic(string? ver)
    {
        var dic = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(ver)) return dic;
        foreach (var part in ver.Split(FILE_GAP))
        {
            var fields = part.Split(FILE_INFO_GAP);
            if (fields.Length < 2) throw ShortEntry(part, 2);
            AddOnce(dic, fields[0], fields[1]);
        }
        return dic;
    }

    public static string DicToVer(IEnumerable<KeyValuePair<string, string>> dic) => JoinDigests(dic, ",");

    public static string DicToVerWithLineBreak(IEnumerable<KeyValuePair<string, string>> dic) => JoinDigests(dic, ",\n");

    static string JoinDigests(IEnumerable<KeyValuePair<string, string>> dic, string gap)
    {
        var sb = new StringBuilder();
        foreach (var (path, md5) in dic)
        {
            if (sb.Length > 0) sb.Append(gap);
            sb.Append(path).Append(FILE_INFO_GAP).Append(md5);
        }
        return sb.ToString();
    }

    /// <summary>Update list text (path ":" digest ":" size, joined by ",") to a map in text order.</summary>
    public static Dictionary<string, UpdateFileData> UpdateListToDic(string? updatelist)
    {
        var dic = new Dictionary<string, UpdateFileData>();
        if (string.IsNullOrEmpty(updatelist)) return dic;
        foreach (var part in updatelist.Split(FILE_GAP))
        {
            var fields = part.Split(FILE_INFO_GAP);
            if (fields.Length < 3) throw ShortEntry(part, 3);
            AddOnce(dic, fields[0], new UpdateFileData { _md5 = fields[1], _size = fields[2] });
        }
        return dic;
    }

    /// <summary>A map to update list text, in the map's order; <paramref name="linbreak"/> adds "\n" after each ",".</summary>
    public static string DicToUpdateList(IEnumerable<KeyValuePair<string, UpdateFileData>> dic, bool linbreak)
    {
        var sb = new StringBuilder();
        foreach (var (path, data) in dic)
        {
            if (sb.Length > 0)
            {
                sb.Append(FILE_GAP);
                if (linbreak) sb.Append('\n');
            }
            sb.Append(path).Append(FILE_INFO_GAP).Append(data._md5).Append(FILE_INFO_GAP).Append(data._size);
        }
        return sb.ToString();
    }

    /// <summary>Name list text: ";" followed by the names joined by ",".</summary>
    public static string SetComFileList(IEnumerable<string> list) => FLG_GAP + string.Join(FILE_GAP, list);

    public static string SetUpdate(IEnumerable<string> list) => SetComFileList(list);

    /// <summary>The names of a name list text; an empty list for texts shorter than 2 characters.</summary>
    public static List<string> GetComFileList(string? source)
    {
        if (source == null || source.Length < 2) return new List<string>();
        return new List<string>(BetweenMarks(source, "name list").Split(FILE_GAP));
    }

    public static string SetCurrentNumber(int verNumer) => FLG_GAP + verNumer.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number's text of a number text (";" + number); the caller parses it.</summary>
    public static string GetCurrentNumber(string? source) => BetweenMarks(source ?? "", "number text");

    /// <summary>The text between the first ";" and the next one (or the end).</summary>
    static string BetweenMarks(string source, string what)
    {
        int start = source.IndexOf(FLG_GAP);
        if (start < 0) throw new FormatException("The " + what + " has no leading '" + FLG_GAP + "': \"" + source + "\"");
        int end = source.IndexOf(FLG_GAP, start + 1);
        return end < 0 ? source[(start + 1)..] : source[(start + 1)..end];
    }

    static void AddOnce<T>(Dictionary<string, T> dic, string path, T value)
    {
        if (dic.TryAdd(path, value)) return;
        Logger.LogError("repeat path error : " + path);
        throw new FormatException("repeat path error : " + path);
    }

    static FormatException ShortEntry(string part, int fields) =>
        new("The list entry \"" + part + "\" has fewer than " + fields + " fields.");
}
