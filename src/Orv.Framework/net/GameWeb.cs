using System.Collections;
using System.Text.Json;
using Orv.Platform.Net;

/// <summary>
/// The scripts' web requests to the game web paths ("user/login", "user/register",
/// "server/server_list", "user/notice"): one form post or get, run on the main component, whose
/// answer comes back to a script callback on the main thread as (status, text). Status 0 means
/// no answer (the error text instead of a body). A script reaches only http(s) addresses on the
/// hosts its sockets may reach, and takes a body of at most <see cref="maxBytes"/>.
/// </summary>
public static class GameWeb
{
    /// <summary>Seconds a request may take before it counts as unanswered.</summary>
    public static int timeout = 10;

    /// <summary>Largest answer body taken, in bytes: the game web paths answer in small JSON texts.</summary>
    public static long maxBytes = 4 * 1024 * 1024;

    /// <summary>Requests that may be under way at once; one more is answered at once with status 0.</summary>
    public static int maxInFlight = 16;

    // Requests sent and not yet done, per main component (one per running game): each ends by itself within its time-out.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<WebRequest>> _inFlight = new();

    /// <summary>Posts the fields of a JSON object (text values; numbers and booleans as written) as a form.</summary>
    public static void Post(string url, string? fieldsJson, Action<int, string>? done)
    {
        Orv.Lua.ScriptCall.CheckAddress(url);
        var form = new WebForm();
        if (!string.IsNullOrEmpty(fieldsJson))
        {
            try
            {
                using var doc = JsonDocument.Parse(fieldsJson);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    form.AddField(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
            }
            catch (JsonException e)
            {
                done?.Invoke(0, "the form is not a JSON object: " + e.Message);
                return;
            }
        }
        Start(WebRequest.Post(url, form), done);
    }

    public static void Get(string url, Action<int, string>? done)
    {
        Orv.Lua.ScriptCall.CheckAddress(url);
        Start(WebRequest.Get(url), done);
    }

    static void Start(WebRequest request, Action<int, string>? done)
    {
        request.timeout = timeout;
        request.maxBytes = maxBytes;
        var engine = Engine.instance ?? throw new InvalidOperationException("web requests run on the main component, which is not there");
        var inFlight = _inFlight.GetOrCreateValue(engine);
        inFlight.RemoveAll(static r => r.isDone);
        if (inFlight.Count >= maxInFlight)
        {
            request.Dispose();
            done?.Invoke(0, "too many web requests at once (at most " + maxInFlight + ")");
            return;
        }
        inFlight.Add(request.Send());
        engine.StartTask(Run(request, done));
    }

    static IEnumerator Run(WebRequest request, Action<int, string>? done)
    {
        using (request)
        {
            yield return request;
            // An HTTP answer keeps its status and body, refusals included: their JSON says why.
            if (request.responseCode > 0 && request.data != null) done?.Invoke((int)request.responseCode, request.text ?? "");
            else done?.Invoke(0, request.error ?? "no answer");
        }
    }
}
