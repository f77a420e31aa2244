/*
 * Checks which SDK implementation is picked for a deployment profile and platform, and how the
 * bridge object sets it up. The theory calls SDKFactory.Choose directly, while the other tests
 * build a bridge through SdkSite and inspect the components on its scene object.
 */
using Core.Config;
using Orv.Platform.Native;
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.Sdk;

public sealed class SDKFactoryTests
{
    /// <summary>
    /// The _sdk_ios and _sdk_and profiles keep their own helper even on the other phone system, and
    /// kma_vn_edit gives NoSDKHelper on both. Profiles such as kma_Oversea_Test follow the
    /// platform: AndriodSDKParent on Android, NoSDKHelper in the Windows editor. The value -1, cast
    /// to the enum, also falls through to the platform.
    /// </summary>
    [Theory]
    [InlineData(PlatformDataEnum.kma_vn_edit, RuntimePlatform.Android, typeof(NoSDKHelper))]
    [InlineData(PlatformDataEnum.kma_vn_edit, RuntimePlatform.IPhonePlayer, typeof(NoSDKHelper))]
    [InlineData(PlatformDataEnum.kma_vn_sdk_ios, RuntimePlatform.Android, typeof(VeloraIOSSDKHelper))]
    [InlineData(PlatformDataEnum.kma_vn_sdk_ios, RuntimePlatform.LinuxPlayer, typeof(VeloraIOSSDKHelper))]
    [InlineData(PlatformDataEnum.kma_vn_sdk_and, RuntimePlatform.IPhonePlayer, typeof(VeloraSDKHelper))]
    [InlineData(PlatformDataEnum.kma_vn_sdk_and, RuntimePlatform.WindowsPlayer, typeof(VeloraSDKHelper))]
    [InlineData(PlatformDataEnum.kma_Oversea_Test, RuntimePlatform.Android, typeof(AndriodSDKParent))]
    [InlineData(PlatformDataEnum.kma_vn_show, RuntimePlatform.Android, typeof(AndriodSDKParent))]
    [InlineData(PlatformDataEnum.kma_Oversea_Dev, RuntimePlatform.IPhonePlayer, typeof(IOSSDKParent))]
    [InlineData(PlatformDataEnum.kma_vietnam_edit_test, RuntimePlatform.LinuxPlayer, typeof(NoSDKHelper))]
    [InlineData(PlatformDataEnum.kma_Oversea_Test, RuntimePlatform.WindowsEditor, typeof(NoSDKHelper))]
    [InlineData((PlatformDataEnum)(-1), RuntimePlatform.Android, typeof(AndriodSDKParent))]
    public void The_profile_decides_first_then_the_running_system(PlatformDataEnum profile, RuntimePlatform platform, Type expected) =>
        Assert.Equal(expected, SDKFactory.Choose((int)profile, platform));

    [Fact]
    public void The_bridge_adds_the_chosen_implementation_to_its_own_object_and_it_registers_the_bridge_with_the_activity()
    {
        var activity = new RecordingActivity();
        using var site = new SdkSite(PlatformDataEnum.kma_Oversea_Test, RuntimePlatform.Android, activity);
        var impl = Assert.IsType<AndriodSDKParent>(site.impl);
        Assert.Same(site.helper.sceneObject, impl.sceneObject);
        // Exactly one call may reach the activity. It carries the object's name and the method
        // name, which together tell the native side where to send messages.
        var init = Assert.Single(activity.calls);
        Assert.Equal("initCallBackGameObject", init.method);
        Assert.Equal(new object?[] { site.helper.sceneObject.name, "OnMessage" }, init.args);
    }

    [Fact]
    public void A_second_bridge_destroys_itself_and_the_first_stays()
    {
        using var site = new SdkSite();
        var first = site.helper;
        var second = new Orv.Platform.Objects.SceneObject("Other").AddComponent<SDKHelper>();
        // The second bridge is checked only after a frame has run.
        site.rt.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, SDKHelper.instance);
        // Also shows that the second bridge added no further implementation to the first one's
        // object.
        Assert.Single(first.sceneObject.GetComponents<SDKParent>());
    }
}
