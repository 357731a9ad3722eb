/*
 * Exchanges plane positions between two running games over a TCP link. Start opens either the
 * server or the client side, and the receive threads then pass their text to Received, which
 * queues it in Data under a lock. Update takes one text per frame from that queue, lets SetText
 * move TransformP2, and sends the position of TransformP1 once isLink is set.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Online;

/// <summary>
/// The LAN test: mirrors the position of the red plane to another transform over TCP ("pos|x|y" each frame).
/// Received chunks queue up (at most <see cref="MaxQueued"/>, the rest are dropped and logged) and one is handled
/// per frame. It connects to <see cref="OnlineSettings.LanAddress"/>, loopback unless set otherwise.
/// </summary>
public sealed class ScSocketManager : Behaviour
{
    public const int MaxQueued = 256;
    /// <summary>
    /// Zero runs this side as the client, any other value as the server; both Start and the sending
    /// in Update go by it.
    /// </summary>
    public int Type;
    public SocketClient? SocketClient;
    public SocketServer? SocketServer;
    public Transform? TransformP2;
    public Transform? TransformP1;
    public GameObject? ObjectPool;
    public volatile bool isLink;
    public readonly List<string> Data = new();
    /// <summary>
    /// Set at the first dropped message and not cleared again, so a full queue logs one warning
    /// instead of one per message.
    /// </summary>
    private bool _dropLogged;

    protected override void Start()
    {
        SocketClient = GameObject.GetComponent<SocketClient>();
        SocketServer = GameObject.GetComponent<SocketServer>();
        if (Type != 0) SocketServer?.bt_connnect_Click();
        else SocketClient?.bt_connect_Click();
    }

    /// <summary>Called by the receive threads.</summary>
    public void Received(string text)
    {
        // Update removes entries under the same lock, since a List cannot take changes from two
        // threads at once.
        lock (Data)
        {
            if (Data.Count >= MaxQueued)
            {
                if (!_dropLogged) { _dropLogged = true; Log.Warning("ScSocketManager: too many messages waiting; new ones are dropped"); }
                return;
            }
            Data.Add(text);
        }
    }

    protected override void Update()
    {
        // The search repeats each frame until the pool holds a "Red_1" with a child, and that
        // first child is then tracked.
        if (TransformP1 == null && ObjectPool != null)
        {
            var pool = ObjectPool.Transform;
            for (int i = 0; i < pool.ChildCount; i++)
            {
                var c = pool.GetChild(i);
                if (c.GameObject.Name != "Red_1" || c.ChildCount == 0) continue;
                TransformP1 = c.GetChild(0);
                Log.Info("找到p1了");
                Log.Info(TransformP1.GameObject.Name);
                break;
            }
        }
        string? next = null;
        // Only the removal happens under the lock, so parsing and logging do not hold up the
        // receive threads.
        lock (Data)
        {
            if (Data.Count > 0) { next = Data[0]; Data.RemoveAt(0); }
        }
        if (next != null) SetText(next);
        if (!isLink || TransformP1 == null) return;
        var p = TransformP1.Position;
        // The invariant culture keeps the decimal point on systems that write a comma, as SetText
        // parses with the same culture.
        string msg = "pos|" + p.X.ToString(CultureInfo.InvariantCulture) + "|" + p.Y.ToString(CultureInfo.InvariantCulture);
        if (Type != 0) { SocketServer?.Send(msg); Log.Info("发送数据1"); }
        else { SocketClient?.bt_send_Click(msg); Log.Info("发送数据0"); }
    }

    public void SetText(string Text)
    {
        Log.Info("接受数据" + Text);
        var parts = Text.Split('|');
        if (parts.Length < 3) { Log.Info("Error:数据格式错误"); return; }
        if (parts[0] != "pos") return;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            Log.Info("Error:数据格式错误");
            return;
        }
        // The text "pos|1.5|-2" ends up as position (1.5, -2, 1), with z fixed at 1.
        if (TransformP2 != null) TransformP2.Position = new Vector3(x, y, 1);
    }
}
