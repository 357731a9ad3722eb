using System.Globalization;

namespace Engine.PlatformServices;

/// <summary>
/// Every platform service in one object whose answers tests set and whose calls tests read:
/// <code>var fake = FakePlatform.Install(); ... Assert.Single(fake.OpenedUrls);</code>
/// </summary>
public sealed class FakePlatform : IClipboard, IUrlOpener, IAppLifetime, IDeviceInfo, INetworkStatus, IFrameCapture
{
    public string ClipboardText { get; set; } = "";
    public List<string> OpenedUrls { get; } = new();
    /// <summary>What <see cref="Open"/> answers (a system without a browser answers false).</summary>
    public bool UrlOpenSucceeds { get; set; } = true;
    public int QuitRequests { get; private set; }
    public string Model { get; set; } = "Test Device";
    public string Name { get; set; } = "test-machine";
    public string UniqueId { get; set; } = "00000000000000000000000000000001";
    public CultureInfo UICulture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>What a screenshot captures; null means no frame has been drawn.</summary>
    public FrameImage? Frame { get; set; }

    public string GetText() => ClipboardText;
    public void SetText(string text) => ClipboardText = text ?? "";
    /// <summary>False plays a machine without a system clipboard: the text is kept, but the copy says it did not reach the system.</summary>
    public bool ReachedSystem { get; set; } = true;

    public bool Open(Uri url)
    {
        OpenedUrls.Add(url.AbsoluteUri);
        return UrlOpenSucceeds;
    }

    public bool IsQuitRequested => QuitRequests > 0;
    public event Action? QuitRequested;
    public void RequestQuit()
    {
        QuitRequests++;
        if (QuitRequests == 1) QuitRequested?.Invoke();
    }

    public FrameImage? CaptureFrame() => Frame;

    /// <summary>A fake that serves every service of <see cref="Platform"/>.</summary>
    public static FakePlatform Install()
    {
        var f = new FakePlatform();
        Platform.Clipboard = f;
        Platform.UrlOpener = f;
        Platform.App = f;
        Platform.Device = f;
        Platform.Network = f;
        Platform.FrameCapture = f;
        return f;
    }
}
