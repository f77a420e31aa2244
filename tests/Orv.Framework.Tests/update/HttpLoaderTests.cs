/*
 * Sends requests through HttpLoader from a component in the test scene. Both tests queue their
 * requests, step frames inside SpinUntil until the expected number of callbacks has run, and then
 * check the collected answers without relying on the order they came in.
 */
using Orv.Platform.Net;
using Orv.Platform.Objects;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

public class HttpLoaderTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly TestRuntime _t = new();

    public void Dispose()
    {
        _t.Dispose();
        _f.Dispose();
    }

    sealed class Host : Component;

    [Fact]
    public void The_finished_request_reaches_the_handler_on_the_main_thread()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        int main = Environment.CurrentManagedThreadId;
        var got = new List<(WebRequest req, int thread)>();
        HttpLoader.loader(host, _f.url, r => got.Add((r, Environment.CurrentManagedThreadId)));
        HttpLoader.loader(host, _f.server.baseUrl + "and/none", r => got.Add((r, Environment.CurrentManagedThreadId)));
        // A null handler has to be accepted; the count of two below covers the other two requests.
        HttpLoader.loader(host, _f.url, (HttpCallback?)null);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Handlers run on this thread while it steps frames, so waiting without Frames would
            // not see an answer.
            _t.Frames(1);
            return got.Count == 2;
        }, TimeSpan.FromSeconds(20)));
        var ok = got.Single(g => g.req.error == null);
        Assert.Equal(_f.data, ok.req.data);
        Assert.Equal(main, ok.thread);
        Assert.Equal(404, got.Single(g => g.req.error != null).req.responseCode);
    }

    [Fact]
    public void Posts_go_out_as_raw_bytes_and_forms()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var codes = new List<long>();
        HttpLoader.loader(host, _f.url, new byte[] { 1 }, r => codes.Add(r.responseCode));
        var form = new WebForm();
        form.AddField("a", "b");
        HttpLoader.loader(host, _f.url, form, r => codes.Add(r.responseCode));
        Assert.True(SpinWait.SpinUntil(() =>
        {
            _t.Frames(1);
            return codes.Count == 2;
        }, TimeSpan.FromSeconds(20)));
        // The content server serves files only.
        Assert.Equal(new long[] { 405, 405 }, codes);
    }
}
