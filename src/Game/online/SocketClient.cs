/*
 * Connects to the LAN test server, sends texts as UTF-8 and passes on what arrives. A successful
 * connect stores the socket, sets isLink on the ScSocketManager and starts a background thread
 * that runs ReceiveLoop until the connection ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.UI;

namespace Game.Online;

/// <summary>The LAN test's TCP client: connects to the LAN test address (its server's port when it has one).</summary>
public sealed class SocketClient : Behaviour
{
    /// <summary>
    /// The most bytes a single Receive can return, 3 * 1024 * 1024; each ReceiveLoop allocates one
    /// such buffer.
    /// </summary>
    public const int ReceiveBuffer = 3145728;
    public InputField? input;
    public ScSocketManager? ScSocketManager;
    public Socket? socketSend;

    public void StartClient() => bt_connect_Click();

    public void bt_connect_Click()
    {
        ScSocketManager ??= GameObject.GetComponent<ScSocketManager>();
        try
        {
            var server = GameObject.GetComponent<SocketServer>();
            // A server on the same object that reports a nonzero port takes precedence over the
            // configured one.
            int port = server != null && server.BoundPort != 0 ? server.BoundPort : OnlineSettings.LanPort;
            var address = IPAddress.Parse(OnlineSettings.LanAddress);
            var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            s.Connect(new IPEndPoint(address, port));
            // Stored only after Connect succeeds, so sending before that does nothing.
            socketSend = s;
            Log.Info("lian  jie   cheng  gong ");
            if (ScSocketManager != null) ScSocketManager.isLink = true;
            var manager = ScSocketManager;
            new Thread(() => ReceiveLoop(s, manager)) { IsBackground = true, Name = "lan-receive" }.Start();
        }
        catch (Exception e) { Log.Warning("SocketClient: 连接失败 (" + e.GetType().Name + ")"); }
    }

    internal static void ReceiveLoop(Socket s, ScSocketManager? to)
    {
        var buf = new byte[ReceiveBuffer];
        try
        {
            while (true)
            {
                int n = s.Receive(buf);
                // Receive blocks until data comes and returns 0 when the other side has shut down
                // its sending.
                if (n <= 0) return;
                to?.Received(Encoding.UTF8.GetString(buf, 0, n));
            }
        }
        catch (Exception) { }
    }

    public void bt_send_Click(string str) => SendMsg(str);

    public void SendMsg(string text)
    {
        try { socketSend?.Send(Encoding.UTF8.GetBytes(text)); }
        catch (Exception) { }
    }

    public void SendMsg() => SendMsg(input?.Text ?? "");

    protected override void OnDestroy()
    {
        // Closing the socket makes a blocked Receive throw, which ends the receive thread through
        // its catch.
        try { socketSend?.Close(); } catch (Exception) { }
    }
}
