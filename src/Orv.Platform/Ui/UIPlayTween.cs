using Orv.Platform.Objects;

namespace Orv.Platform.Ui;

/// <summary>Which input event plays the tweens of a <see cref="UIPlayTween"/>.</summary>
public enum TweenTrigger { OnClick, OnHover, OnPress, OnHoverTrue, OnHoverFalse, OnPressTrue, OnPressFalse, OnDoubleClick }

/// <summary>Which way a trigger plays: towards the end, back to the start, or the other way from last time.</summary>
public enum PlayDirection { Reverse = -1, Toggle = 0, Forward = 1 }

/// <summary>
/// Plays the <see cref="UITweener"/>s of a group on a target object when an input event of its
/// own object happens: a button that grows under the pointer, a panel that slides in on a click.
/// For hover and press triggers, the event's true plays in <see cref="playDirection"/>, false the other way.
/// </summary>
public sealed class UIPlayTween : Component
{
    /// <summary>Whose tweens play; this object when not set.</summary>
    public SceneObject? tweenTarget { get; set; }
    public int tweenGroup { get; set; }
    public TweenTrigger trigger { get; set; } = TweenTrigger.OnClick;
    public PlayDirection playDirection { get; set; } = PlayDirection.Forward;

    /// <summary>Start every tween from its beginning when it plays.</summary>
    public bool resetOnPlay { get; set; }

    /// <summary>Also the tweens of the target's children.</summary>
    public bool includeChildren { get; set; }

    /// <summary>Called once every tween it played has finished.</summary>
    public List<Action> onFinished { get; } = new();

    int _running;

    void OnClick() { if (trigger == TweenTrigger.OnClick) Play(true); }
    void OnDoubleClick() { if (trigger == TweenTrigger.OnDoubleClick) Play(true); }

    void OnHover(bool isOver)
    {
        if (trigger == TweenTrigger.OnHover || (trigger == TweenTrigger.OnHoverTrue && isOver) || (trigger == TweenTrigger.OnHoverFalse && !isOver))
            Play(isOver);
    }

    void OnPress(bool isPressed)
    {
        if (trigger == TweenTrigger.OnPress || (trigger == TweenTrigger.OnPressTrue && isPressed) || (trigger == TweenTrigger.OnPressFalse && !isPressed))
            Play(isPressed);
    }

    /// <summary>Plays the group's tweens: <paramref name="forward"/> means in <see cref="playDirection"/>.</summary>
    public void Play(bool forward)
    {
        var target = tweenTarget ?? sceneObject;
        if (!PlatformObject.IsAlive(target)) return;
        var tweens = includeChildren ? target.GetComponentsInChildren<UITweener>(includeInactive: true) : target.GetComponents<UITweener>();
        _running = 0;
        foreach (var tw in tweens)
        {
            if (tw.tweenGroup != tweenGroup) continue;
            bool ahead = playDirection switch
            {
                // From an end: towards the other one; half way: back the way it came.
                PlayDirection.Toggle => tw.tweenFactor <= 0f || (tw.tweenFactor < 1f && !tw.playsForward),
                PlayDirection.Reverse => !forward,
                _ => forward,
            };
            if (playDirection == PlayDirection.Toggle && !forward) continue;
            tw.onFinished.Remove(OneFinished);
            tw.onFinished.Add(OneFinished);
            tw.Play(ahead);
            if (resetOnPlay) tw.ResetToBeginning();
            _running++;
        }
    }

    void OneFinished()
    {
        if (_running > 0 && --_running == 0) UIHandlers.CallAll(onFinished);
    }
}
