/*
 * Runs the update front end, AssetsBehaviour with its load panel and dialogs, against a local test
 * site and checks what the player sees and what is requested and reported. A typical test
 * publishes the site, calls Boot, then uses RunUntil to run frames until a condition holds, since
 * dialogs, downloads and reports take several frames. Clicks on dialog buttons steer the update
 * from there. The open dialogs and the engine are reached through static members, so confirmGo has
 * to be read again once another dialog has opened.
 */
using Core;
using Orv.Platform.Loop;
using Orv.Platform.Objects;

namespace Orv.Framework.Tests.Update;

public sealed class FrontEndTests : IDisposable
{
    readonly FrontEndSite _fe = new();

    public void Dispose() => _fe.Dispose();

    UpdateSite site => _fe.site;

    /// <summary>
    /// SetLoadingTotal must run first: it picks the unit and number format from the total, and
    /// FormatSize then applies that choice. 400 bytes stay in KB unrounded, 400 / 1024 = 0.390625;
    /// 5 MB shows two decimals and 20 MB one.
    /// </summary>
    [Theory]
    [InlineData(400L, "0.390625KB")]
    [InlineData(5L * 1048576, "5.00MB")]
    [InlineData(20L * 1048576, "20.0MB")]
    public void Sizes_take_the_unit_and_format_of_their_total(long bytes, string shown)
    {
        var front = new AssetsBehaviour();
        front.SetLoadingTotal(bytes);
        Assert.Equal(shown, front.FormatSize(bytes) + front.totalDes);
    }

    /// <summary>
    /// The channel is matched as a prefix of the line, so "11" finds "1125=A", and the first hit
    /// wins. The address is what follows the first "=", so a later "=v2" stays in it, while the
    /// trailing line break is dropped. A channel without a line gives null.
    /// </summary>
    [Theory]
    [InlineData("1125=A\n1126=B", "1126", "B")]
    [InlineData("1125=A\n1126=B", "11", "A")]
    [InlineData("1125=http://x/a.apk=v2\r\n", "1125", "http://x/a.apk=v2")]
    [InlineData("1125=A", "99999", null)]
    public void The_download_table_gives_the_first_line_that_begins_with_the_channel(string table, string channel, string? address) =>
        Assert.Equal(address, AssetsBehaviour.DownloadAddress(table, channel));

    [Fact]
    public void Before_init_the_client_version_is_two_dashes() => Assert.Equal("--", new AssetsBehaviour().GetClientVersion());

    /// <summary>
    /// Sets the entry before calling Publish, so the published version includes it; callers then
    /// expect the download dialog to appear.
    /// </summary>
    void PublishOneChangedFile()
    {
        site.published["roles/tgz_00"] = UpdateSite.Bundle("tgz_00", 700, 9);
        site.Publish();
    }

    [Fact]
    public void A_newer_file_asks_first_and_ok_reports_the_start_downloads_and_starts_the_game()
    {
        PublishOneChangedFile();
        _fe.Boot();
        _fe.RunUntil(() => AssetsBehaviour.confirmGo != null);

        var dialog = AssetsBehaviour.confirmGo!;
        Assert.NotNull(_fe.front.loadPanel);
        Assert.Equal(_fe.Text(LanguageId.Notice), FrontEndSite.Label(dialog, "trsContent/txt_title").text);
        Assert.EndsWith("MB", FrontEndSite.Label(dialog, "trsContent/txt_label").text);
        Assert.Equal(_fe.Text(LanguageId.SuggestDownload), FrontEndSite.Label(dialog, "trsContent/txt_label2").text);
        // Waiting for the activation report first shows that reports already get through while the
        // dialog is open, so the empty update log means that the download start has not been
        // reported before ok.
        _fe.RunUntil(() => _fe.Reports("log/activation").Length == 1);
        Assert.Empty(_fe.Reports("log/update"));

        FrontEndSite.Click(dialog, "trsContent/btn_ok");
        Assert.Null(AssetsBehaviour.confirmGo);
        Assert.Equal(UpdateState.load, site.vm.state);
        // Waits for both conditions because the second report may arrive on another frame than the
        // engine's start; without the count, the order check could see only "0".
        _fe.RunUntil(() => Engine.instance!.enabled && _fe.Reports("log/update").Length >= 2);

        Assert.Equal(new[] { "0", "1" }, _fe.Reports("log/update").Select(r => r["update_status"]));
        Assert.Null(_fe.front.loadPanel);
        Assert.Equal(UpdateState.done, _fe.front.currentState);
        Assert.Single(site.RequestsOf("roles/tgz_00"));
        // The game's localized labels read the OT table from the start.
        Assert.Same(global::Core.Manager.OTManager.instance, HLocalize._OTManager);
    }

