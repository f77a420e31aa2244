/*
 * Tests what the SDK implementations do themselves, reached through the bridge of an SdkSite. The
 * first tests cover the fixed answers and immediate callbacks of a build without an SDK, and the
 * next ones the checks on payment and role data. The notification tests follow a JSON list from
 * parsing through scheduling to cancelling, with a recorded service and a fixed clock. The last
 * tests open the exit panel by request and by key, running frames because panels appear and
 * disappear between them.
 */
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Ui;

namespace Orv.Framework.Tests.Sdk;

/// <summary>The behaviour of a build without a publisher SDK, the exit panel and the local notification list.</summary>
public sealed class SDKParentTests
{
    [Fact]
    public void Without_an_sdk_the_questions_have_fixed_answers_and_the_channel_is_the_profiles()
    {
        using var site = new SdkSite(PlatformDataEnum.kma_vn_edit, RuntimePlatform.LinuxPlayer);
        var h = site.helper;
        Assert.IsType<NoSDKHelper>(site.impl);
        Assert.Equal(1125, h.GetChannelType());
        Assert.True(h.IsSupportSwitchLogin());
        // An unknown value has several forms, which callers must tell apart: an empty string here,
        // null for the device info, "--" for the processor and payment texts, and -1 for numbers.
        Assert.Equal(new[] { "", "", "", "", "", "" }, new[] { h.GetSDKVersionCode(), h.GetSDKToken(), h.GetUserId(), h.GetSdkUserName(), h.GetGameStr(), h.GetDevicePf() });
        Assert.Equal("", h.GetDeviceToken());
        Assert.Null(h.GetDeviceInfo());
        Assert.Equal(new[] { "--", "--", "--", "--" }, new[] { h.GetCpuInfo(), h.GetPayOrderId(), h.GetPayToken(), h.GetPayExtraData() });
        Assert.Equal((-1, -1, -1), (h.GetBatteryLevel(), h.GetSignalStrength(), h.ChangeStoreIdToGameId("1")));
        // The answer must be valid JSON with both properties; their values are not checked.
        using var jpush = System.Text.Json.JsonDocument.Parse(h.GetJpushInfo());
        Assert.True(jpush.RootElement.TryGetProperty("registerID", out _) && jpush.RootElement.TryGetProperty("packageName", out _));
    }

    [Fact]
    public void Without_an_sdk_pay_succeeds_at_once_auto_login_fails_and_a_switch_reaches_the_switch_callback()
    {
        using var site = new SdkSite(PlatformDataEnum.kma_Oversea_Test, RuntimePlatform.LinuxPlayer);
        var h = site.helper;
        var fired = new List<string>();
        h.SetLoginHandler(() => fired.Add("ls"), () => fired.Add("lf"));
        h.Pay("{\"itemId\":\"gem\"}", () => fired.Add("paid"), e => fired.Add("failed"));
        h.AutoLogin();
        h.SwitchLogin(() => fired.Add("switched"));
        // No frame has run, so the callbacks fire inside the calls themselves and keep the order
        // of the calls.
        Assert.Equal(new[] { "paid", "lf", "switched" }, fired.ToArray());
        // Bad payment data throws to the caller, and the payment must not stay pending after that.
        Assert.Throws<ArgumentException>(() => h.Pay("not json", () => fired.Add("paid2"), null));
        Assert.False(h.payPending);
    }

    [Fact]
    public void The_sdk_pay_callbacks_take_the_confirmed_and_the_failed_payment()
    {
        using var site = new SdkSite();
        var got = new List<string>();
        // These callbacks are separate from those given to Pay: no payment is started here, and
        // they still run and receive the data unchanged.
        site.helper.SetSdkPayCallBack(d => got.Add("ok:" + d), d => got.Add("fail:" + d));
        site.helper.PaySuccess("o1");
        site.helper.PayFaild("o2");
        Assert.Equal(new[] { "ok:o1", "fail:o2" }, got.ToArray());
    }

