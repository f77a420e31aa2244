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

    Task<HttpResponseMessage> Post(string path, params (string, string)[] fields) =>
        _http.PostAsync(_server.baseUrl + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

    [Theory]
    [InlineData("dev-1", true, HttpStatusCode.NoContent)]
    [InlineData("", true, HttpStatusCode.NoContent)]
    [InlineData("dev-1", false, HttpStatusCode.Forbidden)]
    public async Task Reports_are_recorded_in_field_order_and_their_sign_checked(string udid, bool goodSign, HttpStatusCode expected)
    {
        var sign = udid.Length == 0 ? "" : goodSign ? Sign(udid) : Sign(udid + "x");
        using var answer = await Post("log/activation", ("sign", sign), ("udid", udid), ("network", "wifi"));
        Assert.Equal(expected, answer.StatusCode);
        var report = Assert.Single(_server.reports);
        Assert.Equal("log/activation", report.path);
        Assert.Equal(new[] { "sign", "udid", "network" }, report.fields.Select(f => f.Key));
        Assert.Equal("wifi", report["network"]);
        Assert.Equal(goodSign, report.signed);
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
