/*
 * Drives the SDK bridge from both ends on the Android profile. Game calls go in through
 * _site.helper and are read back from the recording activity's call list. Native answers go in
 * through _site.Native, which sends a message and runs one frame, and show up in _fired, in the
 * helper's getters or in the captured log. Timed behaviour moves only when a test runs frames. The
 * test framework builds a new instance for each case, so the call list and _fired start empty.
 */
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Net;

namespace Orv.Framework.Tests.Sdk;

/// <summary>The Android publisher SDK against a recording activity, and the Android base it stands on.</summary>
public sealed class VeloraSDKHelperTests : IDisposable
{
    /// <summary>
    /// Records a call before it looks up the answer, so a call whose answer throws is still listed.
    /// A method without an entry in answers returns the default of its type.
    /// </summary>
    readonly RecordingActivity _activity = new();
    readonly SdkSite _site;
    readonly List<string> _fired = new();

    public VeloraSDKHelperTests()
    {
        // SdkSite sets the platform and installs the activity before it creates the Engine,
        // because the bridge picks its implementation while that constructor runs.
        _site = new SdkSite(PlatformDataEnum.kma_vn_sdk_and, RuntimePlatform.Android, _activity);
        _site.helper.SetLoginHandler(() => _fired.Add("ls"), () => _fired.Add("lf"));
        // Drops the calls made during start-up, so that a test can compare the whole list and not
        // just its tail.
        _activity.calls.Clear();
    }

    public void Dispose()
    {
        // This static override is not reset by SdkSite, and would otherwise decide the signal in
        // later tests.
        Reachability.fixedAnswer = null;
        _site.Dispose();
    }

    /// <summary>
    /// IsType demands the exact class, so each use also checks that the profile and platform led to
    /// this implementation.
    /// </summary>
    VeloraSDKHelper Velora => Assert.IsType<VeloraSDKHelper>(_site.impl);

    [Fact]
    public void Auto_login_logs_out_at_once_and_logs_in_after_the_pause_while_frames_go_on()
    {
        _site.helper.AutoLogin();
        Assert.Equal(new[] { "SdkLogout" }, _activity.Methods);
        _site.rt.Frames(30); // one second
        Assert.Equal(new[] { "SdkLogout" }, _activity.Methods);
        // Makes 62 frames in all, just over two seconds at 30 frames a second, so the login must
        // come after frame 30 and by frame 62.
        _site.rt.Frames(32);
        Assert.Equal(new[] { "SdkLogout", "SdkLogin" }, _activity.Methods);
        // A login that was merely sent leaves the counter at 0; it rises when a failure arrives.
        Assert.Equal(0, Velora.loginTime);
    }

    [Fact]
    public void A_login_answer_keeps_the_session_and_calls_the_success_callback()
    {
        // The uid is a JSON number here and is handed out as the text "12".
        _site.Native(VeloraSDKHelper.MSG_LOGIN_SUCCESS_RESP, "{\"sign\":\"tok\",\"uid\":12,\"t\":\"1700000000\"}");
        Assert.Equal(new[] { "ls" }, _fired.ToArray());
        Assert.Equal(("tok", "12", "1700000000"), (_site.helper.GetSDKToken(), _site.helper.GetUserId(), _site.helper.GetGameStr()));
        Assert.Equal("1", _site.helper.GetDevicePf());
    }

