/*
 * Answers the requests an attached editor sends over the Debug Adapter Protocol. Messages come
 * from the channel, read once a frame by Poll while scripts run, or by the loops in Pause and
 * WaitForEditor; the outer Handle filters them and turns common failures into error responses, and
 * the inner one switches on the command. Requests that change what can stop a script set fields
 * and then call SyncHooks, which derives the line hook from them. Stepping requests only mark the
 * pause as over, and the loop in Pause then returns to the script. Inspection requests need the
 * current Paused, whose frames and handles give meaning to the numbers the editor sends back.
 */
using System.Text.Json.Nodes;
using Orv.Lua.Native;
using static Orv.Lua.Native.LuaNative;

namespace Orv.Lua.Debugger;

// The editor's requests.
public sealed unsafe partial class ScriptDebugger
{
    void Handle(JsonObject m)
    {
        // Events and responses are dropped without an answer.
        if (m["type"]?.GetValue<string>() != "request") return;
        string command = m["command"]?.GetValue<string>() ?? "";
        var args = m["arguments"] as JsonObject ?? new JsonObject();
        // A field of the wrong JSON type makes GetValue throw InvalidOperationException or
        // FormatException, so a malformed request gets a failed response and the session goes on.
        // Exceptions of other kinds leave through the caller's loop.
        try { Handle(m, command, args); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException or IOException)
        {
            Respond(m, error: e.Message);
        }
    }

