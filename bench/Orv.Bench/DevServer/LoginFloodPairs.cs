using System.Diagnostics;
using System.Globalization;
using Orv.Bench.Update;
using Orv.DevServer.Web;

namespace Orv.Bench.DevServer;

/// <summary>
/// A legitimate password login on the dev web server (real digest rounds), alone and while 64 clients
/// flood it with wrong passwords, in turn in one run: a flood at one account (guessing its password)
/// and a spray over ever new names. Reports the median and the 90th percentile of the legitimate
/// login's time in each condition, and how many flood tries were answered.
/// Run by hand: dotnet run -c Release --project bench/Orv.Bench -- logins [ROUNDS]
/// </summary>
public static class LoginFloodPairs
{
    const int Flooders = 64, LoginsPerRound = 10;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;
        var data = BenchFiles.NewDir("orv-login-flood");
        try
        {
            using var server = new WebServer(new WebServerOptions { dataDir = data });
            var url = server.Start();
            using var http = new HttpClient();
            Post(http, url + "user/register", ("account", "player"), ("password", "right-pw")).Wait(TimeSpan.FromMinutes(1));
            Post(http, url + "user/register", ("account", "victim"), ("password", "secret-pw")).Wait(TimeSpan.FromMinutes(1));
            var times = new Dictionary<string, List<double>> { ["quiet"] = new(), ["one account"] = new(), ["spray"] = new() };
            var tries = new Dictionary<string, long> { ["one account"] = 0, ["spray"] = 0 };
            for (int r = 0; r < rounds; r++)
                foreach (var condition in times.Keys)
                {
                    using var stop = new CancellationTokenSource();
                    long answered = 0;
                    var flood = condition == "quiet" ? [] : Enumerable.Range(0, Flooders).Select(f => Task.Run(async () =>
                    {
                        for (int i = 0; !stop.IsCancellationRequested; i++)
                        {
                            var name = condition == "spray" ? "spray" + r + "_" + f + "_" + i : "victim";
                            await Post(http, url + "user/login", ("account", name), ("password", "guess" + i));
                            Interlocked.Increment(ref answered);
                        }
                    })).ToArray();
                    Thread.Sleep(500);
                    for (int i = 0; i < LoginsPerRound; i++)
                    {
                        var clock = Stopwatch.StartNew();
                        var status = Post(http, url + "user/login", ("account", "player"), ("password", "right-pw")).GetAwaiter().GetResult();
                        if (status != 200) throw new InvalidOperationException("the legitimate login was answered " + status);
                        times[condition].Add(clock.Elapsed.TotalMilliseconds);
                    }
                    stop.Cancel();
                    Task.WaitAll(flood, TimeSpan.FromMinutes(1));
                    if (condition != "quiet") tries[condition] += answered;
                }
            Console.WriteLine(FormattableString.Invariant($"{rounds} rounds of {LoginsPerRound} legitimate logins per condition, in turn; {Flooders} flooding clients"));
            foreach (var (condition, list) in times)
            {
                list.Sort();
                var extra = tries.TryGetValue(condition, out var t) ? FormattableString.Invariant($"  ({t} flood tries answered)") : "";
                Console.WriteLine(FormattableString.Invariant($"  {condition,-12} median {list[list.Count / 2],7:F1} ms  p90 {list[(int)(list.Count * 0.9)],7:F1} ms{extra}"));
            }
            return 0;
        }
        finally { BenchFiles.Delete(data); }
    }

    static async Task<int> Post(HttpClient http, string url, params (string, string)[] fields)
    {
        using var answer = await http.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (int)answer.StatusCode;
    }
}
