using Engine;

namespace Game.Tests.Online;

/// <summary>Records the addresses the game opens (and the clipboard) instead of handing them to the desktop.</summary>
internal sealed class UrlRecorder : IDisposable, Engine.PlatformServices.IUrlOpener, Engine.PlatformServices.IClipboard
{
    public readonly List<string> Opened = new();
    public string Clip = "";

    public UrlRecorder()
    {
        Platform.UrlOpener = this;
        Platform.Clipboard = this;
    }

    public bool Open(Uri url) { Opened.Add(url.OriginalString); return true; }
    public string GetText() => Clip;
    public void SetText(string text) => Clip = text;
    public void Dispose() => Platform.ResetForTests();
}
