using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;

namespace Engine.Tests.Platform;

[Collection("Sequential")]
public sealed class HttpFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this holds the client in place before the test
    /// body swaps it.
    /// </summary>
    private readonly IHttpClient _old = Http.Client;
    public void Dispose() => Http.Client = _old;

    private sealed class ThrowingClient : IHttpClient
    {
        public HttpResult GetText(string url, TimeSpan timeout) => throw new InvalidOperationException("boom");
        public HttpResult PostJson(string url, string json, TimeSpan timeout) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void The_fake_answers_by_url_records_requests_and_defaults_to_three_seconds()
    {
        var fake = new FakeHttpClient()
            .AnswerText("http://time.test/now", "{\"sysTime2\":\"2026-01-01 00:00:00\"}")
            .Answer("http://time.test/down", HttpResult.StatusError(503, "busy"));
        Http.Client = fake;

        var ok = Http.GetText("http://time.test/now");
        Assert.True(ok.Ok);
        Assert.Equal(HttpError.None, ok.Error);
        Assert.Contains("sysTime2", ok.Text);

        var down = Http.GetText("http://time.test/down", TimeSpan.FromSeconds(1));
        Assert.Equal((false, HttpError.Http, 503, "busy"), (down.Ok, down.Error, down.Status, down.Text));

        // No answer was registered for this URL, so the fake reports a transport error with status
        // 0, as if no server had replied.
        var none = Http.PostJson("http://nowhere.test/save", "{\"a\":1}");
        Assert.Equal((HttpError.Transport, 0), (none.Error, none.Status));

        // The calls without a timeout reach the client with 3 seconds, while the explicit 1 second
        // passes through unchanged.
        Assert.Equal(new[] { 3.0, 1.0, 3.0 }, fake.Requests.Select(r => r.Timeout.TotalSeconds));
        Assert.Equal("{\"a\":1}", fake.Requests[2].Body);
        Assert.Equal("POST", fake.Requests[2].Method);
    }

    [Fact]
    public void A_client_that_throws_gives_an_other_error_not_an_exception()
    {
        Http.Client = new ThrowingClient();
        var r = Http.GetText("http://x.test/");
        Assert.Equal(HttpError.Other, r.Error);
        // The exception's text must survive in Message, as the caller has no exception to look at.
        Assert.Contains("boom", r.Message);
        Assert.Equal(HttpError.Other, Http.PostJson("http://x.test/", "{}").Error);
    }
}

/// <summary>The desktop client against a tiny server on the loopback interface.</summary>
public sealed class DesktopHttpClientTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number can be read only once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The server task stores this before it writes the reply, so a test may read it once its call
    /// has returned.
    /// </summary>
    private string? _lastRequest;
    private readonly DesktopHttpClient _client = new();

    public DesktopHttpClientTests()
    {
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    private string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop ends.
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Connections get tasks of their own, so a hanging request does not keep the next one
            // from being accepted.
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    var s = c.GetStream();
                    var buf = new byte[65536];
                    var sb = new StringBuilder();
                    // TCP may deliver a request in pieces, so reading goes on until the blank line
                    // after the headers and then the whole announced body have arrived. A request
                    // without Content-Length is complete at the blank line.
                    while (true)
                    {
                        int n = await s.ReadAsync(buf);
                        if (n <= 0) return;
                        sb.Append(Encoding.UTF8.GetString(buf, 0, n));
                        var text = sb.ToString();
                        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                        if (end < 0) continue;
                        var m = System.Text.RegularExpressions.Regex.Match(text, "Content-Length: (\\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                        // Content-Length counts bytes, not characters: the echo body {"名":1} has 7
                        // characters but 9 bytes in UTF-8.
                        if (m.Success && Encoding.UTF8.GetByteCount(text[(end + 4)..]) < int.Parse(m.Groups[1].Value)) continue;
                        break;
                    }
                    var req = sb.ToString();
                    _lastRequest = req;
                    // The request line reads method, path, version, so the path is the second
                    // word.
                    var path = req.Split(' ')[1];
                    // Sends nothing and holds the connection open until Dispose cancels the token,
                    // which leaves the client's timeout as the only way out.
                    if (path == "/hang") { try { await Task.Delay(-1, _stop.Token); } catch (OperationCanceledException) { } return; }
                    var (status, body) = path switch
                    {
                        "/time" => ("200 OK", "{\"time\":\"北京时间\"}"),
                        "/missing" => ("404 Not Found", "no such page"),
                        "/echo" => ("200 OK", req[(req.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]),
                        _ => ("500 Internal Server Error", ""),
                    };
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // The length is taken from the encoded bytes, since the Chinese text is longer
                    // in bytes than in characters. Connection: close matches a handler that serves
                    // one request and then drops the socket.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                    await s.WriteAsync(head);
                    await s.WriteAsync(bytes);
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling first releases both the pending accept and any request still waiting in
        // /hang.
        _stop.Cancel();
        _listener.Stop();
    }

    [Fact]
    public void Success_status_errors_and_posts_are_told_apart()
    {
        var ok = _client.GetText(Url("/time"), TimeSpan.FromSeconds(5));
        Assert.Equal((true, 200, "{\"time\":\"北京时间\"}"), (ok.Ok, ok.Status, ok.Text));

        // A 404 is an answer from the server, so the status and the body are kept beside the Http
        // error.
        var missing = _client.GetText(Url("/missing"), TimeSpan.FromSeconds(5));
        Assert.Equal((HttpError.Http, 404, "no such page"), (missing.Error, missing.Status, missing.Text));

        var echo = _client.PostJson(Url("/echo"), "{\"名\":1}", TimeSpan.FromSeconds(5));
        Assert.True(echo.Ok);
        Assert.Equal("{\"名\":1}", echo.Text);
        Assert.Contains("application/json", _lastRequest, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void No_answer_in_time_and_a_closed_port_are_transport_errors_and_a_bad_url_is_other()
    {
        var hang = _client.GetText(Url("/hang"), TimeSpan.FromMilliseconds(200));
        Assert.Equal(HttpError.Transport, hang.Error);
        Assert.Contains("timed out", hang.Message);

        // Binding a port, noting its number and releasing it yields a port where a connection
        // should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Assert.Equal(HttpError.Transport, _client.GetText($"http://127.0.0.1:{closedPort}/", TimeSpan.FromSeconds(5)).Error);

        // Neither text is a usable HTTP address: the first is no absolute URL and the second has
        // another scheme. Both count as Other, apart from network failures.
        Assert.Equal(HttpError.Other, _client.GetText("not a url", TimeSpan.FromSeconds(1)).Error);
        Assert.Equal(HttpError.Other, _client.GetText("ftp://127.0.0.1/x", TimeSpan.FromSeconds(1)).Error);
    }
}
