namespace Engine.PlatformServices;

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
    /// <summary>Whether the last <see cref="SetText"/> reached the system's clipboard (not only the game's own copy).</summary>
    bool ReachedSystem => true;
}

/// <summary>Hands an address to the system's browser or mail program. Only called with addresses that passed <see cref="Engine.Platform.OpenUrl"/>'s check.</summary>
public interface IUrlOpener
{
    /// <summary>True when the system accepted the address.</summary>
    bool Open(Uri url);
}

/// <summary>The application's life: a quit request the host acts on at the end of the frame.</summary>
public interface IAppLifetime
{
    bool IsQuitRequested { get; }
    void RequestQuit();
    /// <summary>Raised once, on the first request.</summary>
    event Action? QuitRequested;
}

/// <summary>What the game may know about the machine.</summary>
public interface IDeviceInfo
{
    /// <summary>The model: on a desktop, the operating system and processor architecture.</summary>
    string Model { get; }
    /// <summary>The machine's name.</summary>
    string Name { get; }
    /// <summary>The id created once and kept beside the settings.</summary>
    string UniqueId { get; }
    /// <summary>The culture the user's system runs in ("zh-CN", "en-US" ...).</summary>
    System.Globalization.CultureInfo UICulture { get; }
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}

/// <summary>The pixels of the last drawn frame: RGBA, 8 bits a channel, top row first.</summary>
public sealed class FrameImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public FrameImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image has at least one pixel");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public Color32 this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}

public readonly record struct Color32(byte R, byte G, byte B, byte A);

/// <summary>Supplied by the render backend: reads back the frame it has drawn. Called after drawing, on the render thread.</summary>
public interface IFrameCapture
{
    /// <summary>The pixels of the frame last drawn, or null when there is none yet.</summary>
    FrameImage? CaptureFrame();
}
