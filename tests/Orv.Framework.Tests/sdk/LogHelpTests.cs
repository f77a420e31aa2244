/*
 * Runs the LogHelp component inside a test runtime and checks the reports that reach a loopback
 * log server. The constructor puts a GameConfig with the LogSite profile into the scene, because
 * the expected channel and platform tag are read from it. A test then sets Application.platform,
 * adds LogHelp, triggers a request or parses a device description, and compares the result field
 * by field. The platform is static state, so Dispose puts back the value saved when the test
 * object was built.
 */
using System.Diagnostics;
using Orv.DevServer.Log;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Sdk;

public sealed class LogHelpTests : IDisposable
{
    readonly TestRuntime _rt = new();
    readonly LogSite _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this holds the platform
    /// from before the test changes it.
    /// </summary>
    readonly RuntimePlatform _platform = Application.platform;

    public LogHelpTests()
    {
        var o = new SceneObject("Config");
        // The object stays inactive until platformTag is set, so the tag is already in place when
        // the object is activated.
        o.SetActive(false);
        o.AddComponent<GameConfig>().platformTag = LogSite.Profile;
        o.SetActive(true);
    }

    public void Dispose()
    {
        _rt.Dispose();
        _log.Dispose();
        Application.platform = _platform;
    }

    static PlatformData Profile => GameConfig.instance!.platformData!;

    /// <summary>
    /// Runs one frame at a time until enough reports have arrived or ten seconds have passed. The
    /// count is compared exactly, so a timeout fails the test and so does a surplus report.
    /// </summary>
    LogReport[] WaitForReports(int count)
    {
        var clock = Stopwatch.StartNew();
        while (_log.server.reports.Length < count && clock.Elapsed < TimeSpan.FromSeconds(10)) _rt.Frames(1);
        Assert.Equal(count, _log.server.reports.Length);
        return _log.server.reports;
    }

    /// <summary>
    /// Compared as a sequence, so the order counts as well as the names. The update report must
    /// carry these first and its own four fields after them.
    /// </summary>
    static readonly string[] Common =
        { "sign", "device_model", "os_name", "os_ver", "mac_addr", "udid", "app_ver", "network", "platform_tag", "group_id", "channel_id" };

    [Fact]
    public void A_desktop_activation_carries_the_sample_device_signed_with_the_secret()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        var log = new SceneObject("LogHelp").AddComponent<LogHelp>();
        log.SetAppVer("1.2.3");
        log.ActiveGameHttpRequest();

        var report = WaitForReports(1)[0];
        Assert.Equal("log/activation", report.path);
        Assert.Equal(Common, report.fields.Select(f => f.Key));
        Assert.True(report.signed);
        Assert.Equal(32, report["sign"].Length);
        Assert.Equal("1.2.3", report["app_ver"]);
        Assert.Equal("wifi", report["network"]);
        Assert.Equal(GameConfig.instance!.strPlatformId, report["platform_tag"]);
        Assert.Equal("1", report["group_id"]);
        Assert.Equal(Profile.channelId.ToString(), report["channel_id"]);
        Assert.NotEqual("", report["udid"]);
    }

    [Fact]
    public void An_android_update_report_has_empty_device_fields_and_sign_and_the_profiles_channel()
    {
        Application.platform = RuntimePlatform.Android;
        var log = new SceneObject("LogHelp").AddComponent<LogHelp>();
        // Taken before the call, so update_time, in whole seconds, may not be earlier than this
        // and at most 60 later.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        log.UpdateVersionHttpRequest(1_700_000_000_123UL, -1, 42);

        var report = WaitForReports(1)[0];
        Assert.Equal("log/update", report.path);
        Assert.Equal(Common.Concat(new[] { "reach_update_time", "update_status", "update_time", "use_time" }), report.fields.Select(f => f.Key));
        foreach (var key in new[] { "sign", "device_model", "os_ver", "mac_addr", "udid", "os_name" }) Assert.Equal("", report[key]);
        Assert.Equal("wifi", report["network"]);
        Assert.Equal(Profile.channelId.ToString(), report["channel_id"]);
        Assert.Equal("1700000000123", report["reach_update_time"]);
        Assert.Equal("-1", report["update_status"]);
        Assert.Equal("42", report["use_time"]);
        Assert.InRange(long.Parse(report["update_time"]), before, before + 60);
        // This holds although the sign field was just found empty, so the flag does not tell
        // whether that field is filled.
        Assert.True(report.signed);
    }

    [Fact]
    public void In_the_editor_the_app_version_stays_empty_and_a_second_component_destroys_itself()
    {
        Application.platform = RuntimePlatform.LinuxEditor;
        var first = new SceneObject("LogHelp").AddComponent<LogHelp>();
        first.SetAppVer("9.9");
        Assert.Equal("", first.app_ver);
        var second = new SceneObject("LogHelp2").AddComponent<LogHelp>();
        _rt.Frames(1);
        Assert.True(second == null);
        Assert.Same(first, LogHelp.instance);
    }

    /// <summary>
    /// The cases are text that is not JSON, an object without os_name, and a group_id that is not a
    /// number. In the last one udid is readable, yet it must stay empty, so a failed read may not
    /// leave some fields filled.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"udid\":\"u\",\"device_model\":\"m\",\"os_ver\":\"1\",\"group_id\":\"1\",\"mac_addr\":\"a\"}")]
    [InlineData("{\"udid\":\"u\",\"device_model\":\"m\",\"os_ver\":\"1\",\"group_id\":\"one\",\"mac_addr\":\"a\",\"os_name\":\"x\"}")]
    public void A_bad_device_description_is_an_error_and_leaves_the_defaults(string json)
    {
        Application.platform = RuntimePlatform.Android;
        var log = new SceneObject("LogHelp").AddComponent<LogHelp>();
        Assert.False(log.ReadDeviceInfo(json));
        Assert.Equal("", log.udid);
        Assert.Equal(0, log.group_id);
        Assert.Equal("", log.logSign);
        // The same component accepts a good description after a bad one, here with group_id as the
        // JSON number 7.
        Assert.True(log.ReadDeviceInfo("{\"udid\":\"u\",\"device_model\":\"m\",\"os_ver\":\"1\",\"group_id\":7,\"mac_addr\":\"a\",\"os_name\":\"x\"}"));
        Assert.Equal(7, log.group_id);
    }
}
