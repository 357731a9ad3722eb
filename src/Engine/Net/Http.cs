namespace Engine.Net;

/// <summary>Which way a request failed. <see cref="None"/> means it succeeded.</summary>
public enum HttpError
{
    None,
    /// <summary>No answer: name lookup, connection, time-out, cancelled.</summary>
    Transport,
    /// <summary>The server answered with a status outside 200..299.</summary>
    Http,
    /// <summary>Anything else: a bad URL, a body that could not be read.</summary>
    Other,
}

/// <summary>The outcome of one request. Never thrown; callers branch on <see cref="Ok"/> and <see cref="Error"/>.</summary>
public sealed class HttpResult
{
    public bool Ok => Error == HttpError.None;
    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public int Status { get; }
    /// <summary>The body text (also kept for status errors, where servers often explain themselves); empty when none.</summary>
    public string Text { get; }
    public HttpError Error { get; }
    /// <summary>A short description of the failure for the log; empty on success.</summary>
    public string Message { get; }

    public HttpResult(HttpError error, int status, string text, string message = "")
    {
        Error = error;
        Status = status;
        Text = text ?? "";
        Message = message ?? "";
    }

    public static HttpResult Success(string text, int status = 200) => new(HttpError.None, status, text);
    public static HttpResult StatusError(int status, string text = "") => new(HttpError.Http, status, text, $"HTTP {status}");
    public static HttpResult TransportError(string message) => new(HttpError.Transport, 0, "", message);
    public static HttpResult OtherError(string message) => new(HttpError.Other, 0, "", message);

    public override string ToString() => Ok ? $"HttpResult(Ok {Status})" : $"HttpResult({Error} {Status} {Message})";
}

/// <summary>What performs requests. The desktop form uses System.Net.Http; tests use <see cref="FakeHttpClient"/>.</summary>
public interface IHttpClient
{
    /// <summary>A blocking GET of text. Must not throw.</summary>
    HttpResult GetText(string url, TimeSpan timeout);
    /// <summary>A blocking POST of a JSON body, answering text. Must not throw.</summary>
    HttpResult PostJson(string url, string json, TimeSpan timeout);
}

/// <summary>The game's access point for HTTP. Swap <see cref="Client"/> in tests.</summary>
public static class Http
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    public static IHttpClient Client { get; set; } = new DesktopHttpClient();

    public static HttpResult GetText(string url, TimeSpan? timeout = null) =>
        Guard(() => Client.GetText(url, timeout ?? DefaultTimeout));

    public static HttpResult PostJson(string url, string json, TimeSpan? timeout = null) =>
        Guard(() => Client.PostJson(url, json, timeout ?? DefaultTimeout));

    // A client that breaks its no-throw promise still must not take the game down.
    private static HttpResult Guard(Func<HttpResult> call)
    {
        try { return call(); }
        catch (Exception e) { return HttpResult.OtherError(e.GetType().Name + ": " + e.Message); }
    }
}
