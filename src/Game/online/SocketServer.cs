/*
 * Start opens a listening socket, and a background thread accepts peers, giving each its own
 * thread in SocketClient.ReceiveLoop. The threads share socketSend, which holds the most recently
 * accepted peer and is where Send writes. OnDestroy closes the listener, which makes the waiting
 * Accept throw and so ends the accept thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Game.Online;

/// <summary>The LAN test's TCP server: listens on the LAN test address and port, mirrors what its last peer sends.</summary>
public sealed class SocketServer : Behaviour
{
    public Socket? socketSend;
    public ScSocketManager? ScSocketManager;
    private Socket? _listen;
    /// <summary>The port it listens on (the real one when the setting is 0).</summary>
    public int BoundPort { get; private set; }

    protected override void Start()
    {
        ScSocketManager = GameObject.GetComponent<ScSocketManager>();
        bt_connnect_Click();
    }

    public void StartServer() => bt_connnect_Click();

    public void bt_connnect_Click()
    {
        // _listen is set only once Listen has succeeded, so a repeated call does nothing while a
        // failed start can be tried again.
        if (_listen != null) return;
        try
        {
            var address = IPAddress.Parse(OnlineSettings.LanAddress);
            var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(address, OnlineSettings.LanPort));
            Log.Info("jiang ting cheng gong ");
            s.Listen(10);
            // Read back after Bind, because with port 0 the system picks the number there.
            BoundPort = ((IPEndPoint)s.LocalEndPoint!).Port;
            _listen = s;
            new Thread(() => AcceptLoop(s)) { IsBackground = true, Name = "lan-accept" }.Start();
        }
        catch (Exception e) { Log.Warning("SocketServer: not started (" + e.GetType().Name + ")"); }
    }

    private void AcceptLoop(Socket listen)
    {
        try
        {
            while (true)
            {
                var c = listen.Accept();
                socketSend = c;
                ScSocketManager ??= GameObject.GetComponent<ScSocketManager>();
                if (ScSocketManager != null) ScSocketManager.isLink = true;
                Log.Info("True");
                Log.Info(c.RemoteEndPoint + ":Link!");
                // c is declared inside the loop, so each thread's lambda keeps its own peer when
                // the next one connects.
                new Thread(() => SocketClient.ReceiveLoop(c, ScSocketManager)) { IsBackground = true, Name = "lan-receive" }.Start();
            }
        }
        catch (Exception) { }
    }

    public void Send(string str)
    {
        // With no peer yet this does nothing, and a failed send is dropped without a log.
        try { socketSend?.Send(Encoding.UTF8.GetBytes(str)); }
        catch (Exception) { }
    }

    protected override void OnDestroy()
    {
        try { _listen?.Close(); } catch (Exception) { }
        try { socketSend?.Close(); } catch (Exception) { }
        _listen = null;
    }
}