    /// <summary>
    /// Creating a role, entering the game and levelling up require a complete record; for the other
    /// two types the same bad text is accepted.
    /// </summary>
    [Theory]
    [InlineData(SDKHelper.TYPE_CREATE_ROLE, true)]
    [InlineData(SDKHelper.TYPE_ENTER_GAME, true)]
    [InlineData(SDKHelper.TYPE_LEVEL_UP, true)]
    [InlineData(SDKHelper.TYPE_SELECT_SERVER, false)]
    [InlineData(SDKHelper.TYPE_EXIT_GAME, false)]
    public void Role_moments_need_a_whole_role_record(int type, bool checkedType)
    {
        using var site = new SdkSite();
        // An empty guildName still counts as complete, and createRoleTime is a number written as
        // text.
        const string whole = "{\"roleID\":\"9\",\"roleName\":\"An\",\"roleLevel\":3,\"serverID\":\"1\",\"serverName\":\"S1\",\"moneyNum\":\"0\",\"vip\":\"0\",\"guildName\":\"\",\"createRoleTime\":\"1700000000\"}";
        site.helper.SubmitExtraData(whole, type);
        // The bad records are one with most fields missing, one that is not JSON, and one whose
        // createRoleTime cannot be read as a number.
        foreach (var bad in new[] { "{\"roleID\":\"9\"}", "not json", whole.Replace("\"1700000000\"", "\"soon\"") })
        {
            if (checkedType) Assert.Throws<ArgumentException>(() => site.helper.SubmitExtraData(bad, type));
            else site.helper.SubmitExtraData(bad, type);
        }
    }

    [Fact]
    public void The_notification_list_is_read_from_a_json_array_and_replaced_each_time()
    {
        using var site = new SdkSite();
        var h = site.helper;
        h.SetLocalNotificationList("[{\"id\":1,\"msg\":\"Energy is full\",\"hour\":12,\"min\":30,\"repeated\":1},{\"id\":2,\"msg\":\"Boss\",\"hour\":20,\"min\":0,\"repeated\":0}]");
        var list = site.impl.notificationList;
        Assert.Equal(2, list.Count);
        Assert.Equal((1, "Energy is full", 12, 30, 1), (list[0].id, list[0].message, list[0].hour, list[0].minute, list[0].repeated));
        // Valid JSON that is not an array empties the list instead of throwing.
        h.SetLocalNotificationList("{\"id\":3}");
        // Read again from the implementation, since the variable above may still refer to the
        // earlier list.
        Assert.Empty(site.impl.notificationList);
        h.SetLocalNotificationList("[{\"id\":4,\"msg\":\"x\",\"hour\":1,\"min\":2,\"repeated\":0}]");
        // An array with a wrongly typed id throws, and so does broken JSON, unlike the object
        // above.
        Assert.Throws<ArgumentException>(() => h.SetLocalNotificationList("[{\"id\":\"x\"}]"));
        Assert.Throws<ArgumentException>(() => h.SetLocalNotificationList("[oops"));
    }

    [Fact]
    public void Stored_notifications_are_scheduled_for_today_once_or_daily_and_cancelled_on_the_default_channel()
    {
        using var site = new SdkSite();
        var service = new RecordedNotifications();
        // Both are static, so they are saved here and put back in the finally block even when an
        // assertion fails.
        var (oldService, oldTime) = (LocalNotifications.service, LocalNotifications.time);
        LocalNotifications.service = service;
        // At 09:15 both 12:30 and 20:05 are still ahead, so both notifications belong to the same
        // day.
        LocalNotifications.time = new FixedTime(new DateTimeOffset(2026, 3, 14, 9, 15, 0, TimeSpan.FromHours(7)));
        try
        {
            site.helper.SetLocalNotificationList("[{\"id\":1,\"msg\":\"Energy\",\"hour\":12,\"min\":30,\"repeated\":1},{\"id\":2,\"msg\":\"Boss\",\"hour\":20,\"min\":5,\"repeated\":0}]");
            site.impl.SendNotificationList();
            var byId = service.scheduled.ToDictionary(n => n.id);
            Assert.Equal(new DateTimeOffset(2026, 3, 14, 12, 30, 0, TimeSpan.FromHours(7)), byId[1].at);
            // The repeated value 1 becomes an interval of one day, and 0 becomes an interval of 0,
            // which means once.
            Assert.Equal((SDKParent.DayMs, "default", "Energy"), (byId[1].repeatIntervalMs, byId[1].channel, byId[1].message));
            Assert.Equal(0, byId[2].repeatIntervalMs);
            site.impl.CancelNotificationList();
            Assert.Empty(service.scheduled);
        }
        finally
        {
            (LocalNotifications.service, LocalNotifications.time) = (oldService, oldTime);
        }
    }