    /// <summary>
    /// The cases are text that is not JSON, an object without its sign, and valid JSON that is an
    /// array. Each must leave the token empty and call nothing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"uid\":\"1\",\"t\":\"2\"}")]
    [InlineData("[1,2]")]
    public void A_malformed_login_answer_is_logged_and_ignored(string payload)
    {
        _site.Native(VeloraSDKHelper.MSG_LOGIN_SUCCESS_RESP, payload);
        Assert.Empty(_fired);
        Assert.Equal("", _site.helper.GetSDKToken());
        Assert.Contains(_site.log.Lines(LogKind.Error), l => l.StartsWith("LoginSuccessResp ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_login_is_retried_once_and_the_second_failure_calls_the_failure_callback()
    {
        _site.helper.AutoLogin();
        _site.rt.Frames(62);
        _site.Native(VeloraSDKHelper.MSG_LOGIN_FAIL_RESP, "cancelled");
        Assert.Empty(_fired);
        Assert.Equal(1, Velora.loginTime);
        // The retry repeats the full logout, pause and login, so it needs the same 62 frames
        // before the second SdkLogin shows.
        _site.rt.Frames(62);
        Assert.Equal(new[] { "SdkLogout", "SdkLogin", "SdkLogout", "SdkLogin" }, _activity.Methods);
        _site.Native(VeloraSDKHelper.MSG_LOGIN_FAIL_RESP, "cancelled");
        Assert.Equal(new[] { "lf" }, _fired.ToArray());
        Assert.Contains("FailMessage:cancelled", _site.log.Lines());
    }

    [Fact]
    public void A_native_message_with_an_unknown_name_is_logged_and_ignored()
    {
        _site.Native("OnMysteryMessage", "loginSuccess");
        // First an unknown method on the live object, then a known method on an unknown object.
        // Native() always addresses the bridge's object, so the second is sent by hand and needs
        // its own frame for delivery.
        NativeMessages.current.Send("NoSuchObject", SDKHelper.OnMessageName, "loginSuccess");
        _site.rt.Frames(1);
        Assert.Empty(_fired);
        Assert.Equal(2, _site.log.Lines(LogKind.Warning).Count(l => l.Contains("has no receiver")));
    }

    [Fact]
    public void Pay_hands_the_five_texts_to_the_sdk_and_a_record_without_one_is_an_error()
    {
        _site.helper.Pay("{\"itemId\":\"gem_60\",\"itemName\":\"60 gems\",\"price\":0.99,\"extension\":\"role=9\",\"check\":\"c1\"}", () => _fired.Add("paid"), null);
        var call = Assert.Single(_activity.calls);
        Assert.Equal("SdkPay", call.method);
        Assert.Equal(new object?[] { "gem_60", "60 gems", "0.99", "role=9", "c1" }, call.args);
        // Handing the order to the SDK is not yet a payment, so the success callback has not run.
        Assert.Empty(_fired);
        // A record with only an itemId throws to the caller, and payPending is false afterwards.
        Assert.Throws<ArgumentException>(() => _site.helper.Pay("{\"itemId\":\"gem_60\"}", null, null));
        Assert.False(_site.helper.payPending);
    }

    /// <summary>
    /// Types 2 and 4 keep their number, 11 becomes "3" and 12 becomes "5". The inputs 3 and 5 are
    /// dropped, although those numbers exist on the SDK's side.
    /// </summary>
    [Theory]
    [InlineData(2, "2")]
    [InlineData(4, "4")]
    [InlineData(11, "3")]
    [InlineData(12, "5")]
    [InlineData(3, null)]
    [InlineData(1, null)]
    [InlineData(5, null)]
    public void Submitted_data_goes_to_the_sdk_under_its_mapped_type(int type, string? sdkType)
    {
        _site.helper.SubmitExtraData("{\"roleID\":\"9\"}", type);
        if (sdkType == null) Assert.Empty(_activity.calls);
        else Assert.Equal(new object?[] { "{\"roleID\":\"9\"}", sdkType }, Assert.Single(_activity.calls, c => c.method == "SdkSubmit").args);
    }

    [Theory]
    [InlineData(98, "SdkAfSubmit")]
    [InlineData(99, "UmEventSubmit")]
    public void An_event_is_split_into_key_value_pairs_for_its_sdk(int type, string method)
    {
        // Each pair is cut at its first underscore only, so "where_shop_top" gives "where" and
        // "shop_top".
        _site.helper.SubmitExtraData("{\"eventId\":\"buy\",\"kv1\":\"item_gem\",\"kv2\":\"count_3\",\"kv3\":\"where_shop_top\"}", type);
        var call = Assert.Single(_activity.calls);
        Assert.Equal(method, call.method);
        Assert.Equal(new object?[] { "buy", "item", "gem", "count", "3", "where", "shop_top" }, call.args);
        Assert.Contains("buy|item-gem|count-3|where-shop_top", _site.log.Lines());

        // These pairs have no underscore, yet nothing throws: the event id "noType" ends the call
        // before the pairs are split.
        _site.helper.SubmitExtraData("{\"eventId\":\"noType\",\"kv1\":\"a\",\"kv2\":\"b\",\"kv3\":\"c\"}", type);
        Assert.Single(_activity.calls);
        // The first pair is valid and the second is not. The count stays at one, so no half-built
        // event reaches the SDK.
        Assert.Throws<ArgumentException>(() => _site.helper.SubmitExtraData("{\"eventId\":\"buy\",\"kv1\":\"item_gem\",\"kv2\":\"nounderscore\",\"kv3\":\"a_b\"}", type));
        Assert.Single(_activity.calls);
    }

    [Theory]
    [InlineData("push-abc", "push-abc")]
    [InlineData("x", "")]
    [InlineData("", "")]
    public void The_push_token_is_reported_when_longer_than_one_character(string token, string expected)
    {
        _site.Native(VeloraSDKHelper.MSG_PUSH_TOKEN, token);
        Assert.Equal(expected, _site.helper.GetJpushInfo());
        Assert.Equal(expected, Velora._userInfo.pushToken);
    }

    [Fact]
    public void The_battery_comes_from_the_file_else_from_the_activity_and_a_failure_is_minus_one_with_a_warning()
    {
        // The path is static, so the finally block puts it back even when an assertion fails.
        var old = AndriodSDKParent.batteryFile;
        var file = Path.Combine(_site.rt.dataDir, "capacity");
        AndriodSDKParent.batteryFile = file;
        try
        {
            // The trailing newline must not spoil the number.
            File.WriteAllText(file, "57\n");
            Assert.Equal(57, _site.helper.GetBatteryLevel());
            // With the file gone, the level is asked from the activity.
            File.Delete(file);
            _activity.answers["GetBatteryLevel"] = () => 33;
            Assert.Equal(33, _site.helper.GetBatteryLevel());
            _activity.answers["GetBatteryLevel"] = () => throw new NativeCallException("no battery service");
            Assert.Equal(-1, _site.helper.GetBatteryLevel());
            Assert.Contains("Failed to read battery power; no battery service", _site.log.Lines(LogKind.Warning));
            File.WriteAllText(file, "full");
            Assert.Equal(-1, _site.helper.GetBatteryLevel());
        }
        finally { AndriodSDKParent.batteryFile = old; }
    }

    [Fact]
    public void The_signal_follows_the_network_kind_and_the_last_reported_strength_on_wifi()
    {
        _activity.answers["GetSignalStrength"] = () => 4;
        Reachability.fixedAnswer = NetworkReachability.NotReachable;
        Assert.Equal(0, _site.helper.GetSignalStrength());
        Reachability.fixedAnswer = NetworkReachability.ReachableViaLocalAreaNetwork;
        // On wifi the strength comes from reported messages, and -1 means that none has arrived
        // yet.
        Assert.Equal(-1, _site.helper.GetSignalStrength());
        // "3.7" is cut to 3, not rounded to 4. The unreadable "strong" that follows leaves the 3
        // in place.
        _site.Native(SDKHelper.OnSignalStrengthsChangedName, "3.7");
        _site.Native(SDKHelper.OnSignalStrengthsChangedName, "strong");
        Assert.Equal(3, _site.helper.GetSignalStrength());
        Reachability.fixedAnswer = NetworkReachability.ReachableViaCarrierDataNetwork;
        // On a carrier network the activity is asked directly, hence its 4 and not the stored 3.
        Assert.Equal(4, _site.helper.GetSignalStrength());
    }

    [Fact]
    public void The_cpu_comes_from_the_activity_and_a_failure_answers_error()
    {
        _activity.answers["GetCpuInfo"] = () => "arm64 x8";
        Assert.Equal("arm64 x8", _site.helper.GetCpuInfo());
        _activity.answers["GetCpuInfo"] = () => throw new NativeCallException("gone");
        // The exception stays inside the helper: the caller gets the text "error", and the reason
        // goes to the error log.
        Assert.Equal("error", _site.helper.GetCpuInfo());
        Assert.Contains("Failed to read GetCpuInfo ; gone", _site.log.Lines(LogKind.Error));
    }
}
