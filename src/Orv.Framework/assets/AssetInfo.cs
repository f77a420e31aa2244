using Orv.Platform.Content;

namespace Core;

/// <summary>One opened bundle of the bundle manager with its reference count.</summary>
public sealed class AssetInfo : IClear
{
    public int cite;
    public Bundle? ab;
    public Asset? obj;
    public AssetType type;
    public int createStep;

    public void Clear()
    {
        cite = 0;
        ab = null;
        obj = null;
        type = AssetType.def;
        createStep = 0;
    }

    public override string ToString() =>
        "[AssetInfo:ab=" + ab?.name + ",obj=" + obj?.name + ",type=" + type + ",cite=" + cite + "]";
}
