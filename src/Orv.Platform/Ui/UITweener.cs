using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Tween;

namespace Orv.Platform.Ui;

/// <summary>How a widget tween goes on at its end.</summary>
public enum UITweenStyle { Once, Loop, PingPong }

/// <summary>
/// A tween the UI toolkit keeps on an object (a scale, a position, an alpha), played forward or
/// back by <see cref="UIPlayTween"/> or by code. It runs while enabled and disables itself when a
/// single play is over; by default on real time, so menus move while the game is paused.
/// </summary>
public abstract class UITweener : Component
{
    float _factor, _delayLeft;
    int _direction = 1;

    public float duration { get; set; } = 0.2f;
    public float delay { get; set; }
    public EaseType ease { get; set; } = EaseType.linear;
    public UITweenStyle style { get; set; } = UITweenStyle.Once;

    /// <summary>Which <see cref="UIPlayTween"/> triggers play this tween (they name the same group).</summary>
    public int tweenGroup { get; set; }
    public bool ignoreTimeScale { get; set; } = true;

    /// <summary>Where the tween is, 0 at its start and 1 at its end.</summary>
    public float tweenFactor { get => _factor; set { _factor = Math.Clamp(value, 0f, 1f); Sample(); } }

    /// <summary>Whether it plays (or last played) towards its end.</summary>
    public bool playsForward => _direction > 0;

    /// <summary>Called each time a single play reaches its end (either end).</summary>
    public List<Action> onFinished { get; } = new();

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        _delayLeft = delay;
        enabled = true;
    }

    /// <summary>Back to the end it starts from when played in <see cref="playsForward"/>'s direction.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        Sample();
    }

    protected override void Update()
    {
        var time = Runtime.Require().Time;
        float dt = ignoreTimeScale ? time.unscaledDeltaTime : time.deltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
        }
        float step = duration > 0 ? dt / duration : 1f;
        _factor += step * _direction;
        bool finished = false;
        switch (style)
        {
            case UITweenStyle.Once when _factor >= 1f || _factor <= 0f:
                _factor = Math.Clamp(_factor, 0f, 1f);
                finished = true;
                break;
            case UITweenStyle.Loop when _factor > 1f:
                _factor -= MathF.Floor(_factor);
                break;
            case UITweenStyle.PingPong when _factor > 1f || _factor < 0f:
                _factor = _factor > 1f ? 2f - _factor : -_factor;
                _direction = -_direction;
                break;
        }
        Sample();
        if (!finished) return;
        enabled = false;
        UIHandlers.CallAll(onFinished);
    }

    void Sample() => OnUpdate(EaseCurves.Curve(0f, 1f, _factor, (int)ease));

    /// <summary>Shows the tween at eased progress <paramref name="k"/> (0 start, 1 end).</summary>
    protected abstract void OnUpdate(float k);
}

/// <summary>The local scale from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from { get; set; } = Vector3.One;
    public Vector3 to { get; set; } = Vector3.One;
    protected override void OnUpdate(float k) => transform.localScale = Vector3.Lerp(from, to, k);
}

/// <summary>The local position from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from { get; set; }
    public Vector3 to { get; set; }
    protected override void OnUpdate(float k) => transform.localPosition = Vector3.Lerp(from, to, k);
}

/// <summary>The alpha of the widget (or else the panel) on the object, from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenAlpha : UITweener
{
    public float from { get; set; } = 1f;
    public float to { get; set; } = 1f;

    protected override void OnUpdate(float k)
    {
        float a = from + (to - from) * k;
        if (sceneObject.GetComponent<UIWidget>() is { } w) w.alpha = a;
        else if (sceneObject.GetComponent<UIPanel>() is { } p) p.alpha = a;
    }
}
