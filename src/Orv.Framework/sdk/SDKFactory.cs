using Orv.Platform.Loop;
using Orv.Platform.Objects;

/// <summary>Chooses the SDK implementation from the platform profile and the running system.</summary>
public static class SDKFactory
{
    /// <summary>The implementation's type for profile <paramref name="platForm"/> on <paramref name="platform"/>.</summary>
    public static Type Choose(int platForm, RuntimePlatform platform) => platForm switch
    {
        (int)PlatformDataEnum.kma_vn_edit => typeof(NoSDKHelper),
        (int)PlatformDataEnum.kma_vn_sdk_ios => typeof(VeloraIOSSDKHelper),
        (int)PlatformDataEnum.kma_vn_sdk_and => typeof(VeloraSDKHelper),
        _ when platform == RuntimePlatform.Android => typeof(AndriodSDKParent),
        _ when platform == RuntimePlatform.IPhonePlayer => typeof(IOSSDKParent),
        _ => typeof(NoSDKHelper),
    };

    /// <summary>Adds the chosen implementation to <paramref name="go"/>; it runs its Init when it starts.</summary>
    public static SDKParent CreateSDKHelp(int platForm, SceneObject go) =>
        (SDKParent)go.AddComponent(Choose(platForm, Application.platform));
}
