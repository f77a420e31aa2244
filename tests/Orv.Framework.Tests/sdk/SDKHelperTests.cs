/*
 * Tests the SDKHelper bridge in both directions: calls from the game that go on to the SDK
 * implementation, and messages or direct entries that come back and run the game's callbacks. The
 * constructor swaps in a RecordingSdk, whose calls list shows what reached the implementation,
 * while the callbacks write to _fired. Tests compare both lists exactly, so a missing, repeated or
 * reordered entry fails. Login callbacks are set for each test; payment and switch callbacks exist
 * only after Pay or SwitchLogin.
 */
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Ui;

namespace Orv.Framework.Tests.Sdk;

public sealed class SDKHelperTests : IDisposable
{
    readonly SdkSite _site = new();
    readonly RecordingSdk _rec;
    readonly List<string> _fired = new();

    public SDKHelperTests()
    {
        _rec = _site.helper.sceneObject.AddComponent<RecordingSdk>();
        _site.helper.UseImplementation(_rec);
        // A frame runs before the list is cleared, so calls recorded during set-up do not appear
        // in the exact comparisons of the tests.
        _site.rt.Frames(1);
        _rec.calls.Clear();
        _site.helper.SetLoginHandler(() => _fired.Add("loginSuccess"), () => _fired.Add("loginFail"));
    }

    public void Dispose() => _site.Dispose();

    SDKHelper H => _site.helper;

