/*
 * Holds client connections open without a reply. The constructor starts a background thread that
 * parks accepted sockets in a list shared under a lock; Dispose stops the listener, which ends
 * that thread through an exception, and then closes the parked sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Data;

/// <summary>A server on 127.0.0.1 (a free port) that accepts every connection and never answers.</summary>
internal sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _held = new();
    private readonly Thread _thread;
    public int Port { get; }

    public SilentServer()
    {
        _listener.Start();
        // Only readable after Start: with port 0 the system picks the number when the listener
        // binds.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var s = _listener.AcceptSocket();
                    lock (_held) _held.Add(s);
                }
            }
            catch (Exception) { } // stopped
        }) { IsBackground = true };
        _thread.Start();
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public void Dispose()
    {
        _listener.Stop();
        lock (_held) foreach (var s in _held) s.Dispose();
    }
}
