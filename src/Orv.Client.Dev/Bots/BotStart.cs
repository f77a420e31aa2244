/*
 * Carries one bot's start values into its load context as plain strings, because a BotStart loaded
 * there is a different type from the host's. BotHost fills in the common values, adds the per-bot
 * ones with a "with" copy and calls ToArgs; BotClient.Run hands the texts to Parse. Both methods
 * must use the same names, since Parse throws on an unknown one.
 */
using System.Globalization;

namespace Orv.Client.Dev.Bots;

/// <summary>What the host tells one bot, handed across the load contexts as "name=value" texts.</summary>
public sealed record BotStart
{
    public string dataDir { get; init; } = "";
    public string packageDir { get; init; } = "";
    public string account { get; init; } = "";
    public int seed { get; init; }

    /// <summary>"host:port" of the game server; empty: the one the server list names.</summary>
    public string server { get; init; } = "";

    /// <summary>Deployment settings of the host (its dev servers' addresses).</summary>
    public IReadOnlyList<(string key, string value)> settings { get; init; } = [];

    /// <summary>
    /// Keeps setting keys apart from the fixed names: a key "server" travels as "setting.server".
    /// </summary>
    const string SettingPrefix = "setting.";

    public string[] ToArgs()
    {
        var args = new List<string>
        {
            "dataDir=" + dataDir, "packageDir=" + packageDir, "account=" + account,
            "seed=" + seed.ToString(CultureInfo.InvariantCulture), "server=" + server,
        };
        foreach (var (key, value) in settings) args.Add(SettingPrefix + key + "=" + value);
        return args.ToArray();
    }

    public static BotStart Parse(string[] args)
    {
        var s = new BotStart();
        var settings = new List<(string, string)>();
        foreach (var arg in args)
        {
            // Only the first '=' splits, so "dataDir=/a=b" gives the value "/a=b". A missing '='
            // (-1) or empty name (0) throws, while "server=" gives an empty value.
            int eq = arg.IndexOf('=');
            if (eq <= 0) throw new ArgumentException("a bot argument is name=value, not \"" + arg + "\"");
            string name = arg[..eq], value = arg[(eq + 1)..];
            // A repeated fixed name keeps its last value; settings pass through unchanged here and
            // are collected below.
            s = name switch
            {
                "dataDir" => s with { dataDir = value },
                "packageDir" => s with { packageDir = value },
                "account" => s with { account = value },
                "seed" => s with { seed = int.Parse(value, CultureInfo.InvariantCulture) },
                "server" => s with { server = value },
                _ when name.StartsWith(SettingPrefix, StringComparison.Ordinal) => s,
                _ => throw new ArgumentException("unknown bot argument \"" + name + "\""),
            };
            if (name.StartsWith(SettingPrefix, StringComparison.Ordinal)) settings.Add((name[SettingPrefix.Length..], value));
        }
        return s with { settings = settings };
    }
}
