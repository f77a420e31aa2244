/*
 * Drives script callbacks, input events and tweens through a started engine and checks what the
 * scripts saw. The constructor installs a Main.lua whose rec function builds callbacks that log
 * their name and arguments, and whose Calls function returns the log and empties it. Tests create
 * a component with On, register callbacks from C# or from Lua, trigger events or run frames, and
 * compare the log through Eval. Scripts and C# share objects through the globals __go and __t.
 */
using Core.Common;
using Orv.Lua;
using Orv.Platform.Objects;
using Orv.Platform.Tween;
using Orv.Platform.Ui;

namespace Orv.Framework.Tests.Script;

/// <summary>Callbacks, panel life, input events and tween shortcuts as screens' scripts use them, on a live host.</summary>
public sealed class ScriptUiBehaviourTests : ScriptHostFixture
{
    public ScriptUiBehaviourTests()
    {
        // Has to be set before StartUp, so that the host finds it. A callback made by rec logs the
        // object's name, then each argument, with tables reduced to the word 'table': OnPress on
        // Item with true becomes "OnPress:Item,true". A call without an object logs "nil".
        Script("Main.lua", """
            function Main() end
            calls = {}
            function rec(name) return function(go, ...)
              local parts = { tostring(go and go.name) }
              for _, a in ipairs({...}) do parts[#parts + 1] = type(a) == 'table' and 'table' or tostring(a) end
              calls[#calls + 1] = name .. ':' .. table.concat(parts, ',')
            end end
            function Calls() local s = table.concat(calls, ' ') calls = {} return s end
            """);
        engine.StartUp();
        UIRoot.Create();
    }

