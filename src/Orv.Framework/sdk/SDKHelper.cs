using Orv.Platform.Loop;
using Orv.Platform.Objects;

/// <summary>The bridge to the publisher's native SDK; lives on the main component's object.</summary>
public sealed class SDKHelper : Component
{
    static SDKHelper? _instance;

    public static SDKHelper? instance => _instance;

    /// <summary>The exit panel is open.</summary>
    public static bool showExitPanel;

    /// <summary>When false the exit panel shows the exit hint text.</summary>
    public static bool liveness = true;

    /// <summary>Without a native SDK the desktop build simply quits.</summary>
    public void DoExit() => Application.Quit();

    /// <summary>Opens the new package's download address with the system; an empty address is ignored.</summary>
    public void UpdateApp(string url)
    {
        if (!string.IsNullOrEmpty(url)) Application.OpenURL(url);
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
