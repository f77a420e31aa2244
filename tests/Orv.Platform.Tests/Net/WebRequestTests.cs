/*
 * Runs WebRequest against a local EchoServer, files in a temporary folder and addresses that must
 * fail. Most tests go through Finish, which sends a request and waits for it to end; the failure
 * test sends by itself because it has to abort in between. A failed request does not throw from
 * Send: it ends with isDone set and a text in error.
 */
using System.Text;
using Orv.Platform.Net;
using Orv.TestSupport;

namespace Orv.Platform.Tests.Net;

public class WebRequestTests : IDisposable
{
    readonly EchoServer _server = new();
    readonly string _dir = TempDir.Create("orv-web");

    public void Dispose()
    {
        _server.Dispose();
        TempDir.Delete(_dir);
    }

    /// <summary>
    /// Send returns before the answer is there, so isDone is polled, for at most 20 seconds so that
    /// a hung request fails the test. Limits such as maxBytes have to be set before this call.
    /// </summary>
    static WebRequest Finish(WebRequest req)
    {
        req.Send();
        Assert.True(SpinWait.SpinUntil(() => req.isDone, TimeSpan.FromSeconds(20)), "request did not end");
        return req;
    }

    [Fact]
    public void Posts_raw_bytes_and_forms_and_reads_the_answer()
    {
        using var raw = Finish(WebRequest.Post(_server.baseUrl + "echo", new byte[] { 1, 2, 3 }));
        Assert.Null(raw.error);
        Assert.Equal(200, raw.responseCode);
        // The echo answers with the method, the content type and the body, one after the other, so
        // the test can see what was really sent.
        Assert.Equal(Encoding.UTF8.GetBytes("POST\napplication/octet-stream\n").Concat(new byte[] { 1, 2, 3 }), raw.data);
        Assert.Equal(1f, raw.downloadProgress);
        Assert.Equal(1f, raw.uploadProgress);

        var form = new WebForm();
        form.AddField("id", "a b");
        form.AddField("n", 7);
        using var fields = Finish(WebRequest.Post(_server.baseUrl + "echo", form));
        Assert.Equal("POST\napplication/x-www-form-urlencoded\nid=a+b&n=7", fields.text);

        // The same form changes its encoding once it holds a file: with text fields alone it went
        // out URL-encoded, now it goes as multipart.
        form.AddBinaryData("file", "xyz"u8.ToArray(), "f.txt", "text/plain");
        using var multi = Finish(WebRequest.Post(_server.baseUrl + "echo", form));
        Assert.StartsWith("POST\nmultipart/form-data; boundary=", multi.text);
        Assert.Contains("filename=f.txt", multi.text);
        Assert.Contains("xyz", multi.text);
    }

    [Fact]
    public void A_body_larger_than_the_bound_ends_the_request_instead_of_filling_memory()
    {
        var big = new byte[3 * 1024 * 1024];
        using var bounded = WebRequest.Post(_server.baseUrl + "echo", big);
        // The echo is over 3 MiB against a bound of 1 MiB (1048576 bytes). The request ends with
        // an error and null data, not with a cut-off body.
        bounded.maxBytes = 1024 * 1024;
        Finish(bounded);
        Assert.Equal("Response too large: more than 1048576 bytes", bounded.error);
        Assert.Null(bounded.data);
        using var whole = Finish(WebRequest.Post(_server.baseUrl + "echo", big));
        Assert.Null(whole.error);
        // Longer than what was posted, because the echo puts the method and content type in front.
        Assert.True(whole.data!.Length > big.Length);
    }

    [Fact]
    public void Get_reports_an_error_status_with_its_body()
    {
        using var req = Finish(WebRequest.Get(_server.baseUrl + "status/404"));
        Assert.Equal("HTTP 404 Not Found", req.error);
        Assert.Equal(404, req.responseCode);
        // An error status still delivers its body; the header's 11 is the length of this text.
        Assert.Equal("status body", req.text);
        Assert.Equal("11", req.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void Files_are_read_and_a_missing_file_is_an_error()
    {
        var path = Path.Combine(_dir, "a file.bin");
        var bytes = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        // Neither the space in the name nor the query after it may keep the file from being found.
        using var ok = Finish(WebRequest.Get("file://" + path + "?v=3"));
        Assert.Null(ok.error);
        Assert.Equal(bytes, ok.data);
        Assert.Equal(bytes.Length, ok.downloadedBytes);

        using var missing = Finish(WebRequest.Get("file://" + Path.Combine(_dir, "none")));
        Assert.StartsWith("Cannot read file:", missing.error);
        Assert.Null(missing.data);

        // The file exists, so the error comes from posting to a file address.
        using var post = Finish(WebRequest.Post("file://" + path, new byte[1]));
        Assert.NotNull(post.error);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("timeout")]
    [InlineData("abort")]
    [InlineData("scheme")]
    public void Failures_end_with_an_error_text(string kind)
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing should
        // answer there, which gives the refused case its address.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var req = kind switch
        {
            "refused" => WebRequest.Get("http://127.0.0.1:" + port + "/x"),
            "scheme" => WebRequest.Get("ftp://127.0.0.1/x"),
            _ => WebRequest.Get(_server.baseUrl + "slow"),
        };
        if (kind == "timeout") req.timeout = 1;
        req.Send();
        if (kind == "abort") req.Abort();
        Assert.True(SpinWait.SpinUntil(() => req.isDone, TimeSpan.FromSeconds(20)));
        var expected = kind switch
        {
            "timeout" => "Request timeout",
            "abort" => "Request aborted",
            "scheme" => "Unsupported address: ftp://127.0.0.1/x",
            _ => null,
        };
        // The wording of a refused connection is not fixed, so only the word itself is looked for.
        if (expected != null) Assert.Equal(expected, req.error);
        else Assert.Contains("refused", req.error, StringComparison.OrdinalIgnoreCase);
        // A request can be sent once, and having failed does not make it ready for another try.
        Assert.Throws<InvalidOperationException>(() => req.Send());
        req.Dispose();
    }
}