    public override void Dispose()
    {
        // Tweens are static state and would run on into the next test, so they go before the base
        // class takes down the runtime.
        Tweens.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Stores the value in the global __r to carry it out of the machine. Lua integers arrive as
    /// long and floats as double, which is why the tests compare with 1L or 0.0. A failing chunk
    /// fails the test with the captured error lines.
    /// </summary>
    object? Eval(string expression)
    {
        Assert.True(Machine.DoString("__r = " + expression), string.Join("\n", Errors));
        return Machine["__r"];
    }

    void Run(string chunk) => Assert.True(Machine.DoString(chunk), string.Join("\n", Errors));

    /// <summary>
    /// Returns a C# handle to the function; its IsAlive is how the tests see when a behaviour has
    /// let a callback go.
    /// </summary>
    LuaFunction Function(string chunk)
    {
        Run("__f = " + chunk);
        return (LuaFunction)Machine["__f"]!;
    }

    /// <summary>
    /// Publishes the object as __go, so a chunk can fetch the same component with
    /// UIUtil.GetComponent. A second call replaces the global.
    /// </summary>
    T On<T>(string name) where T : Component, new()
    {
        var go = new SceneObject(name);
        Machine.SetGlobal("__go", go);
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_name_keeps_its_first_callback_and_a_removed_one_is_released_at_the_next_registration()
    {
        var b = On<LuaBehaviour>("Button");
        var f1 = Function("rec('first')");
        var f2 = Function("rec('second')");
        b.RegisterDelegate("OnClick", f1);
        b.RegisterDelegate("OnClick", f2);
        Assert.Contains("LuaBehaviour:RegisterDelegate - Don't add the same delegate twice.Button", Errors);
        // The refused callback is released at once, while the first stays registered and answers
        // the call below.
        Assert.False(f2.IsAlive);
        b.CallDelegate("OnClick", b.sceneObject);
        Assert.Equal("first:Button", Eval("Calls()"));

        b.RemoveDelegate("OnClick");
        b.CallDelegate("OnClick", b.sceneObject);
        Assert.Equal("", Eval("Calls()"));
        // Kept until the next registration: a script may remove the callback that is running.
        Assert.True(f1.IsAlive);
        var f3 = Function("rec('third')");
        b.RegisterDelegate("OnClick", f3);
        Assert.False(f1.IsAlive);
        b.CallDelegate("OnClick", b.sceneObject);
        Assert.Equal("third:Button", Eval("Calls()"));

        // Leaves f3 active and f4 removed but not yet released, so destroying the object has to
        // let go of both kinds.
        var f4 = Function("rec('other')");
        b.RegisterDelegate("OnHover", f4);
        b.RemoveDelegate("OnHover");
        SceneObject.DestroyImmediate(b.sceneObject);
        Assert.False(f3.IsAlive);
        Assert.False(f4.IsAlive);
    }

    [Fact]
    public void A_panel_forwards_its_life_and_its_recycling_to_scripts()
    {
        // Registration follows AddComponent, yet Start is still caught because it waits for the
        // first frame. The single OnEnable in the log comes from SetActive(true). The callbacks
        // get no object, hence "nil" after each name.
        var panel = On<LuaPanel>("Panel");
        Run("""
            local p = Core.Utilities.UIUtil.GetComponent(__go, 'LuaPanel')
            for _, n in ipairs({ 'Start', 'OnEnable', 'OnDisable', 'OnDestroy', 'OnRecycle' }) do p:RegisterDelegate(n, rec(n)) end
            """);
        rt.Frames(1);
        panel.sceneObject.SetActive(false);
        panel.sceneObject.SetActive(true);
        panel.OnRecycle();
        SceneObject.DestroyImmediate(panel.sceneObject);
        // A destroyed object is disabled first.
        Assert.Equal("Start:nil OnDisable:nil OnEnable:nil OnRecycle:nil OnDisable:nil OnDestroy:nil", Eval("Calls()"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Pointer_events_need_an_enabled_collider_and_drags_always_pass()
    {
        var l = On<LuaUIEventListener>("Item");
        var collider = l.sceneObject.AddComponent<UICollider>();
        Run("""
            local l = Core.Utilities.UIUtil.GetComponent(__go, 'LuaUIEventListener')
            for _, n in ipairs({ 'OnClick', 'OnPress', 'OnDrag', 'OnDragStart', 'OnDragEnd', 'OnScroll' }) do l:RegisterDelegate(n, rec(n)) end
            """);
        var go = l.sceneObject;
        UIEventRouter.Send(go, UIEvent.OnClick);
        UIEventRouter.Send(go, UIEvent.OnPress, new UIEventArgs(state: true));
        Assert.Equal("OnClick:Item OnPress:Item,true", Eval("Calls()"));

        // Five events follow with the collider off: click and scroll are dropped and the three
        // drag events arrive. The vector reaches the script as a table.
        collider.enabled = false;
        UIEventRouter.Send(go, UIEvent.OnClick);
        UIEventRouter.Send(go, UIEvent.OnScroll, new UIEventArgs(delta: 2));
        UIEventRouter.Send(go, UIEvent.OnDragStart);
        UIEventRouter.Send(go, UIEvent.OnDrag, new UIEventArgs(vector: new System.Numerics.Vector2(3, 4)));
        UIEventRouter.Send(go, UIEvent.OnDragEnd);
        Assert.Equal("OnDragStart:Item OnDrag:Item,table OnDragEnd:Item", Eval("Calls()"));
    }

    [Fact]
    public void Tween_shortcuts_run_on_the_frame_loop_complete_once_and_are_killed_by_target()
    {
        var t = new SceneObject("Box").transform;
        Machine.SetGlobal("__t", t);
        Run("""
            done = 0
            local tw = LuaTween.DOScale(__t, 3, 0.2):SetEase(21)
            LuaTween.OnComplete(tw, function() done = done + 1 end)
            values = {}
            loop = LuaTween.DOFloatLoop(function(v) values[#values + 1] = v end, 0, 1, 0.1, 2, 1)
            """);
        // Eight frames have to outlast both the 0.2 second scale and the loop's two passes of 0.1
        // seconds. The single number 3 scales all three axes.
        rt.Frames(8);
        Assert.Equal(1L, Eval("done"));
        Assert.Equal(new System.Numerics.Vector3(3), t.localScale);
        // Yoyo: up to 1 and back to 0.
        Assert.Equal(0.0, Eval("values[#values]"));
        Assert.Equal(true, Eval("loop.isComplete"));

        Run("LuaTween.DOLocalMove(__t, Vector3.New(5, 0, 0), 1) LuaTween.DOLocalMoveY(__t, 2, 1, false)");
        // Killing with true finishes both tweens first, so x = 5 comes from the move and y = 2
        // from the second tween. The next kill returns 0, as nothing is left on the target.
        Assert.Equal(2L, Eval("LuaTween.DOKill(__t, true)"));
        Assert.Equal(new System.Numerics.Vector3(5, 2, 0), t.localPosition);
        Assert.Equal(0L, Eval("LuaTween.DOKill(__t, false)"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_tween_on_an_object_destroyed_while_it_runs_stops_without_an_error()
    {
        var go = new SceneObject("Doomed");
        Machine.SetGlobal("__t", go.transform);
        Run("done = 0 LuaTween.OnComplete(LuaTween.DOLocalMove(__t, Vector3.New(1, 1, 1), 0.5), function() done = done + 1 end)");
        rt.Frames(2);
        SceneObject.Destroy(go);
        rt.Frames(20);
        // The completion callback must stay silent, since the move never reached its end, and the
        // zero active count shows the tween was dropped rather than left idle.
        Assert.Equal(0L, Eval("done"));
        Assert.Equal(0, Tweens.activeCount);
        Assert.Empty(Errors);
    }
}
