/*
 * Runs LPeg patterns and `re` expressions inside Lua and compares what they return with fixed
 * results. The constructor loads both modules and puts the pattern builders into short globals
 * such as `P` and `C`, which the scripts below rely on. xUnit creates the class anew for each test
 * case, so globals set by one case don't reach another. Cases with several results go through
 * `All`, single values through `Eval`, and expected failures through `ErrorOf`.
 */
namespace Orv.Lua.Tests.Modules;

/// <summary>"lpeg" and "re" with the behaviours their documentation shows.</summary>
public sealed class LpegTests : IDisposable
{
    readonly Machine _m = new();

    public LpegTests() => _m.Run("lpeg = require 'lpeg' re = require 're' P, R, S, V, C, Cc, Cg, Cb, Ct, Cs, Cf, Cp, Cmt, Carg = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cg, lpeg.Cb, lpeg.Ct, lpeg.Cs, lpeg.Cf, lpeg.Cp, lpeg.Cmt, lpeg.Carg");

    public void Dispose() => _m.Dispose();

    // Every result of an expression, joined by "|".
    string All(string expression)
    {
        // `table.pack` records the count in `r.n`, so nil results are kept, and `tostring` is
        // needed because `table.concat` refuses nil and booleans. A failed match thus reads "nil",
        // and an empty capture shows as nothing between two bars, as in `a|b||c`.
        _m.Run($"local r = table.pack({expression}) for i = 1, r.n do r[i] = tostring(r[i]) end __all = table.concat(r, '|', 1, r.n)");
        return (string)_m.lua["__all"]!;
    }

    [Fact]
    public void An_arithmetic_grammar_folds_its_captures_into_the_value()
    {
        // `Cg` ties each operator to its operand, so `Cf` calls `eval(total, op, value)` once per
        // repetition, working from left to right. `Term` sits below `Exp`, which makes `*` and `/`
        // bind tighter than `+` and `-`. The closing `-1` demands the end of the input; without it
        // `'3 + '` would match just its start.
        _m.Run("""
            local Space = S(" \n\t")^0
            local Number = C(P"-"^-1 * R("09")^1) * Space
            local TermOp = C(S("+-")) * Space
            local FactorOp = C(S("*/")) * Space
            local Open, Close = "(" * Space, ")" * Space
            local function eval(v1, op, v2)
              if op == "+" then return v1 + v2 elseif op == "-" then return v1 - v2
              elseif op == "*" then return v1 * v2 else return v1 / v2 end
            end
            local G = P{ "Exp",
              Exp = Cf(V"Term" * Cg(TermOp * V"Term")^0, eval),
              Term = Cf(V"Factor" * Cg(FactorOp * V"Factor")^0, eval),
              Factor = Number / tonumber + Open * V"Exp" * Close,
            }
            calc = Space * G * -1
            """);
        // 5*9 = 45, divided by 2 is 22.5, plus 3 is 25.5, minus 12 is 13.5. The next case never
        // divides, so its result stays an integer.
        Assert.Equal(13.5, _m.Eval("lpeg.match(calc, '3 + 5*9 / (1+1) - 12')"));
        Assert.Equal(-4L, _m.Eval("lpeg.match(calc, ' (2 - 4) * 2 ')"));
        Assert.Null(_m.Eval("lpeg.match(calc, '3 + ')"));
    }

    /// <summary>
    /// A match without captures returns the position after the match, so 'hello' gives 6. `P(-3)`
    /// succeeds where fewer than three characters remain and consumes nothing, hence 1. In a string
    /// capture `%0` is the whole match, so `' c'` is doubled to `' c c'`. The `Cmt` function
    /// returns true for 42 &gt; 10, and its second result, 84, becomes the capture.
    /// </summary>
    [Theory]
    [InlineData("lpeg.match(P'hello', 'hello world')", "6")]
    [InlineData("lpeg.match(P'hello', 'help')", "nil")]
    [InlineData("lpeg.match(P(3), 'ab')", "nil")]
    [InlineData("lpeg.match(P(-3), 'ab')", "1")]
    [InlineData("lpeg.match(C((1 - P',')^0) * (',' * C((1 - P',')^0))^0, 'a,b,,c')", "a|b||c")]
    [InlineData("lpeg.match(Cp() * P'ab' * Cp(), 'ab')", "1|3")]
    [InlineData("lpeg.match(Cc('x', 2) * 'a', 'a')", "x|2")]
    [InlineData("lpeg.match(Carg(2), '', 1, 'one', 'two')", "two")]
    [InlineData("lpeg.match(Cs(((P'o' / '0') + 1)^0), 'hello world')", "hell0 w0rld")]
    [InlineData("lpeg.match(C(R'az'^1) / '<%1>' * (P' ' * C(1) / '%0%0')^0, 'ab c')", "<ab>| c c")]
    [InlineData("lpeg.match(C(R'09'^1) / { ['12'] = 'twelve' }, '12')", "twelve")]
    [InlineData("lpeg.match((C(1) * C(1)) / 2, 'xy')", "y")]
    [InlineData("lpeg.match(lpeg.B'a' * 'b', 'ab', 2)", "3")]
    [InlineData("lpeg.match(#P'a' * C(1), 'ab')", "a")]
    [InlineData("lpeg.match(Cmt(C(R'09'^1), function(s, i, d) return tonumber(d) > 10, d * 2 end), '42')", "84")]
    [InlineData("lpeg.match(lpeg.locale().digit^1 * -1, '123')", "4")]
    [InlineData("lpeg.type(P'x')", "pattern")]
    public void Patterns_and_captures_give_the_documented_results(string expression, string expected) =>
        Assert.Equal(expected, All(expression));

