namespace Engine.Net;

/// <summary>
/// A client for tests: answers from a table of URLs (or a handler), records every request.
/// An unknown URL answers a transport error, as an unreachable server would.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    public sealed record Request(string Method, string Url, string? Body, TimeSpan Timeout);

    private readonly Dictionary<string, HttpResult> _answers = new(StringComparer.Ordinal);
    public List<Request> Requests { get; } = new();

    /// <summary>When set, consulted before the table; a null answer falls through to it.</summary>
    public Func<Request, HttpResult?>? Handler { get; set; }

    public FakeHttpClient Answer(string url, HttpResult result) { _answers[url] = result; return this; }
    public FakeHttpClient AnswerText(string url, string text) => Answer(url, HttpResult.Success(text));

    public HttpResult GetText(string url, TimeSpan timeout) => Reply(new Request("GET", url, null, timeout));
    public HttpResult PostJson(string url, string json, TimeSpan timeout) => Reply(new Request("POST", url, json, timeout));

    private HttpResult Reply(Request r)
    {
        Requests.Add(r);
        var h = Handler?.Invoke(r);
        if (h != null) return h;
        return _answers.TryGetValue(r.Url, out var a) ? a : HttpResult.TransportError("no route to " + r.Url);
    }
}
