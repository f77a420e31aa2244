using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Platform.Content;

/// <summary>
/// Something loaded from a bundle or the built-in resources. Unloading destroys it, after which
/// it compares equal to null like any destroyed platform object.
/// </summary>
public abstract class Asset : PlatformObject, IDestroyable
{
    public abstract AssetKind kind { get; }

    /// <summary>The bundle it was loaded from; assets it names are looked for there first.</summary>
    public Bundle? bundle { get; internal set; }

    /// <summary>Marks the asset unloaded and lets it drop what it holds.</summary>
    public void Unload()
    {
        if (IsDestroyed) return;
        MarkObjectDestroyed();
        OnDestroyed();
    }

    public virtual void OnDestroyed() { }
}
