using Orv.Platform.Ui;

/// <summary>
/// Centres the scroll view on its nearest child and tells scripts which child that is: when the
/// spring has finished, and when the content is pressed.
/// </summary>
public class MyUICenterOnChild : UICenterOnChild
{
    /// <summary>Called with the centred child's name when the spring has brought it to the centre.</summary>
    public Action<string>? onFinishedHandler;

    /// <summary>Called with the centred child's name when the pointer goes down on the content.</summary>
    public Action<string>? onPressedHandler;

    protected override void Start()
    {
        base.Start();
        onFinished = Finished;
        scrollView?.onPressed.Add(Pressed);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        scrollView?.onPressed.Remove(Pressed);
    }

    void Finished()
    {
        if (centeredObject != null) onFinishedHandler?.Invoke(centeredObject.name);
    }

    void Pressed(bool down)
    {
        if (down && centeredObject != null) onPressedHandler?.Invoke(centeredObject.name);
    }
}
