/*
 * Runs each listed call twice in one machine, through the string library and through the pattern
 * module loaded from its Lua source, and requires equal results. A Lua helper turns results or an
 * error into one line of text, so values, number types and messages are compared together. Most
 * patterns are then run through gmatch on both sides as well.
 */
namespace Orv.Lua.Tests;

/// <summary>Lua's patterns written in Lua (for the calls the C matcher might never finish) give what the C matcher gives.</summary>
public sealed class PatternTests
{
    // Each case: a call of string.<fn> with its arguments, as Lua text.
    public static TheoryData<string> Calls => new()
    {
        "find('hello world', 'o w')", "find('hello world', 'l+')", "find('hello', 'l', -2)", "find('hello', 'x')", "find('hello', '', 10)",
        "find('hello', '', 6)", "find('a.b', '.', 1, true)", "find('  key = value  ', '^%s*(%w+)%s*=%s*(.-)%s*$')", "find('abc', '()b()')",
        "find('THE (quick) fox', '%((%a+)%)')", "find('f(a(b)c)d', '%b()')", "find('THE quick', '%f[%a]%a+', 4)", "find('x', '[]]')",
        "find('a]b', '[]]')", "find('a-b', '[a-]', 2)", "find('z9', '[^%a]')", "find('abcabc', '(abc)%1')", "find('aaa', 'a-b')",
        "find('aaab', 'a-b')", "find('aaab', 'a*')", "find('', 'a?')", "find('x$y', '$y')", "find('xy', 'y$')", "find('caf\\xe9', '%W')",
        "match('2024-01-05', '(%d+)-(%d+)-(%d+)')", "match('hello', '.-')", "match('hello', '^(h)(e)')", "match(' x ', '^%s*(.-)%s*$')",
        "match('hello', 'l', -3)", "match('[[x]]', '%[(%b[])%]')", "match('abc', '((a)(b))')", "match('12ab', '%x+')",
        "gsub('hello world', 'o', '0')", "gsub('hello world', '(%w+)', '<%1>')", "gsub('hello', '', '-')", "gsub('abc', '%w', '%0%0', 2)",
        "gsub('hello world', '%w+', { hello = 'HI', world = false })", "gsub('a b c', '%a', function(c) if c ~= 'b' then return c:upper() end end)",
        "gsub('abc', '^a', 'x')", "gsub('x = 1, y = 2', '(%w+) = (%w+)', '%2 = %1')", "gsub('abc', 'b*', '-')", "gsub('50%', '%%', ' percent')",
        "gsub('abc', '()', '%1')",
        "find('a', '[a')", "find('a', '%')", "find('a', '(()')", "find('a', '%b')", "find('a', '%fx')", "find('a', 'a)')", "gsub('a', 'a', '%2')",
        "gsub('a', 'a', '%x')", "gsub('a', 'a', function() return {} end)", "find('aa', '(a)%2')",
    };

    [Theory, MemberData(nameof(Calls))]
    public void Gives_what_the_C_matcher_gives(string call)
    {
        // Restrictions and the time limit are off, so that the string functions can serve as the
        // native side and neither side is cut short.
        using var m = new Machine(sandbox: new LuaSandboxSettings { restricted = false, callTimeLimit = 0 });
        // Passed as a global, so the source needs no quoting inside the chunk below.
        m.lua.SetGlobal("patterns_source", Orv.Lua.Modules.LuaSourceModules.Source("patterns"));
        // The helper show writes the status, then the number type of each result (or its text if
        // it is no number), then each value. For find('hello world', 'o w') that is
        // true|integer|integer|5|7, so an integer and a float of equal value would differ. For
        // errors the leading position is cut off.
        m.Run("""
            lua = load(patterns_source, '=patterns')({ find = string.find, match = string.match, gmatch = string.gmatch, gsub = string.gsub }, -1)
            -- Where an error is raised from differs (the test's pcall, the module's line): the text is what counts.
            function show(ok, ...)
              if not ok then return 'error|' .. tostring((...)):gsub('^[%w=]+:%d+: ', '') end
              local out = { tostring(ok) }
              for i = 1, select('#', ...) do out[#out + 1] = math.type((select(i, ...))) or tostring((select(i, ...))) end
              for i = 1, select('#', ...) do out[#out + 1] = tostring((select(i, ...))) end
              return table.concat(out, '|')
            end
            """);
        // Splits at the first parenthesis, since patterns contain more of them: find('hello', 'x')
        // gives the name find and the arguments 'hello', 'x'.
        var fn = call[..call.IndexOf('(')];
        var args = call[(call.IndexOf('(') + 1)..^1];
        var native = m.Eval($"show(pcall(string.{fn}, {args}))");
        var mine = m.Eval($"show(pcall(lua.{fn}, {args}))");
        Assert.Equal(native, mine);
        // The gsub cases are left out because their third argument is a replacement, which gmatch
        // does not take; those starting with find('a', are the malformed patterns. The loop keeps
        // two values per match, so the date pattern yields 2024,01 and its third capture is not
        // compared here. Doubled braces stand for single ones in an interpolated string.
        if (!call.StartsWith("gsub", StringComparison.Ordinal) && !call.StartsWith("find('a', ", StringComparison.Ordinal))
            Assert.Equal(m.Eval($"show(pcall(function() local r = {{}} for a, b in string.gmatch({args}) do r[#r + 1] = tostring(a) .. ',' .. tostring(b) end return table.concat(r, ';') end))"),
                m.Eval($"show(pcall(function() local r = {{}} for a, b in lua.gmatch({args}) do r[#r + 1] = tostring(a) .. ',' .. tostring(b) end return table.concat(r, ';') end))"));
    }
}
