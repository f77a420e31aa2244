using System.Globalization;
using System.Runtime.InteropServices;

namespace Orv.Platform.Native.Desktop;

/// <summary>Facts about the machine the desktop SDK reports: -1 stands for "not available".</summary>
public static class DesktopDevice
{
    public const int NotAvailable = -1;

    /// <summary>Where Linux lists power supplies; each battery has a "capacity" file in percent.</summary>
    public static string powerSupplyRoot = "/sys/class/power_supply";

    /// <summary>The first battery's charge in percent, or -1 on a machine without one.</summary>
    public static int BatteryLevel()
    {
        try
        {
            if (!Directory.Exists(powerSupplyRoot)) return NotAvailable;
            foreach (var dir in Directory.EnumerateDirectories(powerSupplyRoot).Order(StringComparer.Ordinal))
            {
                var type = Path.Combine(dir, "type");
                var capacity = Path.Combine(dir, "capacity");
                if (!File.Exists(type) || File.ReadAllText(type).Trim() != "Battery" || !File.Exists(capacity)) continue;
                if (int.TryParse(File.ReadAllText(capacity).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return NotAvailable;
    }

    /// <summary>A desktop has no carrier signal.</summary>
    public static int SignalStrength() => NotAvailable;

    /// <summary>The processor's model name and count, e.g. "Intel(R) Xeon(R) CPU @ 2.20GHz x8 (X64)".</summary>
    public static string CpuInfo()
    {
        string model = "";
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    int colon = line.IndexOf(':');
                    if (colon > 0) model = line[(colon + 1)..].Trim();
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (model.Length == 0) model = RuntimeInformation.OSDescription;
        return model + " x" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " (" + RuntimeInformation.ProcessArchitecture + ")";
    }
}
