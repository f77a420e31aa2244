/*
 * Answers the game's device questions on Android through the native activity, a battery file and
 * the network state. SDKFactory picks this class on Android when the profile names no
 * implementation of its own, and SDKHelper forwards script calls to it. The activity is fetched
 * lazily and shared by all instances through static fields. Answers flow back two ways: directly
 * from a native call, or later as a message, as with the signal strength that
 * OnSignalStrengthsChanged stores for GetSignalStrength.
 */
using System.Globalization;
using Orv.Platform.Loop;
using Orv.Platform.Native;
using Orv.Platform.Net;

/// <summary>Android: the game's activity answers the native questions; results come back as messages to the bridge's object.</summary>
public class AndriodSDKParent : SDKParent
{
    /// <summary>The battery's charge in percent, where Android keeps it.</summary>
    public static string batteryFile = "/sys/class/power_supply/battery/capacity";

    /// <summary>
    /// Null both before the fetch and after one that found nothing; _fetched tells the two apart.
    /// </summary>
    static INativeObject? _currentActivity;
    static bool _fetched;

    /// <summary>
    /// Last strength the native side reported, -1 until a usable report arrives.
    /// </summary>
    protected int _netStrength = -1;

    /// <summary>The game's activity, fetched once through the native bridge; null without one.</summary>
    public static INativeObject? currentActivity
    {
        get
        {
            if (_fetched) return _currentActivity;
            // Set before the bridge is asked, so a missing activity is looked up and logged once,
            // not on every call.
            _fetched = true;
            _currentActivity = NativeBridge.GetActivity();
            if (_currentActivity == null) Logger.LogError("No native activity: the SDK's calls go nowhere");
            return _currentActivity;
        }
    }

    /// <summary>Forgets the fetched activity, so the next use asks the bridge again (a bridge installed later, tests).</summary>
    public static void ForgetActivity()
    {
        _currentActivity = null;
        // Clearing this flag is what makes the getter ask again. DesktopSdkSetup does so after it
        // changes NativeBridge.current, since the old answer belongs to the old bridge.
        _fetched = false;
    }

    /// <summary>
    /// Tells the activity which object and which method, "OnMessage", its messages should go to.
    /// </summary>
    public override void Init(string callBackObjectName) => CallActivity("initCallBackGameObject", callBackObjectName, SDKHelper.OnMessageName);

    public override int GetBatteryLevel()
    {
        try
        {
            // The file wins over the activity when it exists. Its text is parsed as a double and
            // cut to an int, so "87.5" gives 87; unreadable text gives -1 without asking the
            // activity.
            if (File.Exists(batteryFile))
                return (int)double.Parse(File.ReadAllText(batteryFile).Trim(), CultureInfo.InvariantCulture);
            return currentActivity?.Call<int>("GetBatteryLevel") ?? -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or NativeCallException or InvalidCastException)
        {
            Logger.LogWarning("Failed to read battery power; " + e.Message);
            return -1;
        }
    }

    /// <summary>
    /// 0 means no network and -1 means unknown. On a local network the last reported value is
    /// returned; on a carrier network the activity is asked each time.
    /// </summary>
    public override int GetSignalStrength()
    {
        switch (Reachability.internetReachability)
        {
            case NetworkReachability.NotReachable:
                return 0;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                return _netStrength;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                try { return currentActivity?.Call<int>("GetSignalStrength") ?? -1; }
                catch (Exception e) when (e is NativeCallException or InvalidCastException)
                {
                    Logger.LogWarning("Failed to read signal strength; " + e.Message);
                    return -1;
                }
            default:
                return -1;
        }
    }

    public override void OnSignalStrengthsChanged(string s)
    {
        // Fractions are cut, so "3.9" stores 3. Text that is no number, NaN or a value outside the
        // int range leaves the previous strength in place.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= int.MinValue and <= int.MaxValue)
            _netStrength = (int)v;
    }

    public override string GetCpuInfo()
    {
        // A missing activity, a null answer and a failed call all give "error", so callers never
        // get null.
        try { return currentActivity?.Call<string>("GetCpuInfo") ?? "error"; }
        catch (Exception e) when (e is NativeCallException or InvalidCastException)
        {
            Logger.LogError("Failed to read GetCpuInfo ; " + e.Message);
            return "error";
        }
    }

    public override void DoExit() => Application.Quit();

    /// <summary>A call on the activity; a failure is logged, never thrown into the game.</summary>
    protected static void CallActivity(string method, params object?[] args)
    {
        var activity = currentActivity;
        // Nothing is logged here, because the getter has already reported the missing activity.
        if (activity == null) return;
        try { activity.Call(method, args); }
        catch (NativeCallException e) { Logger.LogError("Native call {0} failed: {1}", method, e.Message); }
    }
}
