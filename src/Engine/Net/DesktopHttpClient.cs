/*
 * Both public calls wrap their request in a factory and pass it to Send, which checks the URL,
 * sends on the shared client and turns the outcome into an HttpResult. The shared client has no
 * time limit of its own, so the token made for each call is what ends a slow request.
 */
using System.Net.Http;
using System.Text;

namespace Engine.Net;

/// <summary>Requests through System.Net.Http, blocking the caller until the answer or the time-out.</summary>
public sealed class DesktopHttpClient : IHttpClient
{
    // One handler for the whole game: sockets are pooled and reused.
    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public HttpResult GetText(string url, TimeSpan timeout) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), url, timeout);

    public HttpResult PostJson(string url, string json, TimeSpan timeout) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(json ?? "", Encoding.UTF8, "application/json"),
        }, url, timeout);

    /// <summary>The charset the server names when .NET knows it, else UTF-8.</summary>
    private static Encoding BodyEncoding(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        // Servers may quote the name: "\"utf-8\"" is trimmed to utf-8. GetEncoding throws
        // ArgumentException for a name it doesn't know.
        try { return Encoding.GetEncoding(charset.Trim('"', ' ')); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }

    /// <summary>
    /// The factory runs inside the try, so an exception while building the request also becomes a
    /// result.
    /// </summary>
    private static HttpResult Send(Func<HttpRequestMessage> make, string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResult.OtherError("not an http(s) URL");
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = make();
            // ResponseContentRead buffers the whole body before returning, so the time-out covers
            // the download as well as the headers.
            using var response = Shared.Send(request, HttpCompletionOption.ResponseContentRead, cts.Token);
            string text;
            try
            {
                using var stream = response.Content.ReadAsStream(cts.Token);
                // A byte order mark at the start of the body overrides the encoding passed here.
                using var reader = new StreamReader(stream, BodyEncoding(response.Content.Headers.ContentType?.CharSet));
                text = reader.ReadToEnd();
            }
            catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
            {
                return HttpResult.TransportError("body: " + e.Message);
            }
            int status = (int)response.StatusCode;
            // A 404 gives Ok false, Status 404 and the body text.
            return response.IsSuccessStatusCode ? HttpResult.Success(text, status) : HttpResult.StatusError(status, text);
        }
        catch (OperationCanceledException) { return HttpResult.TransportError($"timed out after {timeout.TotalSeconds:0.##} s"); }
        catch (HttpRequestException e) { return HttpResult.TransportError(e.Message); }
        catch (IOException e) { return HttpResult.TransportError(e.Message); }
        catch (Exception e) { return HttpResult.OtherError(e.GetType().Name + ": " + e.Message); }
    }
}
