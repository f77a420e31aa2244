/*
 * Checks when DesktopSdkSetup.InstallFor puts the desktop SDK behind the native bridge, depending
 * on the profile, its deployment setting and the running platform. The bridge, the settings and
 * the platform table are static, so Dispose resets them after each test.
 */
using Core.Config;
using Orv.Platform.Native;
using Orv.Platform.Loop;

using Orv.Client.Dev.Sdk;
using Orv.Framework.Tests.Sdk;

namespace Orv.Client.Dev.Sdk.Tests;

public sealed class DesktopSdkSetupTests : IDisposable
{
    /// <summary>
    /// Settings are reloaded before the table is rebuilt, the same order in which the theory sets
    /// them up.
    /// </summary>
    public void Dispose()
    {
        DesktopSdkSetup.Uninstall();
        NativeBridge.current = null;
        DeploymentSettings.Reload();
        PlatformDataAll.Rebuild();
    }

    static PlatformData Row(PlatformDataEnum key) => Array.Find(PlatformDataAll.all, p => p.id == (int)key)!;

    /// <summary>
    /// With no setting (null) the two SDK profiles install on a desktop platform and the edit
    /// profile does not; "false" or "true" overrides that. On Android nothing is installed.
    /// </summary>
    [Theory]
    [InlineData(PlatformDataEnum.kma_vn_sdk_and, null, RuntimePlatform.LinuxPlayer, true)]
    [InlineData(PlatformDataEnum.kma_vn_sdk_ios, null, RuntimePlatform.WindowsPlayer, true)]
    [InlineData(PlatformDataEnum.kma_vn_sdk_and, "false", RuntimePlatform.LinuxPlayer, false)]
    [InlineData(PlatformDataEnum.kma_vn_sdk_and, null, RuntimePlatform.Android, false)]
    [InlineData(PlatformDataEnum.kma_vn_edit, null, RuntimePlatform.LinuxPlayer, false)]
    [InlineData(PlatformDataEnum.kma_vn_edit, "true", RuntimePlatform.LinuxPlayer, true)]
    public void The_desktop_sdk_stands_in_where_the_profile_asks_and_no_native_side_exists(PlatformDataEnum profile, string? setting, RuntimePlatform platform, bool installed)
    {
        DeploymentSettings.Set(DeploymentSettings.DesktopSdkPrefix + profile, setting);
        PlatformDataAll.Rebuild();
        var old = Application.platform;
        Application.platform = platform;
        // The platform is static, so it is put back even if InstallFor throws, and before the
        // assertions can fail.
        try { DesktopSdkSetup.InstallFor(Row(profile)); }
        finally { Application.platform = old; }
        Assert.Equal(installed, DesktopSdkSetup.installed != null);
        Assert.Equal(installed, NativeBridge.current != null);
    }

    [Fact]
    public void A_native_bridge_already_there_is_kept()
    {
        // The profile would install on a desktop, but the bridge is already taken.
        var native = new RecordingActivity();
        NativeBridge.current = native;
        DesktopSdkSetup.InstallFor(Row(PlatformDataEnum.kma_vn_sdk_and));
        Assert.Same(native, NativeBridge.current);
        Assert.Null(DesktopSdkSetup.installed);
    }
}
