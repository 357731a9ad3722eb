using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Data;

/// <summary>A tiny HTTP server on 127.0.0.1 with a free port, answering fixed bodies per path.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string Body)> _routes = new();
    private readonly Thread _thread;
    public readonly List<string> Hits = new();
    public string BaseUrl { get; }

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public string Route(string path, string body, int status = 200)
    {
        lock (_routes) _routes["/" + path] = (status, body);
        return BaseUrl + path;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = _listener.GetContext(); }
            catch (Exception) { return; }
            string path = ctx.Request.Url!.AbsolutePath;
            (int Status, string Body) answer;
            lock (_routes)
            {
                Hits.Add(path);
                answer = _routes.TryGetValue(path, out var a) ? a : (404, "");
            }
            byte[] bytes = Encoding.UTF8.GetBytes(answer.Body);
            // A test that ends while a request is in flight disposes the listener under this thread: the answer is
            // dropped; an exception here would end the whole test process.
            try
            {
                ctx.Response.StatusCode = answer.Status;
                ctx.Response.ContentLength64 = bytes.Length;
                ctx.Response.OutputStream.Write(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is ObjectDisposedException or HttpListenerException or IOException) { return; }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