    /// <summary>
    /// TimeProvider works out local time from these two members, so overriding both makes the
    /// result independent of the machine's zone. The 09:15 at +07:00 is given as 02:15 UTC and
    /// comes back as 09:15.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("test", now.Offset, "test", "test");
    }

    [Fact]
    public void The_exit_panel_opens_once_with_the_front_end_texts_and_can_open_again_after_cancel()
    {
        using var site = new SdkSite();
        site.helper.GetExitPanel();
        // Asked again before a frame has run, so the second request must be refused even though
        // the first panel may not be drawn yet.
        site.helper.GetExitPanel();
        site.rt.Frames(1);
        var panel = Assert.Single(site.ExitPanels);
        Assert.True(SDKHelper.showExitPanel);
        string Label(string path) => panel.transform.Find(path)!.sceneObject.GetComponent<UILabel>()!.text;
        var c = site.config;
        Assert.Equal(c.GetLanguageById(LanguageId.Notice), Label("trsContent/txt_title"));
        Assert.Equal(c.GetLanguageById(LanguageId.ExitGameHint), Label("trsContent/txt_label"));
        Assert.Equal(c.GetLanguageById(LanguageId.Btn_Ok), Label("trsContent/btn_ok/Label"));
        Assert.Equal(c.GetLanguageById(LanguageId.Btn_Cancel), Label("trsContent/btn_cancel/Label"));
        // Without this, a missing language text could make both sides of the comparison above
        // empty and still pass.
        Assert.NotEqual("", Label("trsContent/txt_label"));

        // The panel is gone after the next frame, and the static flag must be cleared with it, or
        // the request below would open nothing.
        Update.FrontEndSite.Click(panel, "trsContent/btn_cancel");
        site.rt.Frames(1);
        Assert.Empty(site.ExitPanels);
        Assert.False(SDKHelper.showExitPanel);
        site.helper.GetExitPanel();
        site.rt.Frames(1);
        Assert.Single(site.ExitPanels);
    }

    [Fact]
    public void A_missing_exit_panel_template_is_logged_and_does_not_leave_the_panel_marked_open()
    {
        using var site = new SdkSite();
        File.Delete(Path.Combine(Application.dataPath, "MAIN", SDKParent.ExitPanelName));
        site.helper.GetExitPanel();
        // If the flag were set although no panel appeared, later requests would be taken for a
        // second panel and refused.
        Assert.False(SDKHelper.showExitPanel);
        Assert.Contains(site.log.Lines(LogKind.Error), l => l.Contains("Exit panel: no template"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 1)]
    [InlineData(RuntimePlatform.LinuxPlayer, 0)]
    public void On_android_the_back_key_opens_the_exit_panel_and_while_it_is_open_no_second_one(RuntimePlatform platform, int panels)
    {
        using var site = new SdkSite(PlatformDataEnum.kma_vn_edit, platform);
        site.engine.enabled = true;
        // Each round is a full press, with key down in one frame and key up in the next. Three
        // presses must still give one panel on Android, and none on Linux.
        for (int i = 0; i < 3; i++)
        {
            site.rt.backend.QueueInput(s => s.SetKey(KeyCode.Escape, true));
            site.rt.Frames(1);
            site.rt.backend.QueueInput(s => s.SetKey(KeyCode.Escape, false));
            site.rt.Frames(1);
        }
        Assert.Equal(panels, site.ExitPanels.Length);
    }
}
