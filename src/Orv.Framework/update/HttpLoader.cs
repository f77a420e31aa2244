using System.Collections;
using Orv.Platform.Loop;
using Orv.Platform.Net;
using Orv.Platform.Objects;

/// <summary>Receives a finished web request; the receiver reads its error text itself.</summary>
public delegate void HttpCallback(WebRequest request);

/// <summary>Runs one web request as a staged task of a component and hands the finished request to a callback.</summary>
public static class HttpLoader
{
    /// <summary>GET <paramref name="url"/>.</summary>
    public static StagedTask loader(Component target, string url, HttpCallback? handler) =>
        Start(target, WebRequest.Get(url), handler);

    /// <summary>POST the raw bytes <paramref name="postData"/> to <paramref name="url"/>.</summary>
    public static StagedTask loader(Component target, string url, byte[] postData, HttpCallback? handler) =>
        Start(target, WebRequest.Post(url, postData), handler);

    /// <summary>POST <paramref name="form"/> to <paramref name="url"/>.</summary>
    public static StagedTask loader(Component target, string url, WebForm form, HttpCallback? handler) =>
        Start(target, WebRequest.Post(url, form), handler);

    public static void tryDisHandler(HttpCallback? handler, WebRequest request) => handler?.Invoke(request);

    static StagedTask Start(Component target, WebRequest request, HttpCallback? handler)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.StartTask(Run(request, handler));
    }

    static IEnumerator Run(WebRequest request, HttpCallback? handler)
    {
        yield return request.Send();
        tryDisHandler(handler, request);
    }
}
