using System.Security.Cryptography;
using System.Text;

namespace Orv.Protocol;

/// <summary>The "sign" of a telemetry report: what the client sends and the log server checks.</summary>
public static class TelemetrySignature
{
    /// <summary>The lower-case hex MD5 of the device id followed by the client secret.</summary>
    public static string Of(string udid, string secret) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(udid + secret)));
}
