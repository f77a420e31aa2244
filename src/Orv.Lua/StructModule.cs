/*
 * Provides a Lua "struct" module by storing a compiled but unrun chunk in package.preload, so the
 * first require runs it and caches the table it returns. In the chunk, tokens splits a format into
 * letter and number pairs and translate maps each to a string.pack option. Packing and size join
 * the options into one format, while unpack reads token by token, repeating the byte order and
 * alignment prefix, because c0 needs the value just read. For example, unpack(">Bc0", "\3abc")
 * reads 3, then uses "c3", and returns 3, "abc" and the next position 5.
 */
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>The "struct" module (pack, unpack, size) written over <c>string.pack</c>.</summary>
internal static class StructModule
{
    // The struct formats differ from string.pack in two letters: "s" is a zero-terminated string
    // ("z" there), and "c0" takes its length from the argument (pack) or the previous value (unpack).
    const string Source = """
        local spack, sunpack, psize = string.pack, string.unpack, string.packsize
        local sub, find, error, tostring, select = string.sub, string.find, error, tostring, select

        -- Splits a format into tokens: option letter plus its optional number.
        local function tokens(fmt)
          local list, i, n = {}, 1, #fmt
          while i <= n do
            local c = sub(fmt, i, i)
            local _, e, num = find(fmt, "^(%d*)", i + 1)
            if c ~= " " then list[#list + 1] = { c, num } end
            i = e + 1
          end
          return list
        end

        local consumes = { b=1, B=1, h=1, H=1, l=1, L=1, T=1, i=1, I=1, f=1, d=1, s=1, c=1 }

        local function translate(tok)
          local c, num = tok[1], tok[2]
          if c == "s" then return "z" end
          if c == "c" then return "c" .. (num == "" and "1" or num) end
          if c == "!" or c == "i" or c == "I" then return c .. num end
          if find("<>=xbBhHlLTfd", c, 1, true) then return c end
          error("invalid format option '" .. c .. "'", 3)
        end

        local struct = {}

        function struct.pack(fmt, ...)
          local out, ai = {}, 1
          for _, tok in ipairs(tokens(fmt)) do
            if tok[1] == "c" and tok[2] == "0" then
              local s = select(ai, ...)
              out[#out + 1] = "c" .. #tostring(s)
            else
              out[#out + 1] = translate(tok)
            end
            if consumes[tok[1]] then ai = ai + 1 end
          end
          return spack(table.concat(out), ...)
        end

        function struct.unpack(fmt, s, pos)
          pos = pos or 1
          local results, prefix, last = {}, "", nil
          for _, tok in ipairs(tokens(fmt)) do
            local c = tok[1]
            if c == "<" or c == ">" or c == "=" or c == "!" then
              prefix = prefix .. translate(tok)
            else
              local f
              if c == "c" and tok[2] == "0" then
                f = "c" .. tostring(math.tointeger(last) or 0)
              else
                f = translate(tok)
              end
              local v, nextpos = sunpack(prefix .. f, s, pos)
              if c == "x" then
                pos = v
              else
                results[#results + 1] = v
                last = v
                pos = nextpos
              end
            end
          end
          results[#results + 1] = pos
          return table.unpack(results)
        end

        function struct.size(fmt)
          local out = {}
          for _, tok in ipairs(tokens(fmt)) do out[#out + 1] = translate(tok) end
          return psize(table.concat(out))
        end

        return struct
        """;

    /// <summary>Makes <c>require "struct"</c> load the module.</summary>
    public static void Preload(LuaState state)
    {
        var L = state.L;
        // Only compiles the chunk: a syntax error surfaces here, a runtime error at the first
        // require. The chunk stays on the stack as the value to store.
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(Source), "=struct")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        // The package library must already be open. The stack is now chunk, package.
        LuaStrings.GetGlobal(L, "package");
        LuaStrings.GetField(L, -1, "preload");
        // Drops package from under preload, leaving chunk, preload.
        Remove(L, -2);
        // Swaps the two to preload, chunk, because setting a field takes its value from the top of
        // the stack.
        Insert(L, -2);
        LuaStrings.SetField(L, -2, "struct");
        // The assignment consumed the chunk; removing preload leaves the stack at the height it
        // had on entry.
        Pop(L, 1);
    }
}
