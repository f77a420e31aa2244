/*
 * Runs the shared DownloadManager against a loopback server. The constructor sets its cache
 * folder, source root and timeout and then calls Init, because the tests reuse one static
 * instance. A test queues urls through Download, whose callback files the answer under the url,
 * and Result blocks until that answer is there. The callback can come from the worker's thread,
 * hence the concurrent dictionary.
 */
using System.Collections.Concurrent;
using Orv.DevServer.Content;
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.Update;

public class DownloadManagerTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly LogCapture _log = new();
    readonly DownloadManager _dm = DownloadManager.instance;
    readonly ConcurrentDictionary<string, bool> _results = new();
    readonly string _source;

    public DownloadManagerTests()
    {
        _source = _f.server.baseUrl + "and/source/";
        _dm.cacheFolder = _f.local;
        _dm.sourceRoot = _source;
        _dm.timeout = 5000;
        _dm.Init();
    }

    public void Dispose()
    {
        _dm.Dispose();
        _log.Dispose();
        _f.Dispose();
    }

    void Download(string url) => _dm.Download(url, ok => _results[url] = ok);

    bool Result(string url)
    {
        Assert.True(SpinWait.SpinUntil(() => _results.ContainsKey(url), TimeSpan.FromSeconds(20)), "no answer for " + url);
        return _results[url];
    }

    [Fact]
    public void A_finished_url_lands_at_its_relative_path_below_the_cache()
    {
        Download(_f.url);
        Assert.True(Result(_f.url));
        // The path is what follows the source root, without the query: roles/file.bin?v=12345
        // becomes roles/file.bin.
        var dest = Path.Combine(_f.local, "roles", "file.bin");
        Assert.Equal(_f.data, File.ReadAllBytes(dest));
        Assert.False(File.Exists(dest + "_tmp"));
        var data = _dm.GetDownloadData(_f.url)!;
        Assert.Equal((_f.data.Length, _f.data.Length, 100), (data.bytesReceived, data.totalBytesToReceive, data.progressPercentage));
        Assert.Null(_dm.GetDownloadData(_source + "other"));
        Assert.Equal("", _dm.currDownloadFile);
    }

    [Fact]
    public void The_first_download_starts_a_stopped_worker()
    {
        // Stopping must leave the instance usable: the next Download brings the worker back, and
        // the test's own Dispose stops it a second time.
        _dm.Dispose();
        Assert.False(_dm.isAlive);
        Download(_f.url);
        Assert.True(Result(_f.url));
        Assert.True(_dm.isAlive);
    }

    [Fact]
    public void A_pending_url_keeps_its_first_callback()
    {
        // 300,000 bytes in chunks of 50,000 make six delayed chunks, about 300 ms, so the url is
        // still pending when it is queued again.
        _f.server.SetFault(null, new ContentFault { delayPerChunkMs = 50, chunkSize = 50_000 });
        bool second = false;
        Download(_f.url);
        _dm.Download(_f.url, _ => second = true);
        Assert.Contains("Error: Please wait download complete !", _log.Lines(LogKind.Error));
        Assert.True(Result(_f.url));
        Assert.False(second);
    }

    /// <summary>
    /// %2F decodes to a slash: roles/../../escaped.bin climbs out of roles and then out of the
    /// cache, to the place checked below.
    /// </summary>
    [Theory]
    [InlineData("roles/..%2F..%2Fescaped.bin")]
    [InlineData("C:%5Cescaped.bin")]
    public void Urls_that_would_leave_the_cache_fail_and_write_nothing(string rel)
    {
        var url = _source + rel;
        Download(url);
        Assert.False(Result(url));
        Assert.Contains(_log.Lines(LogKind.Error), l => l.StartsWith("DownloadManager: " + url + ": Refused path", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_f.local, "..", "escaped.bin")));
        Assert.Empty(Directory.GetFileSystemEntries(_f.local));
    }

    [Fact]
    public void Failures_answer_false_and_later_urls_still_run()
    {
        var missing = _source + "roles/none.bin";
        // On the same server but not below and/source/, so it has no relative path to land at.
        var outside = _f.server.baseUrl + "elsewhere/file.bin";
        Download(missing);
        Download(outside);
        Download(_f.url);
        Assert.False(Result(missing));
        Assert.False(Result(outside));
        Assert.True(Result(_f.url));
        Assert.False(File.Exists(Path.Combine(_f.local, "roles", "none.bin")));
    }
}
