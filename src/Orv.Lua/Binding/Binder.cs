/*
 * Makes the registry's classes visible to scripts in one Lua machine. Bind loads a small Lua
 * factory once, then calls it for every class with tables of native thunks; the class table goes
 * under its dotted global name, and the returned object metatable is kept as a registry reference
 * in state.metatables. MetatableFor later picks the metatable for an object's type from there,
 * falling back to base classes and then to the generic one. The native callbacks Gc, ToString and
 * Eq are shared by all these metatables. Stack positions matter throughout, as arguments are laid
 * out on the Lua stack step by step.
 */
using System.Runtime.InteropServices;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Binding;

/// <summary>Puts the registry's compiled classes into one machine: class tables, static values, object metatables.</summary>
internal static unsafe class Binder
{
    // Builds a class table's metatable and the metatable of its objects. Static methods sit on
    // the class table itself; objects find their methods in one table look-up.
    const string ClassFactory = """
        local ERR, gc, tostr, eq = ...
        local error, tostring, rawset, setmetatable = error, tostring, rawset, setmetatable
        return function(className, cls, sget, sset, methods, get, set, check, staticNew)
          if staticNew then rawset(cls, "New", function() return cls end) end
          setmetatable(cls, {
            __index = function(t, k)
              local g = sget[k]
              if g ~= nil then
                local r, e = g()
                if r == ERR then error(e, 2) end
                return r
              end
              if k == "New" then error(className .. " cannot be constructed by scripts (it has no New)", 2) end
              return nil
            end,
            __newindex = function(t, k, v)
              local s = sset[k]
              if s ~= nil then
                local r, e = s(v)
                if r == ERR then error(e, 2) end
                return
              end
              if sget[k] ~= nil then error(className .. "." .. tostring(k) .. " is read-only", 2) end
              rawset(t, k, v)
            end,
            __tostring = function() return className end,
          })
          local mt = { __name = className, __gc = gc, __tostring = tostr, __eq = eq }
          -- Getters and methods never share a name, so a property read costs one look-up; its
          -- getter raises its own errors, as methods do.
          mt.__index = function(o, k)
            local g = get[k]
            if g ~= nil then return g(o) end
            local m = methods[k]
            if m ~= nil then return m end
            local r, e = check(o, k)
            if r == ERR then error(e, 2) end
            return nil
          end
          mt.__newindex = function(o, k, v)
            local s = set[k]
            if s ~= nil then
              local r, e = s(o, v)
              if r == ERR then error(e, 2) end
              return
            end
            if get[k] ~= nil then error(className .. "." .. tostring(k) .. " is read-only", 2) end
            error(className .. " has no value '" .. tostring(k) .. "' to assign", 2)
          end
          return mt
        end
        """;

