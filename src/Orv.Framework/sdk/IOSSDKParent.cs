using Orv.Platform.Net;

/// <summary>iOS without a publisher SDK: the device answers no battery level and only whether there is a network.</summary>
public class IOSSDKParent : SDKParent
{
    public override int GetBatteryLevel() => 0;

    public override int GetSignalStrength() =>
        Reachability.internetReachability == NetworkReachability.NotReachable ? 0 : -1;
}

/// <summary>The publisher SDK of the Vietnamese release on iOS.</summary>
public sealed class VeloraIOSSDKHelper : IOSSDKParent
{
}
