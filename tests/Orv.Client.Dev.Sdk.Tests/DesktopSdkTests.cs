/*
 * Runs the publisher SDK's login, payment, account and reporting flows end to end, from clicks on
 * its screens to the records in a real WebServer's store and log. The constructor starts the
 * server, points the profile's host setting at it, attaches the desktop SDK and builds an SdkSite;
 * login results are collected in _fired as "ls" or "lf". Since the server answers on other
 * threads, tests act through the helpers and then call RunUntil, which advances frames until the
 * awaited state shows. Much of the state is static, so Dispose has to put it back for the next
 * test.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using Core.Config;
using Orv.Client.Dev.Sdk;
using Orv.Framework.Tests.Sdk;
using Orv.DevServer.Web;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using Orv.TestSupport;

namespace Orv.Client.Dev.Sdk.Tests;

/// <summary>
/// The Android publisher profile on a desktop: the desktop publisher SDK behind the native bridge,
/// its screens driven by clicks and typing, its checks made by the dev web server over loopback.
/// </summary>
public sealed class DesktopSdkTests : IDisposable
{
    const PlatformDataEnum Profile = PlatformDataEnum.kma_vn_sdk_and;
    readonly string _data = TempDir.Create("orv-web");
    readonly WebServer _web;
    readonly SdkSite _site;
    readonly List<string> _fired = new();
    /// <summary>
    /// Read by the field initializer, before the constructor shortens the static pause, so Dispose
    /// can restore the earlier value.
    /// </summary>
    readonly float _pause = VeloraSDKHelper.loginPause;

    /// <summary>
    /// The server comes first because its baseUrl goes into the profile's host setting, and the
    /// platform table is rebuilt after that setting changes. The site is created last, once the
    /// desktop SDK is attached.
    /// </summary>
    public DesktopSdkTests()
    {
        _web = new WebServer(new WebServerOptions { dataDir = _data, passwordIterations = 1000 });
        _web.Start();
        DeploymentSettings.Set(DeploymentSettings.HostPrefix + Profile, _web.baseUrl);
        PlatformDataAll.Rebuild();
        VeloraSDKHelper.loginPause = 0.1f;
        DesktopSdkSetup.Attach();
        _site = new SdkSite(Profile, RuntimePlatform.LinuxPlayer);
        _site.helper.SetLoginHandler(() => _fired.Add("ls"), () => _fired.Add("lf"));
    }

    /// <summary>
    /// The site goes before the SDK and server it works with. Pooled SQLite connections can keep
    /// the database file open, so the pools are cleared before the data folder is deleted.
    /// </summary>
    public void Dispose()
    {
        VeloraSDKHelper.loginPause = _pause;
        _site.Dispose();
        DesktopSdkSetup.Uninstall();
        SDKHelper.desktopStandIn = null;
        _web.Dispose();
        DeploymentSettings.Reload();
        PlatformDataAll.Rebuild();
        SqliteConnection.ClearAllPools();
        TempDir.Delete(_data);
    }

    /// <summary>
    /// Looked up on each use, so a test that runs without an installed SDK fails with a clear
    /// message instead of a null reference.
    /// </summary>
    DesktopPublisherSdk Sdk => DesktopSdkSetup.installed ?? throw new InvalidOperationException("the desktop SDK is not installed");
    DesktopSdkScreens Screens => Sdk.screens;
    TestRuntime Rt => _site.rt;

    /// <summary>Frames until <paramref name="done"/> holds; the server answers on its own threads, so this is bounded by wall time.</summary>
    void RunUntil(Func<bool> done, string what)
    {
        // TickCount64 counts milliseconds, so the limit is ten seconds however many frames run.
        var until = Environment.TickCount64 + 10_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < until, "timed out waiting for " + what);
            Rt.Frames(1);
            using var pause = new ManualResetEventSlim();
            // Nothing sets this event; the wait is a pause of about 2 ms that leaves the server's
            // threads time to answer between frames.
            pause.Wait(2);
        }
    }

    /// <summary>
    /// Paths are relative to the screen's "Window" object. A missing screen or child throws with
    /// the path and the current screen, so callers need no null check.
    /// </summary>
    SceneObject Find(string path) => Screens.screenObject?.transform.Find("Window/" + path)?.sceneObject ?? throw new InvalidOperationException("no " + path + " on screen " + Screens.screen);

    void Click(SceneObject target) => Rt.Click(target);

    /// <summary>
    /// The click comes first to give the field the focus, since Rt.Type is not told where the text
    /// goes.
    /// </summary>
    void Type(string field, string text)
    {
        Click(Find(field));
        Rt.Type(text);
    }

    void OpenLogin()
    {
        _site.helper.AutoLogin();
        RunUntil(() => Screens.screen == DesktopSdkScreen.Login, "the login screen");
    }

    /// <summary>
    /// Returns right after the click, without the server's answer; callers wait for the outcome
    /// with RunUntil. Passing "RegisterButton" sends the same fields through registration.
    /// </summary>
    void LogIn(string account, string password, string button = "LoginButton")
    {
        OpenLogin();
        Type("Account", account);
        Type("Password", password);
        Click(Find(button));
    }

    [Fact]
    public void The_publisher_profile_gets_the_android_sdk_with_the_desktop_sdk_as_its_activity()
    {
        Assert.IsType<VeloraSDKHelper>(_site.impl);
        Assert.Same(Sdk, NativeBridge.current);
        Assert.Equal((_site.helper.sceneObject.name, "OnMessage"), (Sdk.callbackObject, Sdk.callbackMethod));
        Assert.NotEqual("error", _site.helper.GetCpuInfo());
        // The readings depend on the machine running the test, so a range is accepted, with -1
        // among the allowed values.
        Assert.True(_site.helper.GetSignalStrength() is -1 or 0);
        Assert.True(_site.helper.GetBatteryLevel() is -1 or (>= 0 and <= 100));
        Assert.Throws<NativeCallException>(() => Sdk.Call("SdkTeleport"));
    }

    [Fact]
    public void Register_on_the_login_screen_signs_in_and_the_game_gets_the_servers_session()
    {
        LogIn("thu", "pw-lotus", "RegisterButton");
        // Waits for either callback, so a failed login shows up at the next assertion as "lf"
        // instead of as a timeout.
        RunUntil(() => _fired.Count > 0, "the login result");
        Assert.Equal(new[] { "ls" }, _fired.ToArray());
        Assert.Equal(DesktopSdkScreen.None, Screens.screen);
        // Looks the session up in the server's own store by the id and token the game was given,
        // which shows that both came from the server.
        var session = _web.store.FindSession(_site.helper.GetUserId(), _site.helper.GetSDKToken());
        Assert.NotNull(session);
        Assert.Equal("thu", session.account);
        Assert.Equal(session.time.ToString(System.Globalization.CultureInfo.InvariantCulture), _site.helper.GetGameStr());
        Assert.NotNull(Screens.accountButton);
    }

    [Fact]
    public void A_wrong_password_stays_on_the_screen_with_the_reason_and_two_cancels_end_in_the_failure_callback()
    {
        // The account is put straight into the store, so only the login itself goes through the
        // screen.
        _web.store.Register("thu", "pw-lotus", out _);
        LogIn("thu", "pw-wrong");
        // A status ending in "…" is still a progress text, so the wait goes on until the SDK is
        // idle with a final message.
        RunUntil(() => !Screens.busy && Screens.status.Length > 0 && !Screens.status.EndsWith('…'), "the refusal");
        Assert.Equal("wrong account or password", Screens.status);
        Assert.Equal(DesktopSdkScreen.Login, Screens.screen);
        Assert.Empty(_fired);

        Click(Find("CancelButton"));
        // The first cancel reports nothing, as the helper opens the login a second time by itself;
        // only cancelling that one gives "lf".
        RunUntil(() => Screens.screen == DesktopSdkScreen.Login, "the automatic second login");
        Assert.Empty(_fired);
        Click(Find("CancelButton"));
        RunUntil(() => _fired.Count > 0, "the failure callback");
        Assert.Equal(new[] { "lf" }, _fired.ToArray());
    }

    [Fact]
    public void A_confirmed_payment_is_recorded_by_the_server_and_reaches_the_success_callback_once()
    {
        _web.store.Register("thu", "pw-lotus", out long uid);
        LogIn("thu", "pw-lotus");
        RunUntil(() => _fired.Contains("ls"), "the login");

        _site.helper.Pay("{\"itemId\":\"gem_60\",\"itemName\":\"60 gems\",\"price\":\"0.99\",\"extension\":\"role=9\",\"check\":\"c-1\"}",
            () => _fired.Add("paid"), e => _fired.Add("failed:" + e));
        // Checked without running a frame: Pay has opened the screen by the time it returns.
        Assert.Equal(DesktopSdkScreen.Pay, Screens.screen);
        Assert.Equal("60 gems", Find("Item").GetComponent<UILabel>()!.text);
        Click(Find("PayButton"));
        RunUntil(() => _fired.Contains("paid"), "the payment");
        var order = Assert.Single(_web.store.Orders(uid));
        Assert.Equal(("gem_60", "0.99"), (order.itemId, order.price));
        Assert.Contains(_site.log.Lines(), l => l.StartsWith("PayResp:", StringComparison.Ordinal) && l.Contains(order.orderId));
        // Extra frames give a repeated success callback the chance to appear before the exact list
        // is compared.
        Rt.Frames(3);
        Assert.Equal(new[] { "ls", "paid" }, _fired.ToArray());
        Assert.False(_site.helper.payPending);
    }

    [Fact]
    public void A_cancelled_payment_and_one_without_a_login_reach_no_callback_and_end_the_payment()
    {
        // Nobody has logged in yet. No callback will come, so the end of the payment is read from
        // payPending.
        _site.helper.Pay("{\"itemId\":\"gem\",\"itemName\":\"gem\",\"price\":\"1\",\"extension\":\"\",\"check\":\"\"}", () => _fired.Add("paid"), e => _fired.Add("failed"));
        RunUntil(() => !_site.helper.payPending, "the refusal without a login");
        Assert.Equal(DesktopSdkScreen.None, Screens.screen);

        _web.store.Register("thu", "pw-lotus", out long uid);
        LogIn("thu", "pw-lotus");
        RunUntil(() => _fired.Contains("ls"), "the login");
        _site.helper.Pay("{\"itemId\":\"gem\",\"itemName\":\"gem\",\"price\":\"1\",\"extension\":\"\",\"check\":\"\"}", () => _fired.Add("paid"), e => _fired.Add("failed"));
        Click(Find("CancelButton"));
        RunUntil(() => !_site.helper.payPending, "the cancel");
        Assert.Equal(new[] { "ls" }, _fired.ToArray());
        // The cancelled payment must leave no order on the server either.
        Assert.Empty(_web.store.Orders(uid));
    }

    [Fact]
    public void The_account_screen_switches_the_account_which_restarts_an_offline_game()
    {
        _web.store.Register("thu", "pw-lotus", out _);
        LogIn("thu", "pw-lotus");
        RunUntil(() => _fired.Contains("ls"), "the login");
        // The engine is started so that there is a script host to restart; the reference kept
        // below tells the old one from its successor.
        _site.engine.StartUp();
        Rt.Frames(1);
        var host = ScriptHostSlot.current;

        Click(Screens.accountButton!.transform.Find("AccountButton")!.sceneObject);
        Assert.Equal(DesktopSdkScreen.Account, Screens.screen);
        Assert.Equal("Signed in as thu", Find("AccountName").GetComponent<UILabel>()!.text);
        Click(Find("SwitchButton"));
        // The slot may be empty during the restart, so the wait asks for a host that is both
        // present and a different object.
        RunUntil(() => ScriptHostSlot.current != null && !ReferenceEquals(host, ScriptHostSlot.current), "the restart");
        Assert.Null(Sdk.session);
        Assert.Null(Screens.accountButton);
    }

    [Fact]
    public void The_sample_game_on_the_publisher_profile_signs_in_through_the_sdk_login_screen()
    {
        // The script source is static: it is emptied, filled with the sample's Lua folder and made
        // the loader's source before the engine starts.
        Orv.Framework.Tests.Script.ScriptFiles.Clear();
        Orv.Framework.Tests.Script.ScriptFiles.AddFolder(RepoPaths.Content("Lua"));
        LuaLoadFileORV.getLua = Orv.Framework.Tests.Script.ScriptFiles.GetLua;
        Orv.Framework.Tests.Character.SampleContent.InstallSounds();
        try
        {
            _web.store.Register("thu", "pw-lotus", out long uid);
            _site.engine.StartUp();
            // AutoLogin is not called here; the sample's own scripts have to ask for the login.
            RunUntil(() => Screens.screen == DesktopSdkScreen.Login, "the login screen the sample asks for");
            Type("Account", "thu");
            Type("Password", "pw-lotus");
            Click(Find("LoginButton"));
            var machine = Orv.Lua.LuaClient.GetMainState()!;
            // The sample's handler runs in Lua, so its effect is awaited in the Lua state:
            // GameFlow.sdk stays nil until the login has reached it.
            RunUntil(() => machine["GameFlow.sdk"] != null, "the sample's login handler");
            Assert.Equal(uid.ToString(System.Globalization.CultureInfo.InvariantCulture), machine["GameFlow.sdk.uid"]);
            Assert.Equal(_site.helper.GetSDKToken(), machine["GameFlow.sdk.token"]);
            Assert.Contains("signed in through the SDK as " + uid, _site.log.Lines());
        }
        finally
        {
            // These are process-wide, so they are undone even when an assertion fails, and the
            // loader gets Resourcer.GetLua as its source again.
            Engine.RemoveTickObject(global::Core.Manager.EventManager.instance);
            ORV.Asset.SoundManager.instance.ShutDown();
            global::Core.AssetMgr.Reset();
            Orv.Framework.Tests.Script.ScriptFiles.Clear();
            LuaLoadFileORV.getLua = global::Core.Utilities.Resourcer.GetLua;
            global::Core.Manager.EventManager.Reset();
        }
    }

    [Fact]
    public void Submitted_role_data_and_events_are_recorded_by_the_log_server()
    {
        // The second argument picks the route: 2 arrives at SubmitPath with its JSON unchanged, 98
        // at EventPath with its fields taken apart.
        _site.helper.SubmitExtraData("{\"roleID\":\"9\",\"roleName\":\"An\"}", 2);
        _site.helper.SubmitExtraData("{\"eventId\":\"buy\",\"kv1\":\"item_gem\",\"kv2\":\"count_3\",\"kv3\":\"where_shop\"}", 98);
        // The reports are picked by path below, so the order in which the two arrive does not
        // matter.
        RunUntil(() => _web.log.reports.Length == 2, "two reports");
        var submit = Assert.Single(_web.log.reports, r => r.path == DesktopPublisherSdk.SubmitPath);
        Assert.Equal(("2", "{\"roleID\":\"9\",\"roleName\":\"An\"}"), (submit["type"], submit["data"]));
        var ev = Assert.Single(_web.log.reports, r => r.path == DesktopPublisherSdk.EventPath);
        // Each "kv" text is split at its underscore: "item_gem" in kv1 becomes key1 "item" and
        // value1 "gem".
        Assert.Equal(("SdkAfSubmit", "buy", "item", "gem", "where", "shop"), (ev["sdk"], ev["eventId"], ev["key1"], ev["value1"], ev["key3"], ev["value3"]));
    }
}