    public static void Bind(LuaState state, LuaClassRegistry registry)
    {
        var L = state.L;
        // The loop below replaces entries in state.metatables, so the remembered last type could
        // otherwise answer with an outdated reference.
        state.lastMetaType = null;
        int top = lua_gettop(L);
        PushFactory(state);
        int factory = lua_gettop(L);
        foreach (var entry in registry.Classes)
        {
            var c = entry.Compiled;
            if (!c.reported)
            {
                // Said here, on the machine's thread, whichever thread compiled the class.
                c.reported = true;
                foreach (var u in entry.unbound) LuaLog.Warning("[Lua] not bound: " + u);
            }
            // The call consumes its function, so each class gets a copy and the original stays at
            // its index. The values pushed from here to staticNew are the nine arguments, in the
            // order of the factory's parameter list.
            lua_pushvalue(L, factory);
            LuaStrings.Push(L, c.name);
            lua_createtable(L, 0, c.staticMethods.Count + c.instanceMethods.Count + 1);
            int cls = lua_gettop(L);
            // Instance methods also go on the class table, so scripts can call Class.Method(obj).
            // Static methods follow and win when a name is in both; the constructor comes last and
            // takes "New".
            foreach (var (name, t) in c.instanceMethods) SetWrapped(state, cls, name, t);
            foreach (var (name, t) in c.staticMethods) SetWrapped(state, cls, name, t);
            if (c.ctor != null) SetWrapped(state, cls, "New", c.ctor);
            PushThunkTable(L, c.staticGetters);
            PushThunkTable(L, c.staticSetters);
            lua_createtable(L, 0, c.instanceMethods.Count);
            foreach (var (name, t) in c.instanceMethods) SetWrapped(state, lua_gettop(L), name, t);
            // Getters are pushed direct because the metatable returns g(o) without looking for the
            // error marker. Setters, static accessors and the check go without it: the Lua code
            // compares their first result with ERR and raises the message at the script's own
            // line.
            PushThunkTable(L, c.getters, direct: true);
            PushThunkTable(L, c.setters);
            c.check.Push(L);
            lua_pushboolean(L, c.staticNew ? 1 : 0);
            // Place pops what it stores, so it gets a copy; the class table itself must stay in
            // its slot as the factory's second argument.
            lua_pushvalue(L, cls);
            Place(L, c.name);
            if (PCall(L, 9, 1, 0) != LUA_OK) throw new InvalidOperationException("binding " + c.name + ": " + LuaStrings.ToStr(L, -1));
            // luaL_ref pops the metatable and returns the number that keeps it alive in the
            // registry, which leaves the stack as it was before this class.
            state.metatables[c.type] = luaL_ref(L, LUA_REGISTRYINDEX);
            state.bound[c.type] = c;
        }
        // Drops the factory, so the caller finds the stack at its old height.
        lua_settop(L, top);
    }

    static void SetWrapped(LuaState state, int table, string name, Thunk t)
    {
        // Pushed direct, since scripts call methods without any Lua code between that could turn
        // an error marker into an error.
        t.Push(state.L, direct: true);
        LuaStrings.SetField(state.L, table, name);
    }

    static void PushThunkTable(nint L, Dictionary<string, Thunk> thunks, bool direct = false)
    {
        lua_createtable(L, 0, thunks.Count);
        foreach (var (name, t) in thunks)
        {
            t.Push(L, direct);
            LuaStrings.SetField(L, -2, name);
        }
    }

    /// <summary>Stores the value on top under a dotted global path, creating the namespace tables; pops it.</summary>
    static void Place(nint L, string path)
    {
        var parts = path.Split('.');
        lua_rawgeti(L, LUA_REGISTRYINDEX, 2); // globals
        for (int i = 0; i < parts.Length - 1; i++)
        {
            // Walks down one table per name. For "A.B.C" it finds or makes A in the globals, then
            // B in A. A value there that is not a table is replaced by a new one.
            if (LuaStrings.GetField(L, -1, parts[i]) != TTABLE)
            {
                Pop(L, 1);
                lua_createtable(L, 0, 4);
                // One copy is consumed by SetField, the other stays as the next parent; the old
                // parent is then at -3.
                lua_pushvalue(L, -1);
                LuaStrings.SetField(L, -3, parts[i]);
            }
            Remove(L, -2);
        }
        // The stack holds the value below its parent table. Swapping them puts the value on top,
        // where SetField takes it. A name without dots skips the loop and lands in the globals.
        Insert(L, -2);
        LuaStrings.SetField(L, -2, parts[^1]);
        Pop(L, 1);
    }

    static void PushFactory(LuaState state)
    {
        var L = state.L;
        // The leading "=" makes Lua show the chunk name as plain "binding" in messages.
        if (!state.Load(System.Text.Encoding.UTF8.GetBytes(ClassFactory), "=binding")) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
        // These four pushes match ERR, gc, tostr and eq in the chunk's first line. The call runs
        // the chunk once and leaves the inner function as its only result.
        lua_pushlightuserdata(L, ErrorMarker.Pointer);
        lua_pushcclosure(L, &Gc, 0);
        lua_pushcclosure(L, &ToString, 0);
        lua_pushcclosure(L, &Eq, 0);
        if (PCall(L, 4, 1, 0) != LUA_OK) throw new InvalidOperationException(LuaStrings.ToStr(L, -1));
    }