    /// <summary>
    /// Each row holds a label, the call, the text the recorder must hold, and the expected answer,
    /// null for operations that return nothing. Arguments follow a colon and are joined by commas,
    /// as in "SubmitExtraData:{},5". Some operations arrive under another name: LogOut as LoginOut,
    /// SwitchLogin as SwitchAccount. An empty text means that nothing may arrive, as for UpdateApp
    /// with an empty or null address.
    /// </summary>
    public static TheoryData<string, Func<SDKHelper, object?>, string, object?> Forwarded => new()
    {
        { "ShowLoginView", h => { h.ShowLoginView(); return null; }, "ShowLoginView", null },
        { "LogOut", h => { h.LogOut(); return null; }, "LoginOut", null },
        { "LoginOut", h => { h.LoginOut(); return null; }, "LoginOut", null },
        { "AutoLogin", h => { h.AutoLogin(); return null; }, "AutoLogin", null },
        { "AutoLoginSpecial1", h => { h.AutoLoginSpecial1(); return null; }, "AutoLoginSpecial1", null },
        { "AutoLoginSpecial2", h => { h.AutoLoginSpecial2(); return null; }, "AutoLoginSpecial2", null },
        { "DoExit", h => { h.DoExit(); return null; }, "DoExit", null },
        { "GetExitPanel", h => { h.GetExitPanel(); return null; }, "GetExitPanel", null },
        { "GetSDKVersionCode", h => h.GetSDKVersionCode(), "GetSDKVersionCode", "r:GetSDKVersionCode" },
        { "GetSDKToken", h => h.GetSDKToken(), "GetSDKToken", "r:GetSDKToken" },
        { "GetUserId", h => h.GetUserId(), "GetUserId", "r:GetUserId" },
        { "GetChannelType", h => h.GetChannelType(), "GetChannelType", 7 },
        { "SetLocalNotificationList", h => { h.SetLocalNotificationList("[]"); return null; }, "SetLocalNotificationList:[]", null },
        { "IsSupportSwitchLogin", h => h.IsSupportSwitchLogin(), "IsSupportSwitchLogin", false },
        { "GetSdkUserName", h => h.GetSdkUserName(), "GetSdkUserName", "r:GetSdkUserName" },
        { "GetGameStr", h => h.GetGameStr(), "GetGameStr", "r:GetGameStr" },
        { "SubmitExtraData", h => { h.SubmitExtraData("{}", 5); return null; }, "SubmitExtraData:{},5", null },
        { "OnSignalStrengthsChanged", h => { h.OnSignalStrengthsChanged("3"); return null; }, "OnSignalStrengthsChanged:3", null },
        { "GetBatteryLevel", h => h.GetBatteryLevel(), "GetBatteryLevel", 7 },
        { "GetSignalStrength", h => h.GetSignalStrength(), "GetSignalStrength", 7 },
        { "GetCpuInfo", h => h.GetCpuInfo(), "GetCpuInfo", "r:GetCpuInfo" },
        { "GetDeviceToken", h => h.GetDeviceToken(), "GetDeviceToken", "r:GetDeviceToken" },
        { "GetPayOrderId", h => h.GetPayOrderId(), "GetPayOrderId", "r:GetPayOrderId" },
        { "GetPayToken", h => h.GetPayToken(), "GetPayToken", "r:GetPayToken" },
        { "GetPayExtraData", h => h.GetPayExtraData(), "GetPayExtraData", "r:GetPayExtraData" },
        { "GetJpushInfo", h => h.GetJpushInfo(), "GetJpushInfo", "r:GetJpushInfo" },
        { "GetDeviceInfo", h => h.GetDeviceInfo(), "GetDeviceInfo", "r:GetDeviceInfo" },
        { "GetDevicePf", h => h.GetDevicePf(), "GetDevicePf", "r:GetDevicePf" },
        { "InitCharge", h => { h.InitCharge("t"); return null; }, "InitCharge:t", null },
        { "ChangeStoreIdToGameId", h => h.ChangeStoreIdToGameId("s9"), "ChangeStoreIdToGameId:s9", 7 },
        { "_LogOutCallback", h => { h._LogOutCallback(); return null; }, "LogOutCallback", null },
        { "UpdateApp", h => { h.UpdateApp("https://example.org/app"); return null; }, "UpdateApp:https://example.org/app", null },
        { "UpdateApp empty", h => { h.UpdateApp(""); h.UpdateApp(null); return null; }, "", null },
        { "Pay", h => { h.Pay("{\"itemId\":1}", null, null); return null; }, "Pay:{\"itemId\":1}", null },
        { "SwitchLogin", h => { h.SwitchLogin(null); return null; }, "SwitchAccount", null },
        { "PaySuccess", h => { h.PaySuccess("d"); return null; }, "PaySuccess:d", null },
        { "PayFaild", h => { h.PayFaild("d"); return null; }, "PayFaild:d", null },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Each_operation_reaches_the_implementation_with_its_arguments_and_returns_its_answer(string op, Func<SDKHelper, object?> call, string expected, object? answer)
    {
        var result = call(H);
        // The whole list is compared, so an operation that also triggers a second call on the
        // implementation fails.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, _rec.calls.ToArray());
        Assert.Equal(answer, result);
        // The label only identifies the row in the test output; this assertion keeps the parameter
        // in use.
        Assert.NotNull(op);
    }

    /// <summary>
    /// The part before the first "::" selects the callback, and case matters.
    /// "loginSuccess::uid=5::more" runs loginSuccess, whereas "::loginSuccess" has an empty first
    /// part and runs nothing. The payFail rows stay empty, with no Pay made before them.
    /// </summary>
    [Theory]
    [InlineData("loginSuccess", "loginSuccess")]
    [InlineData("loginSuccess::uid=5::more", "loginSuccess")]
    [InlineData("loginFail", "loginFail")]
    [InlineData("loginFail::no network", "loginFail")]
    [InlineData("loginOut", "")]
    [InlineData("payFail", "")]
    [InlineData("payFail::declined", "")]
    [InlineData("bindSuccess", "")]
    [InlineData("", "")]
    [InlineData("::loginSuccess", "")]
    [InlineData("LOGINSUCCESS", "")]
    public void A_native_message_calls_the_callback_its_first_part_names(string message, string callback)
    {
        _site.Native(SDKHelper.OnMessageName, message);
        Assert.Equal(callback.Length == 0 ? Array.Empty<string>() : new[] { callback }, _fired.ToArray());
    }

    [Fact]
    public void Without_callbacks_every_message_and_entry_is_quiet()
    {
        // Takes away the callbacks the constructor set. No Pay has been made either, so each entry
        // below runs with nothing to call and must not throw.
        H.SetLoginHandler(null, null);
        foreach (var m in new[] { "loginSuccess", "loginFail", "paySuccess", "payFail" }) H.OnMessage(m);
        H.PaySuccess("x");
        H.PayFaild("x");
        H._PaySuccess();
        H._PayFaild();
        H.LoginFail();
        H._LoginSuccess();
        Assert.Empty(_fired);
    }

    [Fact]
    public void Every_paySuccess_message_reaches_the_success_callback_also_with_no_payment_under_way()
    {
        _site.Native(SDKHelper.OnMessageName, "paySuccess"); // no callback yet: quiet
        // Pay stores its callbacks and sets payPending. An answer clears the flag but leaves the
        // success callback in place, which is why the repeated message below adds a second "paid".
        H.Pay("{}", () => _fired.Add("paid"), e => _fired.Add("failed:" + e));
        Assert.True(H.payPending);
        _site.Native(SDKHelper.OnMessageName, "paySuccess::order-1");
        Assert.False(H.payPending);
        // A repeated answer, and one that comes after the SDK had reported a failure (a purchase
        // restored or settled late), still reach the game.
        _site.Native(SDKHelper.OnMessageName, "paySuccess::order-1");
        // Replaces the earlier callbacks, so a later success gives "paid2" and not "paid".
        H.Pay("{}", () => _fired.Add("paid2"), e => _fired.Add("failed2:" + e));
        _site.Native(SDKHelper.OnMessageName, "payFail::declined");
        Assert.False(H.payPending);
        _site.Native(SDKHelper.OnMessageName, "paySuccess");
        // There is no "failed2" entry: the payFail message ended the pending state without running
        // the failure callback, and the success after it still got through.
        Assert.Equal(new[] { "paid", "paid", "paid2" }, _fired.ToArray());
        Assert.DoesNotContain(_site.log.Lines(LogKind.Warning), l => l.Contains("paySuccess"));
    }

    [Fact]
    public void The_direct_entries_call_the_implementation_first_and_then_the_callbacks()
    {
        H.Pay("{}", () => _fired.Add("paid"), e => _fired.Add("failed:" + e));
        // Drops the "Pay:{}" entry, so the list shows only what the direct entries send.
        _rec.calls.Clear();
        H.PaySuccess("ok");
        H.PayFaild("declined");
        H._PaySuccess();
        H._PayFaild();
        H.LoginFail();
        H._LoginFail();
        H._LoginSuccess();
        // Only PaySuccess and PayFaild reach the implementation. The forms with a leading
        // underscore and LoginFail run callbacks alone, and _PayFaild passes an empty reason, seen
        // as "failed:".
        Assert.Equal(new[] { "PaySuccess:ok", "PayFaild:declined" }, _rec.calls.ToArray());
        Assert.Equal(new[] { "paid", "failed:declined", "paid", "failed:", "loginFail", "loginFail", "loginSuccess" }, _fired.ToArray());
    }

    [Fact]
    public void A_second_switch_callback_replaces_the_first_a_switch_consumes_it_and_the_next_switch_restarts_when_offline()
    {
        // Both requests reach the implementation, but only the last callback is kept, so the
        // message below fires "second" alone.
        H.SwitchLogin(() => _fired.Add("first"));
        H.SwitchLogin(() => _fired.Add("second"));
        Assert.Equal(new[] { "SwitchAccount", "SwitchAccount" }, _rec.calls.ToArray());
        _site.Native(SDKHelper.OnMessageName, "onSwitchAccount");
        Assert.Equal(new[] { "second" }, _fired.ToArray());
        Assert.Equal(0, _site.engine.flg);

        _site.engine.StartUp();
        _site.rt.Frames(1);
        // Kept to tell a restart by reference. The callback is used up by now, so the next message
        // has none to run and, with no connection, must replace the host within two frames.
        var host = ScriptHostSlot.current;
        _site.Native(SDKHelper.OnMessageName, "onSwitchAccount");
        Assert.Equal(new[] { "second" }, _fired.ToArray());
        Assert.False(ORV.Net.TcpGameClient.GetIns().isConnected);
        _site.rt.Frames(2);
        Assert.NotNull(ScriptHostSlot.current);
        Assert.NotSame(host, ScriptHostSlot.current);
    }

    [Fact]
    public void A_switch_callback_that_asks_for_another_switch_keeps_the_new_callback()
    {
        // The stored callback has to be removed before it is run. If it were cleared afterwards,
        // the one set inside it would be lost and the second _SwitchAccount would not fire
        // "again".
        H.SwitchLogin(() =>
        {
            _fired.Add("first");
            H.SwitchLogin(() => _fired.Add("again"));
        });
        H._SwitchAccount();
        H._SwitchAccount();
        Assert.Equal(new[] { "first", "again" }, _fired.ToArray());
    }
}
