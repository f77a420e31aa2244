/*
 * Checks the content server over real HTTP on loopback: ranges, refused paths, symbolic links and
 * the faults it can be told to play. Each test gets a fresh temporary root holding one file of
 * 100,000 known bytes, a server on it and a client. Requests go through Get, and bodies are
 * compared with the same slice of the bytes in memory. Faults are set on the server before the
 * request they should affect, and each must be used up or cleared before the next case.
 */
using System.Net;
using System.Net.Http.Headers;
using Orv.DevServer.Content;
using Orv.TestSupport;

namespace Orv.DevServer.Tests.Content;

public class ContentServerTests : IDisposable
{
    readonly string _root = TempDir.Create("orv-content");
    readonly ContentServer _server;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Byte i is i * 7 modulo 256, so byte 99,000 is 8. The pattern repeats only every 256 bytes,
    /// which lets a body served from a slightly wrong offset fail the comparison.
    /// </summary>
    readonly byte[] _data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    readonly string _url;

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "and", "source"));
        File.WriteAllBytes(Path.Combine(_root, "and", "source", "file.bin"), _data);
        _server = new ContentServer(_root);
        _url = _server.Start() + "and/source/file.bin";
    }

    /// <summary>
    /// Client first, then server, then folder: nothing is still asking for or serving the files
    /// when they are deleted.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        TempDir.Delete(_root);
    }

    async Task<HttpResponseMessage> Get(string url, long? from = null, long? to = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, url);
        // With no start there is no Range header; with a start and no end the range is open, as in
        // "bytes=99000-".
        if (from != null) req.Headers.Range = new RangeHeaderValue(from, to);
        // Returns once the headers are in. Waiting for the whole body would make a cut or held one
        // fail or hang here, before a test could look at it.
        return await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
    }

    [Fact]
    public async Task A_link_out_of_the_root_is_not_followed_and_one_inside_it_is()
    {
        var outside = TempDir.Create("orv-outside");
        try
        {
            File.WriteAllText(Path.Combine(outside, "passwd"), "secret");
            Directory.CreateSymbolicLink(Path.Combine(_root, "link_etc"), outside);
            File.CreateSymbolicLink(Path.Combine(_root, "and", "passwd"), Path.Combine(outside, "passwd"));
            // The relative target is resolved from the link's own folder, so and/mirror leads to
            // and/source and stays inside the root, unlike the two links above.
            Directory.CreateSymbolicLink(Path.Combine(_root, "and", "mirror"), "source");
            // Cutting the file's path off leaves the server's address with its closing slash.
            var root = _url[..^"and/source/file.bin".Length];
            foreach (var path in new[] { "link_etc/passwd", "and/passwd" })
            {
                using var refused = await Get(root + path);
                Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            }
            using var inside = await Get(root + "and/mirror/file.bin");
            Assert.Equal(_data, await inside.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            TempDir.Delete(outside);
        }
    }

    [Fact]
    public async Task Serves_files_on_loopback_with_ranges_and_ignores_the_query()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.baseUrl);
        using (var whole = await Get(_url + "?v=12345"))
        {
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(_data, await whole.Content.ReadAsByteArrayAsync());
        }
        using (var part = await Get(_url, 99_000))
        {
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(1000, part.Content.Headers.ContentLength);
            Assert.Equal(_data[99_000..], await part.Content.ReadAsByteArrayAsync());
        }
        // An HTTP range includes its last byte while a C# slice leaves it out: 10 to 19 is ten
        // bytes, the slice 10..20.
        using (var middle = await Get(_url, 10, 19))
            Assert.Equal(_data[10..20], await middle.Content.ReadAsByteArrayAsync());
        // Valid offsets end at 99,999, so 100,000 is the first one that cannot be satisfied.
        using (var past = await Get(_url, 100_000))
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, past.StatusCode);
        using (var missing = await Get(_server.baseUrl + "and/none.txt"))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // Any answer but 200 will do, since the check is only that the path does not lead to a
        // file.
        using (var escape = await Get(_server.baseUrl + "and/%2e%2e/%2e%2e/etc/passwd"))
            Assert.NotEqual(HttpStatusCode.OK, escape.StatusCode);
        Assert.Contains(_server.requests, r => r.path == "and/source/file.bin" && r.range == "bytes=99000-");
    }

    [Fact]
    public async Task Fault_modes_apply_per_path_or_globally_and_expire()
    {
        // The count of 1 is spent by the first request, which gets all 100,000 bytes despite its
        // range; the same request then gets a partial answer.
        _server.SetFault("and/source/file.bin", new ContentFault { ignoreRange = true, times = 1 });
        using (var r = await Get(_url, 500))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(_data.Length, r.Content.Headers.ContentLength);
        }
        using (var r = await Get(_url, 500)) Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);

        // A null path makes the fault apply to every file; it has no count here, so it is cleared
        // by hand before the next case.
        _server.SetFault(null, new ContentFault { status = 503 });
        using (var r = await Get(_url)) Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        _server.ClearFaults();

        _server.SetFault(null, new ContentFault { omitContentLength = true, times = 1 });
        using (var r = await Get(_url))
        {
            Assert.Null(r.Content.Headers.ContentLength);
            Assert.Equal(_data, await r.Content.ReadAsByteArrayAsync());
        }

        _server.SetFault(null, new ContentFault { closeAfterBytes = 1234, times = 1 });
        using (var r = await Get(_url))
        {
            var body = await r.Content.ReadAsStreamAsync();
            var got = new MemoryStream();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(got));
            // How much arrives before the break can vary, so the test asks for a true beginning of
            // the file and no more than 1234 bytes.
            Assert.Equal(_data[..(int)got.Length], got.ToArray());
            Assert.True(got.Length <= 1234);
        }

        // 100,000 bytes in chunks of 25,000 make four chunks. The 60 ms asked for below is three
        // delays of 20, enough even if the server waits only between chunks.
        _server.SetFault(null, new ContentFault { delayPerChunkMs = 20, chunkSize = 25_000, times = 1 });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        using (var r = await Get(_url)) Assert.Equal(_data, await r.Content.ReadAsByteArrayAsync());
        Assert.True(sw.ElapsedMilliseconds >= 60);
    }

    [Fact]
    public async Task A_held_body_stops_at_its_file_offset_and_only_the_next_request_is_held()
    {
        // The hold counts from the start of the file, not of the answer: a request from 1000 gets
        // 4000 bytes before it stops at 5000, though its headers still promise 99,000.
        _server.SetFault(null, new ContentFault { holdAt = 5000, times = 1 });
        using (var r = await Get(_url, from: 1000))
        {
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal(99_000, r.Content.Headers.ContentLength);
            var body = await r.Content.ReadAsStreamAsync();
            var got = new byte[4000];
            // Ends the read after ten seconds if the server holds the body too early, instead of
            // leaving the test hanging.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await body.ReadExactlyAsync(got, bound.Token);
            Assert.Equal(_data[1000..5000], got);
        }
        using (var r = await Get(_url)) Assert.Equal(_data, await r.Content.ReadAsByteArrayAsync());
    }
}
