/*
 * Checks which reports the log server accepts, keeps and refuses, by posting to a running instance
 * over HTTP. The server and the Sign helper use the same secret, so a test can make a valid
 * signature or one for another device id. Each test has its own server, so its lists and counts
 * start empty.
 */
using System.Net;
using System.Text;
using Orv.DevServer.Log;

namespace Orv.DevServer.Tests.Log;

public sealed class LogServerTests : IDisposable
{
    const string Secret = "0123456789abcdefghijABCDEFGHIJ01";
    readonly LogServer _server = new(Secret);
    readonly HttpClient _http = new();

    public LogServerTests() => _server.Start();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    static string Sign(string udid) => Orv.Protocol.TelemetrySignature.Of(udid, Secret);

    /// <summary>
    /// Fields are sent in the order given, which the test of the recorded order relies on.
    /// </summary>
    Task<HttpResponseMessage> Post(string path, params (string, string)[] fields) =>
        _http.PostAsync(_server.baseUrl + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    /// <summary>
    /// An empty udid goes with an empty sign, and such a report must still count as signed.
    /// </summary>
    [Theory]
    [InlineData("dev-1")]
    [InlineData("")]
    public async Task Reports_are_recorded_in_field_order_with_their_sign_checked(string udid)
    {
        using var answer = await Post("log/activation", ("sign", udid.Length == 0 ? "" : Sign(udid)), ("udid", udid), ("network", "wifi"));
        Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        var report = Assert.Single(_server.reports);
        Assert.Equal("log/activation", report.path);
        Assert.Equal(new[] { "sign", "udid", "network" }, report.fields.Select(f => f.Key));
        Assert.Equal("wifi", report["network"]);
        Assert.True(report.signed);
    }

    [Fact]
    public async Task Reports_with_a_wrong_sign_or_too_large_are_refused_and_not_kept()
    {
        // The signature is valid in itself but was made for "dev-1x", so it does not fit the udid
        // "dev-1".
        using (var forged = await Post("log/activation", ("sign", Sign("dev-1x")), ("udid", "dev-1"), ("network", "wifi")))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // The padding alone is one over the limit, so the other fields don't matter. Its signature
        // is good, which leaves the size as the reason.
        using (var huge = await Post("log/update", ("sign", Sign("dev-1")), ("udid", "dev-1"), ("pad", new string('x', _server.maxReportBytes + 1))))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Empty(_server.reports);
        Assert.Equal(2, _server.refused);
    }

    [Fact]
    public async Task Only_the_latest_reports_are_kept()
    {
        _server.maxReports = 3;
        // Each post is awaited before the next, so the order is certain: of 0 to 5, the three
        // oldest are pushed out. These reports carry neither sign nor udid and are accepted.
        for (int i = 0; i < 6; i++)
            using (var answer = await Post("log/update", ("n", i.ToString()))) Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        Assert.Equal(new[] { "3", "4", "5" }, _server.reports.Select(r => r["n"]));
    }

    [Fact]
    public async Task Anything_but_a_form_post_is_refused_and_not_recorded()
    {
        using (var get = await _http.GetAsync(_server.baseUrl + "log/update")) Assert.Equal(HttpStatusCode.BadRequest, get.StatusCode);
        using (var json = await _http.PostAsync(_server.baseUrl + "log/update", new StringContent("{}", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        Assert.Empty(_server.reports);
    }
}
