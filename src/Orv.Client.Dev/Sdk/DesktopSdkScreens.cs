/*
 * Draws the sign-in, payment and account windows, turns clicks on them into requests and hands the
 * results to the publisher SDK object in sdk. A Show method calls Open, which tears down the
 * previous screen before building the next, so at most one exists. Check and ConfirmPay send
 * through sdk.Post and park a handler with Await; Update polls the request and runs that handler
 * once it is done. Clear resets the state the screens share, so values needed afterwards must be
 * copied first.
 */
using System.Text.Json;
using Orv.Platform.Net;
using Orv.Platform.Objects;
using Orv.Platform.Ui;
using static Orv.Client.Dev.Sdk.DesktopSdkUi;

namespace Orv.Client.Dev.Sdk;

/// <summary>Which of its screens the desktop SDK shows.</summary>
public enum DesktopSdkScreen { None, Login, Pay, Account }

/// <summary>
/// The desktop SDK's screens in the game window: login (with registration), payment confirmation
/// and the account screen behind a small floating button, from which the account is switched.
/// Each screen dims the game and takes all input while open.
/// </summary>
public sealed class DesktopSdkScreens : Component
{
    /// <summary>
    /// Must be assigned before a screen is shown or closed, because both read its session.
    /// </summary>
    internal DesktopPublisherSdk sdk = null!;

    SceneObject? _root, _floating;
    UILabel? _status;
    UIInput? _account, _password;
    readonly List<UIButton> _buttons = new();
    WebRequest? _pending;
    Action<WebRequest>? _then;
    DesktopSdkOrder? _order;

    public DesktopSdkScreen screen { get; private set; }

    /// <summary>The open screen's objects (its buttons and fields are named), or null.</summary>
    public SceneObject? screenObject => _root;

    /// <summary>The floating account button while signed in and no screen is open, or null.</summary>
    public SceneObject? accountButton => _floating;

    /// <summary>The status line of the open screen ("" when nothing to say).</summary>
    public string status => _status?.text ?? "";

    /// <summary>A check is under way.</summary>
    public bool busy => _pending != null;

    public void ShowLogin()
    {
        var win = Open(DesktopSdkScreen.Login, 560, 420, sdk.options.title);
        Label(win, "Hint", 0, 118, 480, 34, "Sign in to continue", 22, Text, 3);
        _account = Input(win, "Account", 0, 62, 440, 54, "Account", false, 3);
        _password = Input(win, "Password", 0, -6, 440, 54, "Password", true, 3);
        // Submitting the password field bypasses the buttons that Await disables, so Check itself
        // has to refuse a second request while busy.
        _password.onSubmit.Add(Login);
        _status = Label(win, "Status", 0, -62, 480, 34, "", 20, Error, 3);
        _buttons.Add(Button(win, "LoginButton", -165, -140, 170, 58, "Log in", Primary, 3, Login));
        _buttons.Add(Button(win, "RegisterButton", 20, -140, 170, 58, "Register", Secondary, 3, Register));
        _buttons.Add(Button(win, "CancelButton", 185, -140, 130, 58, "Cancel", Secondary, 3, CancelLogin));
    }

    internal void ShowPay(DesktopSdkOrder order)
    {
        var win = Open(DesktopSdkScreen.Pay, 560, 420, "Confirm purchase");
        // Assigned after Open, whose Clear would set it back to null.
        _order = order;
        Label(win, "Item", 0, 100, 480, 44, order.itemName, 30, Text, 3);
        Label(win, "Price", 0, 44, 480, 36, "Price: " + order.price, 24, Text, 3);
        Label(win, "AccountName", 0, 0, 480, 30, "Account: " + (sdk.session?.account ?? ""), 20, Text, 3);
        _status = Label(win, "Status", 0, -62, 480, 34, "", 20, Error, 3);
        _buttons.Add(Button(win, "PayButton", -95, -140, 170, 58, "Pay", Primary, 3, ConfirmPay));
        _buttons.Add(Button(win, "CancelButton", 95, -140, 170, 58, "Cancel", Secondary, 3, CancelPay));
    }