    void Handle(JsonObject m, string command, JsonObject args)
    {
        var p = _paused;
        switch (command)
        {
            case "initialize":
                Respond(m, Capabilities());
                SendEvent("initialized");
                break;
            case "attach":
            case "launch":
                _session = true;
                // Step.Pause makes OnLine stop at the next script line it sees. It must be set,
                // like _session, before SyncHooks, which installs no line hook for a step outside
                // a session.
                if (args["stopOnEntry"]?.GetValue<bool>() == true) _step = Step.Pause;
                SyncHooks();
                Respond(m);
                break;
            case "configurationDone":
                // Ends the loop in WaitForEditor, letting the first script run.
                _configured = true;
                Respond(m);
                break;
            case "setBreakpoints":
                Respond(m, SetBreakpoints(args));
                break;
            case "setExceptionBreakpoints":
                // The list replaces both flags: a filter that is left out is switched off, so an
                // empty list stops on no errors.
                var filters = (args["filters"] as JsonArray ?? new JsonArray()).Select(f => f?.GetValue<string>()).ToList();
                _stopUncaught = filters.Contains("uncaught");
                _stopCaught = filters.Contains("caught");
                SyncHooks();
                Respond(m);
                break;
            case "threads":
                // Coroutines are not listed as threads; id 1 matches the threadId of the "stopped"
                // event, and Frames shows a coroutine's stack within it.
                Respond(m, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = 1, ["name"] = "main" }) });
                break;
            case "pause":
                // The stop comes at the next script line, not at once. During a pause there is
                // nothing to arm, and the request is merely acknowledged.
                if (p == null)
                {
                    _step = Step.Pause;
                    SyncHooks();
                }
                Respond(m);
                break;
            case "continue":
                // The response goes out first, but the order is not critical to the script: Resume
                // only sets flags, and Pause leaves its loop after this handler returns.
                Respond(m, new JsonObject { ["allThreadsContinued"] = true });
                Resume(Step.None);
                break;
            case "next":
                Respond(m);
                Resume(Step.Over);
                break;
            case "stepIn":
                Respond(m);
                Resume(Step.In);
                break;
            case "stepOut":
                Respond(m);
                Resume(Step.Out);
                break;
            case "stackTrace":
                if (p == null) { Respond(m, error: "not paused"); break; }
                // Stored because the frame ids sent here are 1-based positions in this list, and
                // later requests look them up in it.
                p.frames = Frames(p, out var frames);
                int start = args["startFrame"]?.GetValue<int>() ?? 0, levels = args["levels"]?.GetValue<int>() ?? 0;
                // Missing or zero levels means the rest of the stack. With 12 frames, startFrame 5
                // and levels 3, the page holds ids 6 to 8 while totalFrames stays 12.
                var page = frames.Skip(start).Take(levels > 0 ? levels : int.MaxValue);
                Respond(m, new JsonObject { ["stackFrames"] = new JsonArray(page.Select(f => (JsonNode)f).ToArray()), ["totalFrames"] = frames.Count });
                break;
            case "scopes":
                if (p == null) { Respond(m, error: "not paused"); break; }
                Respond(m, Scopes(p, args["frameId"]?.GetValue<int>() ?? 0));
                break;
            case "variables":
                if (p == null) { Respond(m, error: "not paused"); break; }
                Respond(m, Variables(p, args));
                break;
            case "setVariable":
                if (p == null) { Respond(m, error: "not paused"); break; }
                SetVariable(m, p, args);
                break;
            case "evaluate":
                Evaluate(m, p, args);
                break;
            case "exceptionInfo":
                // Only a pause made by OnError carries an error text; breakpoints and steps leave
                // it null.
                if (p?.error == null) { Respond(m, error: "not stopped on an error"); break; }
                Respond(m, new JsonObject
                {
                    ["exceptionId"] = "error",
                    ["description"] = p.error,
                    ["breakMode"] = p.caught ? "always" : "unhandled",
                });
                break;
            case "source":
                int sref = args["sourceReference"]?.GetValue<int>() ?? 0;
                // References are 1-based positions in _sourceRefs, handed out by SourceJson for
                // chunks without a file on disk; 0 stands for none.
                var text = sref > 0 && sref <= _sourceRefs.Count ? LuaFileReader.instance?.ReadFile(_sourceRefs[sref - 1]) : null;
                if (text == null) { Respond(m, error: "no such source"); break; }
                Respond(m, new JsonObject { ["content"] = System.Text.Encoding.UTF8.GetString(text) });
                break;
            case "disconnect":
            case "terminate":
                // Also ends a pause in progress, so the script is not left held with no editor to
                // continue it.
                EndSession();
                // A message marked "lost" ends the session in the same way but gets no response.
                if (m["lost"] == null) Respond(m);
                break;
            default:
                Respond(m, error: "unsupported request " + command);
                break;
        }
    }

    /// <summary>
    /// The filter names must match those tested in "setExceptionBreakpoints", and their defaults
    /// match the initial values of _stopUncaught and _stopCaught.
    /// </summary>
    static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsSetVariable"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["supportsTerminateRequest"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(
            new JsonObject { ["filter"] = "uncaught", ["label"] = "Uncaught errors", ["default"] = true },
            new JsonObject { ["filter"] = "caught", ["label"] = "Errors caught by pcall", ["default"] = false }),
    };

    // An expression (or a statement, in the console) in the paused frame, or in the globals while running.
    void Evaluate(JsonObject m, Paused? p, JsonObject args)
    {
        if (_inspector is not { } ins) { Respond(m, error: "no script machine is running"); return; }
        string code = args["expression"]?.GetValue<string>() ?? "";
        int frame = args["frameId"]?.GetValue<int>() ?? 0;
        int threadRef = 0, level = 0;
        if (p != null)
        {
            p.frames ??= Frames(p, out _);
            // An unknown or missing frame id falls back to the top frame; with no frames at all,
            // threadRef stays 0 and the code runs against the globals.
            if (frame < 1 || frame > p.frames.Count) frame = p.frames.Count > 0 ? 1 : 0;
            if (frame > 0) (threadRef, level) = p.frames[frame - 1];
        }
        // The callback pushes the arguments and returns their number: thread, level and code, with
        // two nils when there is no frame. The returned top is the stack height to restore, so the
        // results start at top + 1.
        int top = ins.Call("eval", t =>
        {
            if (threadRef != 0) ins.PushRef(threadRef);
            else lua_pushnil(t);
            if (threadRef != 0) lua_pushinteger(t, level);
            else lua_pushnil(t);
            LuaStrings.Push(t, code);
            return 3;
        }, out bool called);
        try
        {
            int results = lua_gettop(ins.T) - top;
            // On success the first result is true and the values follow. If the call or the
            // evaluation failed, the message is the topmost value.
            if (!called || results == 0 || !ins.Bool(top + 1))
            {
                Respond(m, error: ins.Str(lua_gettop(ins.T)) ?? "error");
                return;
            }
            // Just the success flag came back, so there is no value to show.
            if (results == 1)
            {
                Respond(m, new JsonObject { ["result"] = "", ["variablesReference"] = 0 });
                return;
            }
            var body = new JsonObject();
            // A table can be expanded only during a pause, since the Paused owns the registry
            // references behind the handles. While running, the text alone is sent. In both cases
            // the first value is shown and further ones are ignored.
            if (p != null) Value(p, top + 2, body, "result");
            else
            {
                body["result"] = Describe(top + 2).text;
                body["variablesReference"] = 0;
            }
            Respond(m, body);
        }
        finally { ins.SetTop(top); }
    }

    void SetVariable(JsonObject m, Paused p, JsonObject args)
    {
        var ins = _inspector!;
        int reference = args["variablesReference"]?.GetValue<int>() ?? 0;
        string name = args["name"]?.GetValue<string>() ?? "";
        string value = args["value"]?.GetValue<string>() ?? "nil";
        if (reference < 1 || reference > p.handles.Count) { Respond(m, error: "no such variable"); return; }
        var handle = p.handles[reference - 1];
        // These handles hold .NET objects, which have no Lua table to write into.
        if (handle is ObjectHandle) { Respond(m, error: "framework objects are changed through their script members: use the console"); return; }
        p.frames ??= Frames(p, out _);
        // A scope is written in its own frame, whose number Scopes has checked; a table goes with
        // the top frame, or with none if the stack is empty.
        var (threadRef, level) = handle is ScopeHandle s ? p.frames[s.frame - 1] : p.frames.Count > 0 ? p.frames[0] : (0, 0);
        // The "globals" scope counts as a table too: the globals table is pushed for it below.
        string where = handle is ScopeHandle { kind: "locals" or "upvalues" } sc ? sc.kind : "table";
        int top = ins.Call("set", t =>
        {
            if (threadRef != 0) ins.PushRef(threadRef);
            else lua_pushnil(t);
            if (threadRef != 0) lua_pushinteger(t, level);
            else lua_pushnil(t);
            LuaStrings.Push(t, where);
            // Pushed for locals and upvalues as well, which keeps the argument count at six.
            if (handle is TableHandle th) ins.PushRef(th.reference);
            else lua_rawgeti(t, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaStrings.Push(t, name);
            LuaStrings.Push(t, value);
            return 6;
        }, out bool called);
        try
        {
            if (!called || !ins.Bool(top + 1))
            {
                Respond(m, error: ins.Str(lua_gettop(ins.T)) ?? "error");
                return;
            }
            // The stored value is described afresh, so a newly assigned table gets a handle and
            // can be expanded at once.
            Respond(m, Value(p, top + 2, new JsonObject(), "value"));
        }
        finally { ins.SetTop(top); }
    }
}