    [Fact]
    public void Cancelling_the_download_quits()
    {
        PublishOneChangedFile();
        _fe.Boot();
        _fe.RunUntil(() => AssetsBehaviour.confirmGo != null);
        // The button says what it does.
        Assert.Equal(_fe.Text(LanguageId.ExitGame), FrontEndSite.Label(AssetsBehaviour.confirmGo!, "trsContent/btn_cancel/Label").text);
        FrontEndSite.Click(AssetsBehaviour.confirmGo!, "trsContent/btn_cancel");
        Assert.True(Application.isQuitRequested);
        Assert.Empty(site.RequestsOf("roles/tgz_00"));
    }

    [Fact]
    public void A_failure_asks_to_retry_and_ok_starts_the_update_again()
    {
        site.Publish();
        // Set before Boot and used up after one answer: the first request for the version file
        // gets status 500, the one after ok succeeds, and together they make the 2 requests
        // counted at the end.
        site.server.SetFault("and/version/versionData.txt", new Orv.DevServer.Content.ContentFault { status = 500, times = 1 });
        _fe.Boot();
        _fe.RunUntil(() => AssetsBehaviour.confirmGo != null);
        var dialog = AssetsBehaviour.confirmGo!;
        Assert.Equal(_fe.Text(LanguageId.Reconnet), FrontEndSite.Label(dialog, "trsContent/txt_label").text);
        Assert.Equal(_fe.Text(LanguageId.ExitGame), FrontEndSite.Label(dialog, "trsContent/btn_cancel/Label").text);

        FrontEndSite.Click(dialog, "trsContent/btn_ok");
        _fe.RunUntil(() => Engine.instance!.enabled);
        Assert.Equal(2, site.server.requests.Count(r => r.path == "and/version/versionData.txt"));
    }

    [Fact]
    public void A_new_package_asks_and_ok_opens_the_channels_download_address_and_quits()
    {
        site.serverRecord.appVersion = site.packageRecord.appVersion + 1;
        site.Publish();
        _fe.Boot();
        var channel = _fe.telemetry!.channel_id;
        // Written after Boot because the channel id is read from the telemetry that exists by
        // then. The other channel's line stands first, so taking the first line without matching
        // would open other.apk.
        UpdateSite.Write(Path.Combine(site.served, "and", "appUrlConfig.txt"), (channel + 1) + "=http://127.0.0.1/other.apk\n" + channel + "=http://127.0.0.1/new.apk\n");
        _fe.RunUntil(() => AssetsBehaviour.confirmGo != null);
        Assert.Equal(_fe.Text(LanguageId.NeedUpdate), FrontEndSite.Label(AssetsBehaviour.confirmGo!, "trsContent/txt_label").text);

        FrontEndSite.Click(AssetsBehaviour.confirmGo!, "trsContent/btn_ok");
        _fe.RunUntil(() => Application.isQuitRequested);
        Assert.Equal(new[] { "http://127.0.0.1/new.apk" }, _fe.opened);
    }

    [Fact]
    public void Split_package_calls_reach_the_scripts_with_states_and_error_kinds_as_integers()
    {
        site.Publish(); // the server has no split package: its download fails
        _fe.Boot(useUpdate: false);
        _fe.RunUntil(() => Engine.instance!.enabled);
        var states = new List<int>();
        var errors = new List<(int type, string text)>();
        // The callbacks take plain ints, so the expected enum values are cast for the comparison.
        // The failure arrives some frames later, hence the wait on errors.
        _fe.front.AppSplitLoad(null, null, states.Add, (t, m) => errors.Add((t, m)), 0);
        _fe.RunUntil(() => errors.Count > 0);
        Assert.Equal(new[] { (int)UpdateState.loadAppSplit, (int)UpdateState.error }, states);
        Assert.Equal((int)ErrorType.net, errors[0].type);
    }

    [Fact]
    public void A_second_dialog_replaces_the_first_whose_buttons_then_do_nothing_and_five_title_clicks_open_the_log_panel()
    {
        _fe.Boot(useUpdate: false);
        site.Frame();
        int firstOk = 0, secondOk = 0;
        AssetsBehaviour.Confirm("a", "1", "", () => firstOk++, null, true, null, null);
        var first = AssetsBehaviour.confirmGo!;
        AssetsBehaviour.Confirm("b", "2", "", () => secondOk++, null, false, null, null);
        var second = AssetsBehaviour.confirmGo!;
        // The first is still there until the end of the frame: its buttons must be dead already.
        FrontEndSite.Click(first, "trsContent/btn_ok");
        FrontEndSite.Click(first, "trsContent/btn_ok");
        Assert.Equal((0, 0), (firstOk, secondOk));
        site.Frame();
        // Compared with == because this variable still holds a reference to the destroyed object;
        // the type's own operator reports it as null, where Assert.Null would look at the
        // reference alone.
        Assert.True(first == null);
        FrontEndSite.Click(second, "trsContent/btn_ok");
        Assert.Equal((0, 1), (firstOk, secondOk));
        Assert.Equal(AssetsBehaviour.alertDepth2, second.GetComponent<Orv.Platform.Ui.UIPanel>()!.depth);

        AssetsBehaviour.Alert("t", "m", null, true);
        var alert = AssetsBehaviour.alertGo!;
        for (int i = 0; i < 4; i++) FrontEndSite.Click(alert, "trsContent/txt_title");
        Assert.True(Engine.instance!._logPanel == null);
        FrontEndSite.Click(alert, "trsContent/txt_title");
        var panel = Engine.instance._logPanel;
        Assert.NotNull(panel);
        panel!.OnClickButton();
        site.Frame();
        // Five more clicks on the same alert open another panel after the first was closed.
        // NotSame is needed because a leftover reference to the closed panel would also pass
        // NotNull.
        for (int i = 0; i < 5; i++) FrontEndSite.Click(alert, "trsContent/txt_title");
        Assert.NotNull(Engine.instance._logPanel);
        Assert.NotSame(panel, Engine.instance._logPanel);
    }

