/*
 * Runs WebLoader against the fixture's content server and checks the result, the error text, the
 * bytes on disk and the range each request asked for. Most tests go through Run: its constructor
 * starts the load and steps it past the opening phase, and Finish steps it until the result
 * callback has fired. The last test lets the loader run on its own thread instead. A fault has to
 * be set on the server before the Run is created, because the constructor already sends the
 * request. xUnit creates a new instance for each test, so the fixture and the log are not shared
 * between tests.
 */
using Core;
using Orv.DevServer.Content;
using Orv.Platform.Loop;

namespace Orv.Framework.Tests.Update;

public class WebLoaderTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        // Comes first, while the log and the fixture that threaded work may still be using exist.
        Threader.Clear();
        _log.Dispose();
        _f.Dispose();
    }

    sealed class Run
    {
        public readonly WebLoader loader = new() { timeout = 5000, digestBody = true };
        /// <summary>
        /// Null until the loader calls back; both true and false mean that it has ended.
        /// </summary>
        public bool? result;
        public readonly List<string> errors = new();
        public (int cur, int total) lastProgress;

        /// <summary>
        /// Returns when the opening phase is over or after 20 seconds. The result may be set by
        /// then, as with a file that is already complete. The small default loadGap keeps the wait
        /// between the end of a transfer and its report to a few steps.
        /// </summary>
        public Run(string url, string file, int bufferKiB = 16, int loadGap = 2)
        {
            // Attached before LoadAssets so that an error or progress raised while opening is not
            // missed.
            loader.OnUpdateError = e => errors.Add(e);
            loader.OnUpdateProcess = (c, t) => lastProgress = (c, t);
            loader.LoadAssets(url, file, ok => result = ok, bufferKiB, loadGap);
            // The answer's headers are taken by steps; they say what the transfer will be.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (loader.opening && DateTime.UtcNow < until) loader.Step();
        }

        /// <summary>Steps as the main thread would until the loader reports its end.</summary>
        public Run Finish()
        {
            // The deadline turns a loader that never reports into a failed assertion instead of a
            // hanging test run. If the result is already set, no step is made.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (result == null && DateTime.UtcNow < until)
            {
                loader.Step();
            }
            Assert.True(result != null, "the loader never ended");
            return this;
        }
    }

    [Fact]
    public void A_fresh_download_stepped_per_frame_gives_the_file()
    {
        var file = _f.LocalFile();
        var run = new Run(_f.url, file).Finish();
        Assert.True(run.result);
        Assert.Equal(_f.data, File.ReadAllBytes(file));
        Assert.Equal((_f.data.Length, _f.data.Length), run.lastProgress);
        Assert.Equal(_f.data.Length, run.loader.countLength);
        Assert.False(run.loader.loading);
        // With no local file there is nothing to resume, so the request carries no range.
        Assert.Null(_f.server.requests.Single().range);
        Assert.Equal(FileDigest.Compute(_f.data), run.loader.bodyDigest);
    }

    [Fact]
    public void A_download_cut_at_a_random_byte_resumes_to_the_right_file()
    {
        // The seed goes into the assertion messages so that a failing cut can be reproduced.
        int seed = Environment.TickCount;
        // The upper bound is exclusive, so the cut lies between 1 and Length - 2 and the first
        // body is always incomplete.
        int cut = new Random(seed).Next(1, _f.data.Length - 1);
        // Applies to one request only; the second run gets an undisturbed answer.
        _f.server.SetFault(null, new ContentFault { closeAfterBytes = cut, times = 1 });
        var file = _f.LocalFile();

        var first = new Run(_f.url, file).Finish();
        Assert.False(first.result);
        Assert.Single(first.errors);
        long kept = new FileInfo(file).Length;
        // An aborted connection may drop bytes the client had not read yet: at most the cut is kept.
        Assert.True(kept <= cut, "seed " + seed + ": kept " + kept + " of cut " + cut);

        var second = new Run(_f.url, file).Finish();
        Assert.True(second.result, "seed " + seed);
        // If the abort lost all the received bytes, nothing is left to resume and the second
        // request must ask for the whole file.
        Assert.Equal(kept > 0 ? "bytes=" + kept + "-" : null, _f.server.requests[^1].range);
        Assert.Equal(_f.data.Length, second.loader.countLength);
        Assert.Equal(_f.data, File.ReadAllBytes(file));
        // Only a file written from its first byte is digested on the way; a resumed one is read again.
        if (kept > 0) Assert.Null(second.loader.bodyDigest);
    }

    [Fact]
    public void A_partial_file_asks_for_the_rest_and_counts_the_final_length()
    {
        var file = _f.LocalFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, _f.data[..1000]);
        var run = new Run(_f.url, file);
        // The answer carries only the bytes after the first 1000, yet countLength is the full
        // size: the kept part is added. It is known once the headers are taken, before Finish.
        Assert.Equal(_f.data.Length, run.loader.countLength);
        run.Finish();
        Assert.True(run.result);
        Assert.Equal(_f.data, File.ReadAllBytes(file));
    }

    [Fact]
    public void Resuming_a_complete_file_ends_as_success_and_leaves_it_untouched()
    {
        var file = _f.LocalFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, _f.data);
        // A time far in the past, so that any write to the file would show as a changed stamp.
        var stamp = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, stamp);

        var run = new Run(_f.url, file);
        // No Finish is needed: the loader has already reported success during the opening steps.
        Assert.True(run.result);
        Assert.Contains("load completed:uri=" + _f.url + ",fileLen=" + _f.data.Length, _log.Lines(LogKind.Warning));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        Assert.Equal(_f.data, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_whole_file_answer_to_a_resumed_request_restarts_the_file()
    {
        var file = _f.LocalFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new byte[5000]);
        // The server sends the file from its first byte although a range was asked for. Appending
        // that body to the 5000 bytes on disk would spoil both length and content, so the file has
        // to be started again.
        _f.server.SetFault(null, new ContentFault { ignoreRange = true });
        var run = new Run(_f.url, file).Finish();
        Assert.True(run.result);
        Assert.Equal("bytes=5000-", _f.server.requests.Single().range);
        Assert.Equal(_f.data.Length, run.loader.countLength);
        Assert.Equal(_f.data, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_body_that_ends_early_is_reported_after_the_gap_and_keeps_the_partial_file()
    {
        _f.server.SetFault(null, new ContentFault { closeAfterBytes = 1000 });
        var file = _f.LocalFile();
        var run = new Run(_f.url, file, loadGap: 30);
        // -1: recorded while opening (the abort can arrive before the headers are read).
        int failedAt = run.loader.error != null ? -1 : int.MinValue, reportedAt = -1;
        var until = DateTime.UtcNow.AddSeconds(20);
        for (int i = 0; DateTime.UtcNow < until && run.result == null; i++)
        {
            run.loader.Step();
            // Both indexes are taken after the same Step call, so their difference is a number of
            // steps. With a gap of 30, an error seen at step 4 is reported at step 35, and one
            // recorded while opening (-1) at step 30.
            if (failedAt == int.MinValue && run.loader.error != null) failedAt = i;
            if (run.result != null) reportedAt = i;
        }
        Assert.False(run.result);
        Assert.True(failedAt >= -1);
        // Recorded on one step, reported by the 31st step after it, not earlier.
        Assert.Equal(failedAt + 31, reportedAt);
        Assert.Single(run.errors);
        Assert.NotEmpty(run.errors[0]);
        Assert.InRange(new FileInfo(file).Length, 0, 1000);
        Assert.False(run.loader.loading);
    }

    /// <summary>
    /// The expected texts end with the length of the local file: 0 for a fresh download, 700 where
    /// a partial file was put in place first.
    /// </summary>
    [Theory]
    [InlineData("no-length", "--ContentLength=-1,fileLen=0")]
    [InlineData("404", "--StatusCode=404,fileLen=0")]
    [InlineData("500-resumed", "--StatusCode=500,fileLen=700")]
    public void Answers_that_do_not_fit_fail_with_their_text(string kind, string expected)
    {
        var file = _f.LocalFile();
        if (kind == "500-resumed")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, _f.data[..700]);
        }
        // The first three characters of the kind are the status code, so "500-resumed" gives 500.
        _f.server.SetFault(null, kind == "no-length" ? new ContentFault { omitContentLength = true } : new ContentFault { status = int.Parse(kind[..3]) });
        var run = new Run(_f.url, file);
        // Checked before Finish: the error is recorded as soon as the opening phase ends, while
        // Finish waits for the callback that passes it on.
        Assert.Equal(expected, run.loader.error);
        Assert.True(run.loader.isDone);
        run.Finish();
        Assert.False(run.result);
        Assert.Equal(new[] { expected }, run.errors);
        // A partial file is kept for a later resume; a fresh one that got nothing is removed.
        Assert.Equal(kind == "500-resumed", File.Exists(file));
    }

    [Fact]
    public void A_server_that_stalls_times_out()
    {
        // The server pauses 3000 ms per chunk of 1000 bytes, ten times the timeout set below, so
        // one chunk arrives and the next comes too late.
        _f.server.SetFault(null, new ContentFault { delayPerChunkMs = 3000, chunkSize = 1000 });
        var file = _f.LocalFile();
        var run = new Run(_f.url, file);
        // Lowered only after the constructor has returned, so the opening phase still has the
        // longer limit.
        run.loader.timeout = 300;
        run.Finish();
        Assert.False(run.result);
        Assert.Equal(new[] { "The operation has timed out." }, run.errors);
        Assert.Equal(1000, new FileInfo(file).Length);
    }

    [Fact]
    public void A_body_trickled_a_byte_at_a_time_times_out()
    {
        // Each pause of 100 ms is well below the timeout of 600, so a limit that restarted with
        // every received byte would never expire. The transfer has to fail although data keeps
        // coming, after roughly six bytes; the range below leaves room for slow machines.
        _f.server.SetFault(null, new ContentFault { delayPerChunkMs = 100, chunkSize = 1 });
        var file = _f.LocalFile();
        var run = new Run(_f.url, file);
        run.loader.timeout = 600;
        run.Finish();
        Assert.False(run.result);
        Assert.Equal(new[] { "The operation has timed out." }, run.errors);
        // The trickled bytes stay for a later resume.
        Assert.InRange(new FileInfo(file).Length, 1, 20);
    }

    /// <summary>
    /// The loader asks from byte 1000 and the answer starts at 700 or at 1300. Appending it would
    /// repeat 300 bytes or leave out 300, so the loader must compare the start of the answer with
    /// the length of its file.
    /// </summary>
    [Theory]
    [InlineData(-300)]
    [InlineData(300)]
    public void A_partial_answer_that_starts_elsewhere_than_asked_fails_and_drops_the_partial_file(int shift)
    {
        var file = _f.LocalFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, _f.data[..1000]);
        // One faulty answer only, so that the second attempt can succeed.
        _f.server.SetFault(null, new ContentFault { rangeStartShift = shift, times = 1 });
        var run = new Run(_f.url, file).Finish();
        Assert.False(run.result);
        Assert.Equal(new[] { "--ContentRange=" + (1000 + shift) + ",fileLen=1000" }, run.errors);
        Assert.False(File.Exists(file));
        // The next attempt starts from the first byte.
        var again = new Run(_f.url, file).Finish();
        Assert.True(again.result);
        Assert.Null(_f.server.requests[^1].range);
        Assert.Equal(_f.data, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_partial_file_longer_than_the_served_one_is_not_taken_as_complete()
    {
        var file = _f.LocalFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new byte[_f.data.Length + 500]);
        var run = new Run(_f.url, file).Finish();
        Assert.False(run.result);
        Assert.Equal(new[] { "--ContentRange=*/" + _f.data.Length + ",fileLen=" + (_f.data.Length + 500) }, run.errors);
        // The file is dropped, since resuming from it would fail in the same way again.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Pause_keeps_the_partial_file_and_resume_continues_from_it()
    {
        var file = _f.LocalFile();
        // The small buffer limits what one read takes, so the pause comes while the transfer is
        // still under way.
        var run = new Run(_f.url, file, bufferKiB: 4);
        // SpinUntil calls the condition again and again, and the Step inside it is what moves the
        // transfer forward.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            run.loader.Step();
            return run.loader.currentLength > 0;
        }, TimeSpan.FromSeconds(20)));
        run.loader.Pause(false); // active: nothing to do
        Assert.True(run.loader.loading);
        run.loader.Pause(true);
        Assert.False(run.loader.loading);
        long kept = new FileInfo(file).Length;
        // At most two reads of 4 KiB: the step that takes the headers reads at once too.
        Assert.InRange(kept, 1, 2 * 4096);
        run.loader.Pause(true); // paused already
        // A step while paused must not write anything, which the unchanged length shows.
        run.loader.Step();
        Assert.Equal(kept, new FileInfo(file).Length);

        // Resuming sends a new request that starts at the kept length, as the range checked below
        // shows.
        run.loader.Pause(false);
        Assert.True(run.loader.loading);
        run.Finish();
        Assert.True(run.result);
        Assert.Equal("bytes=" + kept + "-", _f.server.requests[^1].range);
        Assert.Equal(_f.data, File.ReadAllBytes(file));
    }

    [Fact]
    public void On_its_own_thread_it_finishes_and_Clear_ends_the_thread()
    {
        var file = _f.LocalFile();
        var done = new ManualResetEventSlim();
        int callbackThread = 0;
        var loader = new WebLoader { readSleep = 0 };
        loader.LoadAssets(_f.url, file, ok =>
        {
            // Stored before the event is set, so the test thread reads the final value once its
            // wait is over.
            callbackThread = Environment.CurrentManagedThreadId;
            if (ok) done.Set();
        }, 8, 30);
        // From here the loader's own thread does the stepping, and the result callback runs on
        // that thread too.
        Threader.RunFunc(loader.ThreadRun, true);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal(_f.data, File.ReadAllBytes(file));

        // A slow second transfer is cleared mid-way: its thread ends and the partial file stays.
        _f.server.SetFault(null, new ContentFault { delayPerChunkMs = 20, chunkSize = 4096 });
        var slow = new WebLoader { readSleep = 0 };
        var progressed = new ManualResetEventSlim();
        slow.OnUpdateProcess = (_, _) => progressed.Set();
        bool? slowResult = null;
        var ended = new ManualResetEventSlim();
        slow.LoadAssets(_f.url, _f.LocalFile("slow.bin"), ok => slowResult = ok, 4, 30);
        Threader.RunFunc(() =>
        {
            slow.ThreadRun();
            ended.Set();
        }, true);
        Assert.True(progressed.Wait(TimeSpan.FromSeconds(20)));
        // Pausing and resuming from this thread while the loader's thread waits for data.
        slow.Pause(true);
        Assert.False(slow.loading);
        // Reset while paused, so that the next wait is for progress made after resuming.
        progressed.Reset();
        slow.Pause(false);
        Assert.True(slow.loading);
        Assert.True(progressed.Wait(TimeSpan.FromSeconds(20)));
        // How much was kept depends on timing, so only the form of the range is checked: one start
        // offset and an open end.
        Assert.Matches(@"^bytes=\d+-$", _f.server.requests[^1].range);
        slow.Clear();
        // Waiting for ThreadRun to return comes before the null check, because after that no late
        // callback can set the result: Clear ends the load without reporting one.
        Assert.True(ended.Wait(TimeSpan.FromSeconds(20)));
        Assert.Null(slowResult);
        Assert.Null(slow.uri);
        // At least one byte and fewer than all: the file was neither removed nor completed.
        Assert.InRange(new FileInfo(_f.LocalFile("slow.bin")).Length, 1, _f.data.Length - 1);
    }
}
