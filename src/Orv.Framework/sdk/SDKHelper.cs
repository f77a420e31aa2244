using Orv.Platform.Objects;

/// <summary>The bridge to the publisher's native SDK; lives on the main component's object.</summary>
public sealed class SDKHelper : Component
{
    static SDKHelper? _instance;

    public static SDKHelper? instance => _instance;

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
