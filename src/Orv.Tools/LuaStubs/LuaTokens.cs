/*
 * Turns a script's text into the flat token list that ScriptCheck walks by index. Read makes one
 * forward pass, choosing a branch by the character at its position and moving past what that
 * branch takes. Long comments and long strings share two helpers: LongBracket recognises the
 * opening and gives its level, then SkipLong finds the matching close and adds the newlines it
 * passes to Read's line counter. A character that fits no other branch becomes a one-character
 * symbol.
 */
using System.Text;

namespace Orv.Tools.LuaStubs;

public enum LuaTokenKind { Name, Keyword, String, Number, Symbol }

public readonly record struct LuaToken(LuaTokenKind kind, string text, int line);

/// <summary>Splits Lua source into names, keywords, literals and symbols, dropping comments and whitespace.</summary>
public static class LuaTokens
{
    static readonly HashSet<string> _keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>
    /// The first match wins, so "..." must stand before "..", or a vararg would split into ".." and
    /// ".".
    /// </summary>
    static readonly string[] _symbols = { "...", "..", "==", "~=", "<=", ">=", "::", "//", "<<", ">>" };

    /// <summary>The tokens of <paramref name="src"/>; an unfinished string or comment ends the list.</summary>
    public static List<LuaToken> Read(string src)
    {
        var list = new List<LuaToken>();
        int i = 0, line = 1;
        while (i < src.Length)
        {
            char c = src[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '-' && At(src, i + 1) == '-')
            {
                i += 2;
                // A line comment stops before its newline, which the main loop then counts.
                if (LongBracket(src, i) is int level) i = SkipLong(src, i, level, ref line);
                else while (i < src.Length && src[i] != '\n') i++;
                continue;
            }
            // Kept apart from the running counter because a string can span lines; the token
            // reports where it begins.
            int start = i, startLine = line;
            if (char.IsLetter(c) || c == '_')
            {
                while (i < src.Length && (char.IsLetterOrDigit(src[i]) || src[i] == '_')) i++;
                var word = src[start..i];
                list.Add(new(_keywords.Contains(word) ? LuaTokenKind.Keyword : LuaTokenKind.Name, word, startLine));
            }
            else if (char.IsDigit(c) || (c == '.' && char.IsDigit(At(src, i + 1))))
            {
                while (i < src.Length && (char.IsLetterOrDigit(src[i]) || src[i] == '.' || ((src[i] is '+' or '-') && src[i - 1] is 'e' or 'E' or 'p' or 'P'))) i++;
                list.Add(new(LuaTokenKind.Number, src[start..i], startLine));
            }
            else if (c is '"' or '\'')
            {
                var sb = new StringBuilder();
                i++;
                while (i < src.Length && src[i] != c && src[i] != '\n')
                {
                    if (src[i] == '\\' && i + 1 < src.Length)
                    {
                        if (src[i + 1] == '\n') line++;
                        i++;
                    }
                    // Escapes are not decoded: the backslash is dropped and the next character
                    // kept, so \" does not close the string and \n yields "n".
                    sb.Append(src[i++]);
                }
                i++;
                list.Add(new(LuaTokenKind.String, sb.ToString(), startLine));
            }
            else if (c == '[' && LongBracket(src, i) is int level)
            {
                i = SkipLong(src, i, level, ref line);
                // The content is dropped; only the kind tells ScriptCheck that a string stands
                // here, as in a call without parentheses.
                list.Add(new(LuaTokenKind.String, "", startLine));
            }
            else
            {
                var sym = _symbols.FirstOrDefault(s => string.CompareOrdinal(src, i, s, 0, s.Length) == 0) ?? c.ToString();
                i += sym.Length;
                list.Add(new(LuaTokenKind.Symbol, sym, startLine));
            }
        }
        return list;
    }

    static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    // "[[" or "[==[" at i: the level (number of '='), else null.
    static int? LongBracket(string s, int i)
    {
        if (At(s, i) != '[') return null;
        int j = i + 1;
        while (At(s, j) == '=') j++;
        // For "[==[" at 0, j stops at 3, giving level 2; "[[" gives 0.
        return At(s, j) == '[' ? j - i - 1 : null;
    }

    static int SkipLong(string s, int i, int level, ref int line)
    {
        var close = "]" + new string('=', level) + "]";
        // The search starts at the first content character: in "[==[x]==]" that is 4, the close is
        // found at 5 and stop is 9.
        int end = s.IndexOf(close, i + level + 2, StringComparison.Ordinal);
        int stop = end < 0 ? s.Length : end + close.Length;
        for (int k = i; k < stop; k++) if (s[k] == '\n') line++;
        return stop;
    }
}
