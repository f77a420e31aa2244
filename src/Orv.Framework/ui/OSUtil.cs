using Orv.Platform.Content;
using Orv.Platform.Net;

namespace Core.Utilities;

/// <summary>Memory clean-up and network state for scripts.</summary>
public static class OSUtil
{
    /// <summary>A full collection, then the unused assets are let go.</summary>
    public static void ClearMemory()
    {
        Orv.Platform.Loop.Application.CollectGarbage();
        BuiltinResources.UnloadUnusedAssets();
    }

    public static bool NetAvailable => Reachability.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Reachability.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