    public void ShowAccount()
    {
        var s = sdk.session;
        if (s == null) return;
        var win = Open(DesktopSdkScreen.Account, 560, 320, "Account");
        Label(win, "AccountName", 0, 40, 480, 40, "Signed in as " + s.account, 26, Text, 3);
        Label(win, "Uid", 0, -4, 480, 30, "Player id " + s.uid, 20, Text, 3);
        _buttons.Add(Button(win, "SwitchButton", -90, -90, 240, 58, "Switch account", Primary, 3, Switch));
        _buttons.Add(Button(win, "CloseButton", 130, -90, 160, 58, "Close", Secondary, 3, Close));
    }

    /// <summary>Closes the open screen; a check under way is dropped unanswered.</summary>
    public void Close()
    {
        Clear();
        UpdateFloating();
    }

    /// <summary>
    /// Drops the screen and its request without running the parked handler. The floating button is
    /// left alone, so callers follow up with UpdateFloating.
    /// </summary>
    void Clear()
    {
        _pending?.Dispose();
        _pending = null;
        _then = null;
        if (_root != null) SceneObject.Destroy(_root);
        _root = null;
        _status = null;
        _account = _password = null;
        _buttons.Clear();
        screen = DesktopSdkScreen.None;
        _order = null;
    }

    SceneObject Open(DesktopSdkScreen kind, int w, int h, string title)
    {
        Clear();
        screen = kind;
        _root = PanelRoot("PublisherSdkScreen");
        var blocker = Box(_root, "Dim", 0, 0, 4000, 4000, Dim, 0);
        blocker.sceneObject.AddComponent<UICollider>();
        var win = Box(_root, "Window", 0, 0, w, h, Window, 1).sceneObject;
        // Positions are centres: with h = 420 the header sits at y = 178 and spans 146 to 210,
        // flush with the window's top edge.
        Box(win, "Header", 0, h / 2f - 32, w, 64, Header, 2);
        Label(win, "Title", 0, h / 2f - 32, w - 40, 50, title, 28, Text, 3);
        UpdateFloating();
        return win;
    }

    SceneObject PanelRoot(string name)
    {
        // Joins the UI that already has a camera; without a camera, or when the camera has no
        // parent, a root of its own is created.
        var parent = UIRoot.FindUICamera()?.transform.parent?.sceneObject ?? UIRoot.Create("PublisherSdkUI").sceneObject;
        var go = Child(parent, name);
        go.AddComponent<UIPanel>().depth = sdk.options.panelDepth;
        return go;
    }

    /// <summary>The account button shows while someone is signed in and no screen covers the game.</summary>
    void UpdateFloating()
    {
        bool want = sdk.session != null && screen == DesktopSdkScreen.None;
        // Already as wanted: repeated calls neither rebuild the button nor add a second one.
        if (want == (_floating != null)) return;
        if (!want)
        {
            SceneObject.Destroy(_floating);
            _floating = null;
            return;
        }
        _floating = PanelRoot("PublisherSdkAccount");
        var root = UIRoot.Find(_floating.transform);
        // Without a root, 1280 by 720 is assumed: x = 560 and y = 328, which leaves the 140 by 44
        // button 10 units from the right and top edges.
        float x = (root?.referenceWidth ?? 1280) / 2f - 80, y = (root?.referenceHeight ?? 720) / 2f - 32;
        Button(_floating, "AccountButton", x, y, 140, 44, "Account", Secondary, 0, ShowAccount);
    }

    // Actions --------------------------------------------------------------------------------

    void Login() => Check(DesktopPublisherSdk.LoginPath);

    void Register() => Check(DesktopPublisherSdk.RegisterPath);

