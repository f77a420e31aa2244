/*
 * Checks the `cjson` Lua module by running small scripts in a fresh `Machine` and comparing the
 * results in C#. Values go in through `SetGlobal` or the script text, and come back through `Eval`
 * or by reading globals. Round trips are judged on decoded values, exact output on encoded text,
 * and failures on both the raising module and `cjson.safe`.
 */
namespace Orv.Lua.Tests;

public class CJsonTests
{
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"s\":\"h\\\"i\\n\",\"f\":1.5,\"t\":true,\"n\":null}")]
    [InlineData("[[],{\"x\":[1,{\"y\":\"中文\"}]}]")]
    [InlineData("\"text\"")]
    [InlineData("-12")]
    public void Decode_then_encode_gives_the_same_value(string json)
    {
        using var m = new Machine();
        m.lua.SetGlobal("src", json);
        // Two decoded values are compared rather than two texts, so key order and spacing in the
        // output don't matter. `same` needs both loops: the first finds keys of `a` that are
        // missing or different in `b`, the second finds keys that only `b` has.
        m.Run("""
            local cjson = require 'cjson'
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= 'table' then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local v = cjson.decode(src)
            ok = same(v, cjson.decode(cjson.encode(v)))
            """);
        Assert.Equal(true, m.lua["ok"]);
    }

    [Fact]
    public void Encode_writes_null_empty_tables_as_objects_arrays_and_numbers_as_scripts_expect()
    {
        using var m = new Machine();
        m.Run("cjson = require 'cjson'");
        Assert.Equal("{}", m.Eval("require('cjson').encode({})"));
        // A hole inside an array is written as `null`, so the later items keep their positions.
        Assert.Equal("[1,null,3]", m.Eval("require('cjson').encode({1, nil, 3})"));
        Assert.Equal("{\"a\":null}", m.Eval("require('cjson').encode({a = cjson.null})"));
        Assert.Equal("[0.1,2,3]", m.Eval("require('cjson').encode({0.1, 2.0, 3})"));
        Assert.Equal("{\"2.5\":\"x\"}", m.Eval("require('cjson').encode({[2.5] = 'x'})"));
        Assert.Equal("\"a/b\"", m.Eval("require('cjson').encode('a/b')"));
        // JSON null decodes to the value `cjson.null`, not to nil, because a nil would vanish from
        // a table.
        Assert.Equal(true, m.Eval("cjson.decode('null') == cjson.null and cjson.decode('[null]')[1] == cjson.null"));
        Assert.Equal(true, m.Eval("math.type(cjson.decode('5')) == 'integer' and math.type(cjson.decode('5.5')) == 'float'"));
    }

    /// <summary>
    /// Positions count from 1: `{` is character 1, so its missing rest is reported at 2, and empty
    /// input at 1.
    /// </summary>
    [Theory]
    [InlineData("cjson.decode('{')", "Expected value but found T_END at character 2")]
    [InlineData("cjson.decode('[1,]')", "at character")]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('1 2')", "at character")]
    [InlineData("cjson.decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)")]
    [InlineData("cjson.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("cjson.encode({[{}] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.encode({[1] = 1, [100] = 2})", "Cannot serialise table: excessively sparse array")]
    [InlineData("local t = {} t.t = t cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    public void Errors_raise_in_the_plain_form_and_return_nil_and_the_message_in_the_safe_form(string call, string message)
    {
        using var m = new Machine();
        m.Run("cjson = require 'cjson'");
        Assert.Contains(message, m.ErrorOf(call));
        // The call is rewritten to keep both results: `cjson.decode('{')` becomes `__r, __m =
        // safe.decode('{')`. Setup text before the call, as in the self-referencing table case,
        // stays as it is.
        m.Run("local safe = require 'cjson.safe' local cjson = safe " + call.Replace("cjson.", "__r, __m = safe."));
        Assert.Null(m.lua["__r"]);
        Assert.Contains(message, (string)m.lua["__m"]!);
    }
}
