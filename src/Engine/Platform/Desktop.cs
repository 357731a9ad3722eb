using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Engine.PlatformServices;

/// <summary>
/// The desktop clipboard through the system's own tools (wl-copy/wl-paste, xclip or xsel on Linux,
/// pbcopy/pbpaste on macOS, clip and PowerShell on Windows). It also remembers the last text set, which
/// it answers when no tool can be run, so copy and paste inside the game always work. A host with a
/// window may put its own clipboard in place of this one.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    private string _last = "";
    private bool _warned;

    public string GetText()
    {
        foreach (var (file, args) in PasteCommands())
        {
            var r = Run(file, args, null);
            if (r != null) return r;
        }
        return _last;
    }

    public bool ReachedSystem { get; private set; }

    public void SetText(string text)
    {
        _last = text ?? "";
        ReachedSystem = false;
        foreach (var (file, args) in CopyCommands())
            if (Run(file, args, _last) != null) { ReachedSystem = true; return; }
        if (!_warned) Log.Warning("clipboard: no system clipboard tool could be run; the text is kept inside the game only");
        _warned = true;
    }

    private static IEnumerable<(string, string[])> CopyCommands()
    {
        if (OperatingSystem.IsWindows()) { yield return ("clip", Array.Empty<string>()); yield break; }
        if (OperatingSystem.IsMacOS()) { yield return ("pbcopy", Array.Empty<string>()); yield break; }
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") != null) yield return ("wl-copy", Array.Empty<string>());
        if (Environment.GetEnvironmentVariable("DISPLAY") != null)
        {
            yield return ("xclip", new[] { "-selection", "clipboard", "-in" });
            yield return ("xsel", new[] { "--clipboard", "--input" });
        }
    }

    private static IEnumerable<(string, string[])> PasteCommands()
    {
        if (OperatingSystem.IsWindows()) { yield return ("powershell", new[] { "-NoProfile", "-Command", "Get-Clipboard -Raw" }); yield break; }
        if (OperatingSystem.IsMacOS()) { yield return ("pbpaste", Array.Empty<string>()); yield break; }
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") != null) yield return ("wl-paste", new[] { "--no-newline" });
        if (Environment.GetEnvironmentVariable("DISPLAY") != null)
        {
            yield return ("xclip", new[] { "-selection", "clipboard", "-out" });
            yield return ("xsel", new[] { "--clipboard", "--output" });
        }
    }

    /// <summary>Runs a tool with a short time-out; its output, or null when it could not run or failed.</summary>
    private static string? Run(string file, string[] args, string? input)
    {
        try
        {
            var psi = new ProcessStartInfo(file)
            {
                RedirectStandardInput = input != null,
                // A copy tool may leave a child behind that serves the selection and holds its output
                // open; only a paste reads output.
                RedirectStandardOutput = input == null,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            if (input != null)
            {
                p.StandardInput.Write(input);
                p.StandardInput.Close();
            }
            var output = input == null ? p.StandardOutput.ReadToEndAsync() : Task.FromResult("");
            if (!p.WaitForExit(1000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Wait(500) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>Opens addresses with the desktop's handler (xdg-open, open, or the Windows shell), without a shell in between.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(Uri url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Platform: could not open a {url.Scheme} address: {e.Message}");
            return false;
        }
    }
}

/// <summary>The quit request as a flag the host reads; the host ends the loop and closes the window.</summary>
public sealed class AppLifetime : IAppLifetime
{
    private int _requested;
    public bool IsQuitRequested => Volatile.Read(ref _requested) != 0;
    public event Action? QuitRequested;
    public void RequestQuit()
    {
        if (Interlocked.Exchange(ref _requested, 1) != 0) return;
        Log.Info("application: quit requested");
        try { QuitRequested?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "application: quit handler"); }
    }
}

public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public string Model { get; } = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}".Trim();
    public string Name { get; } = SafeMachineName();
    public string UniqueId => Engine.Storage.Settings.DeviceId;
    public CultureInfo UICulture => CultureInfo.CurrentUICulture;

    private static string SafeMachineName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return "desktop"; }
    }
}

/// <summary>Reachable when any interface other than loopback or a tunnel is up, as the OS reports it.</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    switch (ni.NetworkInterfaceType)
                    {
                        case NetworkInterfaceType.Loopback:
                        case NetworkInterfaceType.Tunnel:
                            continue;
                        case NetworkInterfaceType.Wwanpp:
                        case NetworkInterfaceType.Wwanpp2:
                        case NetworkInterfaceType.Ppp:
                            return NetworkReachability.ReachableViaCarrierDataNetwork;
                        default:
                            return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
                return NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }
}
