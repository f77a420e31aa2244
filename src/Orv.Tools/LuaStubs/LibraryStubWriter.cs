using Orv.Lua;

namespace Orv.Tools.LuaStubs;

/// <summary>
/// Writes the annotation text of what a script machine holds besides the registered classes and
/// the standard Lua library: the platform's globals (Looper, Vector3 …) and its modules (cjson,
/// struct …), found by walking a machine opened the way the script host opens it.
/// </summary>
public static class LibraryStubWriter
{
    /// <summary>The file of the platform's globals; each module gets a file of its own name.</summary>
    public const string GlobalsFile = "platform.lua";

    // Runs inside the machine: describes tables by their functions (with parameter names from the
    // debug library) and plain values; a kind with a New and a __name is asked for one instance,
    // so that the fields of its objects are known too.
    const string Describe = """
        local skipGlobals, skipModules = ...
        local function set(csv) local s = {} for n in csv:gmatch("[^,]+") do s[n] = true end return s end
        local skipG, skipM = set(skipGlobals), set(skipModules)
        local out = {}
        local function w(s) out[#out + 1] = s end
        local function ident(k) return type(k) == "string" and k:match("^[%a_][%w_]*$") ~= nil and k:sub(1, 2) ~= "__" end
        local function sorted(t)
          local ks = {}
          for k in pairs(t) do if ident(k) then ks[#ks + 1] = k end end
          table.sort(ks)
          return ks
        end
        local function params(f)
          if debug.getinfo(f, "S").what == "C" then return { "..." } end
          local info, ps = debug.getinfo(f, "u"), {}
          for i = 1, info.nparams do ps[#ps + 1] = debug.getlocal(f, i) end
          if info.isvararg then ps[#ps + 1] = "..." end
          return ps
        end
        local function luatype(v)
          local t = type(v)
          return t == "table" and "table" or t
        end
        local function plain(v) return type(v) ~= "table" or next(v) == nil or #sorted(v) == 0 end
        local seen = {}
        -- path: how the stub names the table in Lua; name: its class.
        local function class(path, name, t, decl)
          seen[t] = true
          local fns, subs = {}, {}
          w("\n---@class " .. name .. "\n")
          local inst
          if rawget(t, "__name") and type(rawget(t, "New")) == "function" then
            local ok, o = pcall(t.New)
            if ok and type(o) == "table" then inst = o end
          end
          local fields = {}
          for _, k in ipairs(sorted(t)) do fields[k] = t[k] end
          if inst then for _, k in ipairs(sorted(inst)) do if fields[k] == nil then fields[k] = inst[k] end end end
          local mt = getmetatable(t)
          if type(mt) == "table" and type(rawget(mt, "__index")) == "table" then
            for _, k in ipairs(sorted(mt.__index)) do if fields[k] == nil then fields[k] = mt.__index[k] end end
          end
          for _, k in ipairs(sorted(fields)) do
            local v = fields[k]
            if type(v) == "function" then fns[#fns + 1] = k
            elseif not plain(v) and not seen[v] then subs[#subs + 1] = k
            else w("---@field " .. k .. " " .. luatype(v) .. "\n") end
          end
          w((decl or "") .. path .. " = {}\n")
          for _, k in ipairs(fns) do
            local ps = params(fields[k])
            local sep = "."
            if ps[1] == "self" then sep = ":" table.remove(ps, 1) end
            w("function " .. path .. sep .. k .. "(" .. table.concat(ps, ", ") .. ") end\n")
          end
          for _, k in ipairs(subs) do class(path .. "." .. k, name .. "." .. k, fields[k]) end
        end
        w("@@platform.lua\n")
        for _, k in ipairs(sorted(_G)) do
          local v = _G[k]
          if not skipG[k] and type(v) == "table" and not seen[v] then class(k, k, v) end
        end
        local mods = {}
        for k, v in pairs(package.loaded) do if type(k) == "string" and type(v) == "table" and not skipM[k] then mods[k] = v end end
        for k in pairs(package.preload) do
          if type(k) == "string" and not skipM[k] and mods[k] == nil then
            local ok, m = pcall(require, k)
            if ok and type(m) == "table" then mods[k] = m end
          end
        end
        local names = {}
        for k in pairs(mods) do names[#names + 1] = k end
        table.sort(names)
        for _, k in ipairs(names) do
          w("@@" .. k .. ".lua\n---@meta " .. k .. "\n")
          seen = {}
          class("M", k, mods[k], "local ")
          w("return M\n")
        end
        return table.concat(out)
        """;

    static readonly string[] _standard =
    {
        "_G", "package", "coroutine", "table", "io", "os", "string", "math", "utf8", "debug",
    };

    /// <summary>File name → annotation text; <paramref name="classRoots"/> are the registered classes' top-level names, described elsewhere.</summary>
    public static Dictionary<string, string> Write(IEnumerable<string> classRoots)
    {
        // Parameter names come from the debug library, which the sandbox takes away from scripts.
        using var state = new LuaState(new LuaSandboxSettings { restricted = false });
        state.OpenLibs();
        state.OpenCJson();
        var looper = LuaLooper.InstallGlobal(state);
        try
        {
            if (!state.DoString("__orv_describe = function(...) " + Describe + " end", "=stubs"))
                throw new InvalidOperationException("the machine could not be described (see the log)");
            using var f = state.GetFunction("__orv_describe") ?? throw new InvalidOperationException("describe function missing");
            state.SetGlobal("__orv_describe", null);
            var skip = string.Join(",", _standard.Concat(classRoots).Distinct());
            var text = f.Invoke(skip, string.Join(",", _standard)) as string ?? throw new InvalidOperationException("the machine could not be described (see the log)");
            return Split(text);
        }
        finally
        {
            foreach (var fn in looper ?? Array.Empty<LuaFunction>()) fn.Dispose();
        }
    }

    static Dictionary<string, string> Split(string text)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in text.Split("@@", StringSplitOptions.RemoveEmptyEntries))
        {
            int nl = part.IndexOf('\n');
            var name = part[..nl];
            var body = part[(nl + 1)..];
            // A module file names its module on the first line, so that require finds it.
            var meta = "---@meta";
            if (body.StartsWith(meta, StringComparison.Ordinal))
            {
                int end = body.IndexOf('\n');
                meta = body[..end];
                body = body[(end + 1)..];
            }
            files[name] = meta + "\n-- Generated from a script machine by \"lua stubs\"; do not edit.\n" + body;
        }
        return files;
    }
}
