using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;
using Engine.UI;

namespace Game.Online;

/// <summary>The device's addresses for the LAN test; shows them on the label of the scene's "mainUI".</summary>
public sealed class IPManager : Behaviour
{
    public enum ADDRESSFAM { IPv4 = 0, IPv6 = 1 }
    public static IPManager? Instance;

    protected override void Awake()
    {
        Instance = this;
        var ui = GameObject.Find("mainUI");
        if (ui == null || ui.Transform.ChildCount == 0) return;
        var label = ui.Transform.GetChild(0).GameObject.GetComponent<Label>();
        if (label != null) label.Text = GetIP(ADDRESSFAM.IPv4) + "\n" + GetIP(ADDRESSFAM.IPv6);
    }

    /// <summary>The address of the family on the last interface that has one; empty when none.</summary>
    public static string GetIP(ADDRESSFAM Addfam)
    {
        if (Addfam == ADDRESSFAM.IPv6 && !Socket.OSSupportsIPv6) return "";
        var family = Addfam == ADDRESSFAM.IPv4 ? AddressFamily.InterNetwork : AddressFamily.InterNetworkV6;
        string result = "";
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily != family) continue;
                    result = a.Address.ToString();
                    if (family == AddressFamily.InterNetwork) Log.Info("啊" + result);
                    break;
                }
        }
        catch (NetworkInformationException e) { Log.Warning("IPManager: " + e.Message); }
        return result;
    }
}
