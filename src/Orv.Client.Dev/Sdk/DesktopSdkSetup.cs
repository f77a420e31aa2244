using Orv.Platform.Loop;
using Orv.Platform.Native;

namespace Orv.Client.Dev.Sdk;

/// <summary>Puts the desktop publisher SDK behind the native bridge when the profile asks for it and no native side exists.</summary>
public static class DesktopSdkSetup
{
    /// <summary>From now on the bridge gets the desktop SDK whenever a profile asks for it (the development host's process).</summary>
    public static void Attach() => SDKHelper.desktopStandIn = InstallFor;

    /// <summary>The desktop SDK this process installed, or null.</summary>
    public static DesktopPublisherSdk? installed { get; private set; }

    public static void InstallFor(PlatformData? profile)
    {
        if (profile is not { useDesktopSdk: true } || NativeBridge.current != null) return;
        if (Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer) return;
        installed = new DesktopPublisherSdk(new DesktopSdkOptions { serverUrl = profile.host ?? "" });
        NativeBridge.current = installed;
        AndriodSDKParent.ForgetActivity();
        Logger.Log("Desktop publisher SDK answers for the native side, checking against {0}", profile.host);
    }

    /// <summary>Takes the desktop SDK away again (tests).</summary>
    public static void Uninstall()
    {
        if (installed != null && ReferenceEquals(NativeBridge.current, installed)) NativeBridge.current = null;
        installed = null;
        AndriodSDKParent.ForgetActivity();
    }
}