    void Check(string path)
    {
        if (busy || _account == null || _password == null) return;
        var account = _account.value.Trim();
        var password = _password.value;
        if (account.Length == 0 || password.Length == 0)
        {
            Say("Enter your account and password");
            return;
        }
        Say(path == DesktopPublisherSdk.LoginPath ? "Signing in…" : "Creating the account…", Text);
        Await(sdk.Post(path, ("account", account), ("password", password)), r =>
        {
            if (!DesktopPublisherSdk.ReadAnswer(r, out var body, out var error))
            {
                Say(error);
                return;
            }
            var session = new DesktopSdkSession(Str(body, "uid"), Str(body, "sign"), Str(body, "t"), Str(body, "account"));
            // Str gives "" for a missing key, so an answer without uid or sign is rejected here
            // and the login screen stays open for another try.
            if (session.uid.Length == 0 || session.sign.Length == 0)
            {
                Say("unreadable answer");
                return;
            }
            // The session comes first because Close decides from it whether to show the account
            // button; LoggedIn runs last, with the screen already gone.
            sdk.session = session;
            Close();
            sdk.LoggedIn(session);
        });
    }

    void CancelLogin()
    {
        Close();
        sdk.LoginFailed("cancelled");
    }

    void ConfirmPay()
    {
        // Kept in a local because Close clears _order before the result is reported.
        var order = _order;
        var s = sdk.session;
        if (busy || order == null) return;
        if (s == null)
        {
            Close();
            sdk.PayFailed(order.itemId, "not logged in");
            return;
        }
        Say("Paying…", Text);
        Await(sdk.Post(DesktopPublisherSdk.PayPath, ("uid", s.uid), ("sign", s.sign), ("itemId", order.itemId), ("itemName", order.itemName),
            ("price", order.price), ("extension", order.extension), ("check", order.check)), r =>
        {
            // Unlike a failed login, a failed payment closes the screen too. r can still be read
            // after Close, since Update took it out of _pending beforehand.
            Close();
            if (DesktopPublisherSdk.ReadAnswer(r, out var body, out var error)) sdk.Paid(order, Str(body, "orderId"));
            else sdk.PayFailed(order.itemId, error);
        });
    }

    void CancelPay()
    {
        var order = _order;
        Close();
        if (order != null) sdk.PayFailed(order.itemId, "cancelled");
    }

    void Switch()
    {
        // Clear instead of Close, so the account button is decided on after SwitchAccount, from
        // the session and screen it leaves.
        Clear();
        sdk.SwitchAccount();
        UpdateFloating();
    }

    /// <summary>
    /// Callers check busy first, as a request still in _pending would be overwritten without being
    /// disposed.
    /// </summary>
    void Await(WebRequest r, Action<WebRequest> then)
    {
        _pending = r;
        _then = then;
        foreach (var b in _buttons) b.isEnabled = false;
    }

    protected override void Update()
    {
        if (_pending is not { isDone: true } r) return;
        var then = _then;
        // Emptied before the handler runs: a handler that calls Close would otherwise dispose the
        // request it is reading.
        _pending = null;
        _then = null;
        foreach (var b in _buttons) if (!b.IsDestroyed) b.isEnabled = true;
        try { then?.Invoke(r); }
        finally { r.Dispose(); }
    }

    protected override void OnDestroy()
    {
        _pending?.Dispose();
        _pending = null;
    }

    /// <summary>
    /// Without a colour the text is shown as an error. Does nothing on the account screen or with
    /// no screen open, where _status is null.
    /// </summary>
    void Say(string text, Orv.Platform.Render.Color? color = null)
    {
        if (_status == null) return;
        _status.text = text;
        _status.color = color ?? Error;
    }

    /// <summary>
    /// Strings come back unquoted and other kinds as raw JSON, so a uid sent as 42 or "42" reads
    /// the same. A missing key gives ""; o must be a JSON object, or TryGetProperty throws.
    /// </summary>
    static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText() : "";
}