    [Fact]
    public void Tables_named_groups_and_back_references_work_together()
    {
        // Inside `Ct`, named groups become fields and plain captures become list items, so `y`
        // lands at `t[1]`. For the long bracket, `init` remembers the `==` of the opening, and
        // `closeeq` accepts a closing bracket just when its signs are equal. `]]` and `]=]`
        // therefore stay in the body. `/ 1` keeps the body and drops the signs captured by
        // `close`.
        _m.Run("""
            local pair = Cg(C(R"az"^1), "key") * "=" * Cg(C(R"09"^1) / tonumber, "val")
            t = lpeg.match(Ct(pair * (P"," * C(R"az"^1))^0), "x=12,y,z")
            local equals = P"="^0
            local open = "[" * Cg(equals, "init") * "[" * P"\n"^-1
            local close = "]" * C(equals) * "]"
            local closeeq = Cmt(close * Cb("init"), function(s, i, a, b) return a == b end)
            local long = open * C((P(1) - closeeq)^0) * close / 1
            body = lpeg.match(long, "[==[a]]b]=]c]==]")
            """);
        Assert.Equal("x", _m.Eval("t.key"));
        Assert.Equal(12L, _m.Eval("t.val"));
        Assert.Equal("y,z", _m.Eval("t[1] .. ',' .. t[2]"));
        Assert.Equal("a]]b]=]c", _m.lua["body"]);
    }

    /// <summary>
    /// `re.find` gives the first and last positions of the match, 12 and 14 for `423`, whether or
    /// not the pattern captures. The balanced brackets `(a(b)c)` take 7 characters, so that match
    /// returns 8.
    /// </summary>
    [Theory]
    [InlineData("re.match('the number 423 is odd', '({%a+} / .)*')", "the|number|is|odd")]
    [InlineData("re.find('the number 423 is odd', '[0-9]+')", "12|14")]
    [InlineData("re.find('the number 423 is odd', '{[0-9]+}')", "12|14")]
    [InlineData("re.gsub('hello World', '[aeiou]', '.')", "h.ll. W.rld")]
    [InlineData("re.match('(a(b)c)d', \"b <- '(' ([^()] / b)* ')'\")", "8")]
    [InlineData("re.match('x=12', \"{| {:key: %a+ :} '=' {:val: %d+ :} |}\").val", "12")]
    [InlineData("re.match('aaa', \"'a'^2\")", "3")]
    [InlineData("re.match('  42', \"%s* {%d+} -> tonumber\")", "nil")]
    [InlineData("re.match('ab', \"{ [a-z]^+1 } !.\")", "ab")]
    [InlineData("re.match('AB1', \"[%u]+ {%d}\")", "1")]
    public void Re_patterns_give_the_documented_results(string expression, string expected)
    {
        // "-> tonumber" needs the name defined: an undefined name is an error, shown here as nil.
        if (expression.Contains("tonumber")) Assert.Contains("undefined name: tonumber", _m.ErrorOf(expression));
        else Assert.Equal(expected, All(expression));
    }

    [Fact]
    public void Re_grammars_take_definitions_and_bad_patterns_raise_clear_errors()
    {
        // `tonumber` is taken from the table given as second argument to `re.compile`. The match
        // returns 1, "+", 20, "-", 3: numbers from `term`, strings from `add`. The loop turns each
        // string into the sign of the next number, which gives 18.
        _m.Run("""
            local calc = re.compile([[
              exp    <- term (add term)* !.
              term   <- { %d+ } -> tonumber
              add    <- { [+-] }
            ]], { tonumber = tonumber })
            sum = 0
            local vals = { lpeg.match(calc, "1+20-3") }
            local sign = 1
            for _, v in ipairs(vals) do
              if v == "+" then sign = 1 elseif v == "-" then sign = -1 else sum = sum + sign * v end
            end
            """);
        Assert.Equal(18L, _m.lua["sum"]);
        Assert.Contains("unfinished string", _m.ErrorOf("re.compile(\"'abc\")"));
        // `V` just names a rule, so building it alone succeeds; the error comes when it is used
        // without a grammar, or in one that lacks the rule.
        Assert.Contains("rule 'x' used outside a grammar", _m.ErrorOf("lpeg.match(V'x', 'a')"));
        Assert.Contains("rule 'b' undefined in given grammar", _m.ErrorOf("lpeg.match(P{ 'a', a = V'b' }, 'a')"));
    }
}
