using Core.Config;
using Orv.DevServer.Log;

namespace Orv.Framework.Tests.Sdk;

/// <summary>
/// A log server on loopback that the test profile's telemetry reports reach, signed with a test
/// secret; the secret and the deployment settings go back on dispose.
/// </summary>
public sealed class LogSite : IDisposable
{
    public const string Secret = "0123456789abcdefghijABCDEFGHIJ01";
    public const PlatformDataEnum Profile = PlatformDataEnum.kma_Oversea_Test;

    public readonly LogServer server = new(Secret);
    readonly string _secret = GameConfig.clientSecret;

    public LogSite()
    {
        server.Start();
        GameConfig.clientSecret = Secret;
        DeploymentSettings.Set(DeploymentSettings.HostPrefix + Profile, server.baseUrl);
        PlatformDataAll.Rebuild();
    }

    public LogReport[] Reports(string path) => server.reports.Where(r => r.path == path).ToArray();

    public void Dispose()
    {
        server.Dispose();
        GameConfig.clientSecret = _secret;
        DeploymentSettings.Reload();
        PlatformDataAll.Rebuild();
    }
}
