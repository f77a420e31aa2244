/*
 * Checks the low-level filters of `mime.core`, which convert text piece by piece. The Lua helpers
 * in `Stream` drive them: `stream` passes the unconverted rest of one call into the next, `wrap`
 * passes the room left on the current line, and both finish with a nil chunk that flushes what
 * remains. `Open` must supply the machine, since it loads the module and these helpers.
 */
namespace Orv.Lua.Tests.Modules;

public sealed class MimeTests
{
    // Feeds a filter its input in chunks of n bytes, as the ltn12 filters do, then ends it with nil.
    const string Stream = """
        mime = require "mime.core"
        function stream(f, data, n, ...)
          local out, rest = {}, ""
          for i = 1, #data, n do
            local a
            a, rest = f(rest, data:sub(i, i + n - 1), ...)
            out[#out + 1] = a
          end
          out[#out + 1] = f(rest, nil, ...) or ""
          return table.concat(out)
        end
        function wrap(f, data, n, length)
          local out, left = {}, length
          for i = 1, #data, n do
            local a
            a, left = f(left, data:sub(i, i + n - 1), length)
            out[#out + 1] = a
          end
          out[#out + 1] = f(left, nil, length) or ""
          return table.concat(out)
        end
        """;

    static Machine Open()
    {
        var m = new Machine();
        m.Run(Stream);
        return m;
    }

    /// <summary>
    /// Quoted-printable encodes a space just where a line or the text ends, so `'end '` becomes
    /// `end=20` plus a soft break. With two chunks the trailing space is held back, because what
    /// follows it isn't known yet. `eol` counts `\n\r` as one break, as it does `\r\n`.
    /// </summary>
    [Theory]
    [InlineData("mime.b64('diego:password')", "ZGhgF289xOWth4suqiW=")]
    [InlineData("mime.unb64('ZGhgF289xOWth4suqiW=')", "diego:password")]
    [InlineData("mime.qp('ma\\231\\227')", "ma=E7=E3")]
    [InlineData("tostring(mime.unqp('ma=E7=E3=') == 'ma\\231\\227')", "true")]
    [InlineData("mime.qp('ma\\231', '\\227 ')", "ma=E7=E3")]
    [InlineData("mime.qp('end ')", "end=20=\r\n")]
    [InlineData("mime.qp('a \\r\\nb=c\\r\\n')", "a=20\r\nb=3Dc\r\n")]
    [InlineData("select(1, mime.eol(0, 'a\\nb\\r\\nc\\rd\\n\\re'))", "a\r\nb\r\nc\r\nd\r\ne")]
    [InlineData("select(1, mime.dot(2, '.\\r\\n.x\\r\\nok.'))", "..\r\n..x\r\nok.")]
    [InlineData("tostring(mime.b64(nil))", "nil")]
    public void Filters_give_the_documented_results(string expression, string expected)
    {
        using var m = Open();
        Assert.Equal(expected, m.Eval(expression));
    }

    [Fact]
    public void A_partial_group_is_kept_for_the_next_chunk()
    {
        using var m = Open();
        // Base64 encodes three bytes at a time: `abc` becomes `YWJj`, and the left-over `d` is
        // joined with `e` and returned as `de`. Decoding needs four characters, so `ZA` is
        // returned unchanged to wait for more.
        m.Run("a, b = mime.b64('abcd', 'e')  c, d = mime.unb64('YWJj', 'ZA')");
        Assert.Equal("YWJj", m.lua["a"]);
        Assert.Equal("de", m.lua["b"]);
        Assert.Equal("abc", m.lua["c"]);
        Assert.Equal("ZA", m.lua["d"]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    public void Base64_and_quoted_printable_round_trip_binary_data_in_any_chunking(int chunk)
    {
        using var m = Open();
        var data = new byte[777];
        // Seeding with the chunk size makes a failing run repeatable.
        new Random(chunk).NextBytes(data);
        m.lua.SetGlobal("data", data);
        // Chunks of 1 and 7 split the groups of three and four, so the carried rest is put to use.
        // At 1000 the 777 bytes go in as one piece, but their 1036 base64 characters still take
        // two. Decoding reads the wrapped text, so `unb64` has to skip the line breaks that `wrp`
        // put in.
        m.Run($"""
            enc = stream(mime.b64, data, {chunk})
            wrapped = wrap(mime.wrp, enc, {chunk}, 76)
            dec = stream(mime.unb64, wrapped, {chunk})
            qenc = wrap(mime.qpwrp, stream(mime.qp, data, {chunk}), {chunk}, 76)
            qdec = stream(mime.unqp, qenc, {chunk})
            """);
        Assert.Equal(Convert.ToBase64String(data), m.lua["enc"]);
        Assert.True(((string)m.lua["wrapped"]!).Split("\r\n").All(l => l.Length <= 76));
        // The comparison runs in Lua, byte by byte, as turning random bytes into a C# string could
        // change them.
        Assert.True((bool)m.Eval("dec == data")!);
        Assert.True(((string)m.lua["qenc"]!).Split("\r\n").All(l => l.Length <= 76));
        Assert.True((bool)m.Eval("qdec == data")!);
    }

    [Fact]
    public void A_wrong_argument_is_a_lua_error()
    {
        using var m = Open();
        Assert.Contains("bad argument #1 to 'b64' (string expected, got table)", m.ErrorOf("mime.b64({})"));
        Assert.Contains("bad argument #1 to 'wrp' (number expected, got string)", m.ErrorOf("mime.wrp('x', 'abc')"));
    }
}
