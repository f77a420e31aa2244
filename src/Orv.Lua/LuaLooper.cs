using Orv.Lua.Native;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua;

/// <summary>
/// Hands the frame's update, late-update and fixed-update events to the scripts. Scripts
/// subscribe with <c>Looper.update:Add(fn, self)</c> (also <c>lateUpdate</c>, <c>fixedUpdate</c>);
/// the global <c>Looper</c> also carries the frame's times. Main thread only.
/// </summary>
public sealed class LuaLooper : Component
{
    // Handlers may add or remove handlers while a beat runs: the walk goes over a snapshot,
    // removed handlers are skipped, added ones run from the next beat on. One failing
    // handler is reported and the rest still run; each is a call of its own for the watchdog,
    // so one that runs too long is stopped at its own line (and removed), and the others still
    // get their time.
    const string Source = """
        local report, call = ...
        local setmetatable = setmetatable
        local Beat = {}
        Beat.__index = Beat
        local function beat(name) return setmetatable({ name = name, list = {}, scratch = {} }, Beat) end
        function Beat:Add(fn, obj)
          if type(fn) ~= "function" then error("Looper." .. self.name .. ":Add expects a function", 2) end
          for _, h in ipairs(self.list) do if h.fn == fn and h.obj == obj then return false end end
          self.list[#self.list + 1] = { fn = fn, obj = obj }
          return true
        end
        function Beat:Remove(fn, obj)
          local list = self.list
          for i = 1, #list do
            local h = list[i]
            if h.fn == fn and h.obj == obj then
              h.removed = true
              table.remove(list, i)
              return true
            end
          end
          return false
        end
        function Beat:Count() return #self.list end
        function Beat:Clear()
          for _, h in ipairs(self.list) do h.removed = true end
          self.list = {}
        end
        local function run(b, x, y)
          local list, scratch = b.list, b.scratch
          local n = #list
          for i = 1, n do scratch[i] = list[i] end
          for i = 1, n do
            local h = scratch[i]
            scratch[i] = nil
            if not h.removed then
              local ok, e, stopped
              if h.obj ~= nil then ok, e, stopped = call(h.fn, h.obj, x, y)
              else ok, e, stopped = call(h.fn, x, y) end
              if stopped then
                -- It would freeze every frame from now on.
                b:Remove(h.fn, h.obj)
                report("Looper." .. b.name .. ": " .. tostring(e) .. "\n(the handler was removed)")
              elseif not ok then report("Looper." .. b.name .. ": " .. tostring(e)) end
            end
          end
        end
        local L = { update = beat("update"), lateUpdate = beat("lateUpdate"), fixedUpdate = beat("fixedUpdate"),
                    deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, time = 0, frameCount = 0 }
        Looper = L
        local update, late, fixed = L.update, L.lateUpdate, L.fixedUpdate
        return function(dt, udt, t, frame)
          L.deltaTime, L.unscaledDeltaTime, L.time, L.frameCount = dt, udt, t, frame
          run(update, dt, udt)
        end, function() run(late) end, function(fdt)
          L.fixedDeltaTime = fdt
          run(fixed, fdt)
        end
        """;

    LuaState? _state;
    LuaFunction? _update, _late, _fixed;

    /// <summary>The machine whose scripts receive the events; setting it installs the global <c>Looper</c>.</summary>
    public LuaState? luaState
    {
        get => _state;
        set
        {
            Stop();
            _state = value;
            if (value != null) Install(value);
        }
    }

    public bool IsRunning => _update?.IsAlive == true;

    void Install(LuaState state)
    {
        var fns = InstallGlobal(state);
        if (fns == null) return;
        _update = fns[0];
        _late = fns[1];
        _fixed = fns[2];
    }

    /// <summary>
    /// Installs the global <c>Looper</c> into a machine without driving it; returns the update,
    /// late-update and fixed-update functions (null, logged, when the chunk fails).
    /// </summary>
    public static LuaFunction[]? InstallGlobal(LuaState state)
    {
        var fns = state.LoadModule(Source, "=looper", 3, () =>
        {
            state.PushLogFunction();
            LuaWatchdog.PushIsolatedCall(state);
            return 2;
        });
        if (fns == null) return null;
        state.NameCrossing(fns[0], "Looper.update");
        state.NameCrossing(fns[1], "Looper.lateUpdate");
        state.NameCrossing(fns[2], "Looper.fixedUpdate");
        return fns;
    }

    /// <summary>Stops the events and releases the handles; the scripts' handler lists stay.</summary>
    public void Stop()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }

    protected override void Update()
    {
        if (_update?.IsAlive != true) return;
        var t = Runtime.Require().Time;
        _update.Call(t.deltaTime, t.unscaledDeltaTime, t.time, t.frameCount);
    }

    protected override void LateUpdate()
    {
        if (_late?.IsAlive == true) _late.Call();
    }

    protected override void FixedUpdate()
    {
        if (_fixed?.IsAlive != true) return;
        _fixed.Call(Runtime.Require().Time.fixedDeltaTime);
    }

    protected override void OnDestroy() => Stop();
}
