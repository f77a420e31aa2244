/*
 * Turns the arguments of "publish" into a PublishOptions, has a Publisher carry it out and prints
 * one line on the result. Options are checked before Publish is called, so a bad argument or key
 * ends the run before anything is written. The exit code is 2 for wrong usage, 1 for an unreadable
 * key or a failed publication, and 0 on success.
 */
namespace Orv.Tools.Publish;

/// <summary>"publish --package DIR --out DIR [...]": puts a package on a content server root.</summary>
public static class PublishCommand
{
    public const string Usage = "--package DIR --out DIR [--new-app] [--force-app] [--split DIR] [--app-url CHANNEL=URL]... [--platform TAG] [--sign KEYFILE] [--patch-versions N] [--history DIR]";

    public static int Run(string[] args)
    {
        var options = new PublishOptions
        {
            package = ToolsCli.Option(args, "--package", ""),
            output = ToolsCli.Option(args, "--out", ""),
            newApp = args.Contains("--new-app"),
            forceApp = args.Contains("--force-app"),
        };
        // Option falls back to an empty string, so a missing option and an empty value are both
        // caught here.
        if (options.package.Length == 0 || options.output.Length == 0)
        {
            Console.Error.WriteLine("usage: Orv.Tools publish " + Usage);
            return 2;
        }
        var split = ToolsCli.Option(args, "--split", "");
        if (split.Length > 0) options.splitFolder = split;
        var platform = ToolsCli.Option(args, "--platform", "");
        if (platform.Length > 0) options.platform = platform;
        var history = ToolsCli.Option(args, "--history", "");
        if (history.Length > 0) options.history = history;
        var versions = ToolsCli.Option(args, "--patch-versions", "3");
        // NumberStyles.None takes digits only: "-1", " 3" and "1,000" are refused, as is a number
        // too large for an int, while "0" passes and turns patches off.
        if (!int.TryParse(versions, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out options.patchVersions))
        {
            Console.Error.WriteLine("publish: --patch-versions wants a number, not " + versions);
            return 2;
        }
        var sign = ToolsCli.Option(args, "--sign", "");
        if (sign.Length > 0)
        {
            try { options.signKey = File.ReadAllText(sign); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("publish: cannot read the key " + sign + ": " + e.Message);
                return 1;
            }
            // The result is dropped; the call is made for its exception, so that an unusable key
            // stops the run here and not when the list is signed, after the resource files have
            // gone out.
            try { ReleaseSignature.PublicKeyOf(options.signKey); }
            catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                Console.Error.WriteLine("publish: " + sign + " holds no private key made by keygen: " + e.Message);
                return 1;
            }
        }
        // Option finds only the first occurrence, so the repeatable --app-url needs its own scan.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--app-url") continue;
            // The first "=" divides the pair, so the address may hold more of them: "7=u?a=b"
            // gives channel "7" and address "u?a=b". No "=" (-1) or an empty channel (0) is
            // refused.
            int eq = args[i + 1].IndexOf('=');
            if (eq <= 0)
            {
                Console.Error.WriteLine("publish: --app-url wants CHANNEL=URL, not " + args[i + 1]);
                return 2;
            }
            options.appUrls.Add((args[i + 1][..eq], args[i + 1][(eq + 1)..]));
        }

        ProgressBar? bar = null;
        string? step = null;
        var publisher = new Publisher(options)
        {
            progress = (label, done, total) =>
            {
                // A new label means a new step, which gets its own bar. As step starts out null,
                // the first report creates one before it is used below.
                if (label != step)
                {
                    bar?.Dispose();
                    bar = new ProgressBar(label);
                    step = label;
                }
                bar!.Report(done, total);
            },
        };
        try
        {
            var r = publisher.Publish();
            bar?.Dispose();
            Console.WriteLine("published " + options.package + " to " + Path.GetFullPath(options.output) + ": " + r.changed.Count + " changed ("
                + r.changedBytes + " bytes), " + r.unchanged + " unchanged; record " + r.record.GetData() + (r.bumped ? "" : " (not bumped)")
                + (r.splitWritten ? "; split package written" : "") + (r.patches.Count > 0 ? "; " + r.patches.Count + " patches listed" : ""));
            return 0;
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            bar?.Dispose();
            Console.Error.WriteLine("publish: " + e.Message);
            return 1;
        }
    }
}