    /// <summary>
    /// A bar one asset short would read 0 for the single asset and 2/3 for the three, so both list
    /// lengths are tried.
    /// </summary>
    [Theory]
    [InlineData(";Roles/tgz_00")]
    [InlineData(";Roles/tgz_00,Roles/tgz_01,Roles/tgz_02")]
    public void The_bar_is_full_on_the_frame_that_says_the_update_is_complete(string preload)
    {
        // The preload reported each asset before loading it, so the bar stopped one asset short.
        site.preload = preload;
        // One pass of the machine per frame, so every frame of the preload can be looked at.
        _fe.site.vm.stepBudgetMs = 0;
        _fe.Boot(useUpdate: false);
        Orv.Platform.Ui.UISlider? slider = null;
        float? atDone = null;
        _fe.RunUntil(() =>
        {
            // The slider is kept from the first frame that has a panel, so its value can still be
            // read if loadPanel is already cleared when the state turns to done.
            slider ??= _fe.front.loadPanel?._slider;
            if (atDone == null && _fe.front.currentState == UpdateState.done) atDone = slider?.value;
            return atDone != null;
        });
        Assert.Equal(1f, atDone);
    }

    [Fact]
    public void During_the_download_the_bar_moves_with_the_file_counter()
    {
        // Three files whose bytes each fill the bar if it showed only the file in flight.
        for (int i = 0; i < 3; i++) site.published["roles/big" + i] = UpdateSite.Bundle("big" + i, 300_000, 20 + i);
        site.Publish();
        // Slow enough to be seen between frames.
        for (int i = 0; i < 3; i++) site.server.SetFault("and/source/roles/big" + i, new Orv.DevServer.Content.ContentFault { delayPerChunkMs = 15, chunkSize = 32 * 1024 });
        _fe.Boot();
        _fe.RunUntil(() => AssetsBehaviour.confirmGo != null);
        FrontEndSite.Click(AssetsBehaviour.confirmGo!, "trsContent/btn_ok");
        var seen = new List<(float bar, string counter)>();
        _fe.RunUntil(() =>
        {
            var panel = _fe.front.loadPanel;
            // A missing panel ends the run. Were it missing from the start, seen would stay empty
            // and the NotEmpty check would fail.
            if (panel == null) return true;
            if (_fe.front.currentState == UpdateState.load && panel.updateFilesDes?.text is { Length: > 0 } counter)
                seen.Add((panel._slider!.value, counter));
            return false;
        });
        Assert.NotEmpty(seen);
        float last = 0;
        foreach (var (bar, counter) in seen)
        {
            var parts = counter.Split('/').Select(int.Parse).ToArray();
            Assert.True(parts[1] >= 3, counter);
            // The counter reads finished/total, so the bar must lie between the finished share and
            // one file more: at "1/3" between 0.333 and 0.667, with 1e-4 for float rounding.
            Assert.InRange(bar, (float)parts[0] / parts[1] - 1e-4f, (float)(parts[0] + 1) / parts[1] + 1e-4f);
            Assert.True(bar >= last - 1e-4f, "the bar went back from " + last + " to " + bar + " at " + counter);
            last = bar;
        }
    }
    [Fact]
    public void The_version_labels_never_blank_while_the_panel_shows()
    {
        PublishOneChangedFile();
        _fe.Boot();
        var seen = new List<(string cur, string next, UpdateState state)>();
        // Labels are sampled before the click, and the download dialog is answered inside the
        // loop, so frames before and after it are both covered.
        _fe.RunUntil(() =>
        {
            var panel = _fe.front.loadPanel;
            if (panel != null) seen.Add((panel.version!.text, panel.newVersion!.text, _fe.front.currentState));
            if (AssetsBehaviour.confirmGo != null) FrontEndSite.Click(AssetsBehaviour.confirmGo, "trsContent/btn_ok");
            // No panel means the end only once one has been seen; before that it has merely not
            // opened yet.
            return seen.Count > 0 && panel == null;
        });
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.False(string.IsNullOrEmpty(s.cur), "current version blank in " + s.state));
        Assert.All(seen, s => Assert.False(string.IsNullOrEmpty(s.next), "new version blank in " + s.state));
    }
}