    /// <summary>The metatable for objects of <paramref name="type"/>: its own class's, the nearest bound base class's, or the plain one.</summary>
    public static int MetatableFor(LuaState state, Type type)
    {
        // Objects of one type tend to come in runs (a loop constructing them).
        if (type == state.lastMetaType) return state.lastMetaRef;
        // A run of one type skips even the dictionary; both fields are set together, as the
        // reference is only valid for that type.
        int r = Find(state, type);
        state.lastMetaType = type;
        state.lastMetaRef = r;
        return r;
    }

    static int Find(LuaState state, Type type)
    {
        if (state.metatables.TryGetValue(type, out int r)) return r;
        r = state.genericMetaRef;
        // Goes from the nearest base class upwards and stops at the first one known, so a subclass
        // of a bound class acts as that class. Interfaces are not looked at.
        for (var b = type.BaseType; b != null; b = b.BaseType)
        {
            if (!state.metatables.TryGetValue(b, out int br)) continue;
            r = br;
            break;
        }
        // Stores the answer under the type itself, the generic one included, so the walk happens
        // once per type. Classes should therefore be bound before objects of their subclasses are
        // pushed.
        state.metatables[type] = r;
        return r;
    }

    /// <summary>
    /// Leaves nothing on the stack and returns a registry reference. The table has no __index, so
    /// objects of unbound types can be passed around, compared and printed, but offer no members.
    /// </summary>
    public static int CreateGenericMetatable(LuaState state)
    {
        var L = state.L;
        lua_createtable(L, 0, 3);
        lua_pushcclosure(L, &Gc, 0);
        LuaStrings.SetField(L, -2, "__gc");
        lua_pushcclosure(L, &ToString, 0);
        LuaStrings.SetField(L, -2, "__tostring");
        lua_pushcclosure(L, &Eq, 0);
        LuaStrings.SetField(L, -2, "__eq");
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Called by Lua's collector. An exception must not leave an UnmanagedCallersOnly method, so
    /// this and the other two callbacks catch everything.
    /// </summary>
    [UnmanagedCallersOnly]
    static int Gc(nint L)
    {
        using var frame = new HostFrame();
        try
        {
            // Handle 0 means there is no object to release. Otherwise the state's object table
            // gives up its entry.
            int h = LuaValues.HandleAt(L, 1);
            if (h != 0) LuaState.From(L)?.objects.Release(h);
        }
        catch (Exception)
        {
            // A machine being closed may no longer be known; its table goes with it.
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    static int ToString(nint L)
    {
        using var frame = new HostFrame();
        // An object's own ToString may throw; the script then gets the exception's type name in
        // brackets as the text.
        try { LuaStrings.Push(L, LuaValues.ObjectAt(L, 1)?.ToString() ?? "null"); }
        catch (Exception e) { LuaStrings.Push(L, "(" + e.GetType().Name + ")"); }
        return 1;
    }

    // Identity: two userdata stand for the same object only while one awaits collection.
    [UnmanagedCallersOnly]
    static int Eq(nint L)
    {
        using var frame = new HostFrame();
        bool same;
        // Two slots without an object would both give null and count as the same reference; the
        // handle test makes them unequal.
        try { same = ReferenceEquals(LuaValues.ObjectAt(L, 1), LuaValues.ObjectAt(L, 2)) && LuaValues.HandleAt(L, 1) != 0; }
        catch (Exception) { same = false; }
        lua_pushboolean(L, same ? 1 : 0);
        return 1;
    }
}
