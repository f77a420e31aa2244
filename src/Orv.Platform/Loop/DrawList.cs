using Orv.Platform.Backend;

namespace Orv.Platform.Loop;

/// <summary>The two drawing passes of a frame.</summary>
public enum DrawPass
{
    World = 0,
    Ui = 1,
}

/// <summary>Something drawn each frame: cameras in the world pass, panels in the UI pass.</summary>
public interface IDrawable
{
    DrawPass drawPass { get; }

    /// <summary>Lower draws first within a pass (camera depth, panel depth).</summary>
    float drawDepth { get; }

    /// <summary>Whether it draws this frame (for example its object is active).</summary>
    bool drawEnabled { get; }

    void Draw(IDrawContext context);
}

/// <summary>Everything registered for drawing, sorted per frame by pass and depth (stable).</summary>
public sealed class DrawList
{
    readonly List<IDrawable> _items = new();
    readonly List<IDrawable> _frame = new();

    public void Add(IDrawable d)
    {
        if (!_items.Contains(d)) _items.Add(d);
    }

    public void Remove(IDrawable d) => _items.Remove(d);
    public int count => _items.Count;

    internal void DrawAll(IDrawContext context)
    {
        _frame.Clear();
        foreach (var d in _items) if (d.drawEnabled) _frame.Add(d);
        var ordered = _frame.Select((d, i) => (d, i)).OrderBy(x => (int)x.d.drawPass).ThenBy(x => x.d.drawDepth).ThenBy(x => x.i);
        foreach (var (d, _) in ordered.ToArray())
        {
            try { d.Draw(context); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}
