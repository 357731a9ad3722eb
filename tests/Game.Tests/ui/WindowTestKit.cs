using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.UI;
using Engine.PlatformServices;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// A fresh world on the manual clock (32 frames a second, so the 2.0/s fade moves 1/16 a frame and reaches
/// 1 after exactly 16 frames), fresh records from the shipped templates, a fake platform, a main camera with
/// an effect source and a music source on its first child, and the info lines written.
/// </summary>
internal sealed class WindowTestKit : IDisposable
{
    public const float Dt = 1f / 32f;
    public readonly HeadlessHost Host = new(Dt);
    public readonly DataTestKit Data;
    public readonly FakePlatform Platform;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;
    public readonly AudioSource Effects, Music;
    public readonly FakeMainScreen Main = new();

    public WindowTestKit(bool loadRecords = true)
    {
        ClassWideState.ResetForTests();
        Data = new();
        Platform = FakePlatform.Install();
        if (loadRecords) Data.LoadAll();

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Effects = cam.AddComponent<AudioSource>();
        var music = new GameObject("Music");
        music.Transform.SetParent(cam.Transform, false);
        Music = music.AddComponent<AudioSource>();
        WindowServices.MainScreen = () => Main;
    }

    /// <summary>A window panel made in code: root with a group and the component, a body label, inactive.</summary>
    public static T Make<T>(string name = "Win") where T : PopupWindow
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<CanvasGroup>();
        var label = Child(go, "Text").AddComponent<Label>();
        var w = go.AddComponent<T>();
        switch (w)
        {
            case TextWinManager t: t.Text = label; break;
            case BoolTextWinManager b: b.Text = label; break;
            case LongTextWinManager l:
                l.Text = label;
                l.TitleBg = Child(go, "TitleBg");
                Child(l.TitleBg, "Title").AddComponent<Label>();
                break;
            case TextTitleWinManager s: s.Text = label; break;
            case ImageWinManager i: i.Image = Child(go, "Picture").AddComponent<Image>(); break;
        }
        go.SetActive(false);
        return w;
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var c = new GameObject(name, typeof(RectTransform));
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    public TextTitleWinManager MakeToast()
    {
        var t = Make<TextTitleWinManager>("Toast");
        Main.Toast = t;
        return t;
    }

    public int CountLines(string text) { return Lines.Count(l => l == text); }
    public bool Logged(string text) => CountLines(text) > 0;
    public bool LoggedStart(string start) { return Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal)); }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        _log.Dispose();
        ClassWideState.ResetForTests();
        Engine.Platform.ResetForTests();
        Data.Dispose();
    }
}

internal sealed class FakeMainScreen : IMainScreenWindows
{
    public TextTitleWinManager? Toast;
    public ImageWinManager? Picture;
    public int Translations, Refreshes;
    public TextTitleWinManager? TextTitleWinManager => Toast;
    public ImageWinManager? ImageWinManager => Picture;
    public void TranslateGame() => Translations++;
    public void UpdateGameUI() => Refreshes++;
}
