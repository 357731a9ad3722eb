/*
 * Guards the frame loop against garbage: it starts the windows and tweens together, lets them warm
 * up and then demands zero allocated bytes while they run. The states are chosen so that they are
 * still busy when the measuring ends; the asserts before the final one prove that for the message,
 * curtain, settings and typed text, since idle windows would pass without testing anything.
 */
using Engine;
using Engine.UI;
using Game.UI;
using static Game.UI.EasyTweenBase;

namespace Game.Tests.UI;

/// <summary>The windows' per-frame steps allocate nothing while they fade, count down and tween.</summary>
[Collection("Sequential")]
public class WindowFrameCostTests
{
    [Fact]
    public void Fading_counting_and_tweening_windows_allocate_nothing_per_frame()
    {
        using var kit = new WindowTestKit();
        kit.Frames(1);
        var message = WindowTestKit.Make<TextWinManager>("Message");
        message.OpenWin("a");
        message.OpenWin("queued"); // a queued opening waits every frame
        var toast = kit.MakeToast();
        toast.OpenWin("t");
        var curtainGo = new GameObject("Curtain", typeof(RectTransform));
        var curtain = curtainGo.AddComponent<LoadingWinManager>();
        curtain.labelText = WindowTestKit.Child(curtainGo, "P").AddComponent<Label>();
        curtain.OpenWin(() => { }, "x");
        kit.Music.Volume = 1f;

        var settingsGo = new GameObject("Settings", typeof(RectTransform));
        var settings = settingsGo.AddComponent<SetGameWinManager>();
        settings.textWinManager = WindowTestKit.Make<TextWinManager>("Quit");
        settings.OpenWin();
        // Starts the settings window's countdown, which shows its message in the window assigned
        // to textWinManager; IsTiming must still be set at the end.
        settings.CloseGame();

        var maskGo = new GameObject("Mask", typeof(RectTransform));
        // Five seconds are 160 frames, so the mask counts down through the whole measurement.
        maskGo.AddComponent<OnclickMask>().OpenMask(5f);

        var tweenGo = new GameObject("Tween", typeof(RectTransform));
        tweenGo.AddComponent<CanvasGroup>();
        // The object is inactive while the tween is added and set up, so its first running frame
        // already sees the complete settings. The typed text below is built the same way.
        tweenGo.SetActive(false);
        var alpha = tweenGo.AddComponent<Alpha_EasyTween>();
        alpha.StartAlpha = 0; alpha.EndAlpha = 1; alpha.time = 2f; alpha.Type = AnimatorType.往返循环;
        var textGo = new GameObject("Typed", typeof(RectTransform));
        textGo.AddComponent<Label>();
        textGo.SetActive(false);
        var typed = textGo.AddComponent<Text_EasyTween>();
        // Twenty-six letters at one frame each outlast the 13 frames of warm-up and measuring, so
        // the text is still being typed at the end.
        typed.Text = "abcdefghijklmnopqrstuvwxyz"; typed.time = WindowTestKit.Dt; typed.Type = AnimatorType.单次执行;
        tweenGo.SetActive(true);
        textGo.SetActive(true);

        kit.Frames(4); // warm-up: first frames, countdown message opened
        // Three rounds of three frames: the windows are still mid-fade at the end (a fade is 16 frames).
        var allocated = AllocationMeter.Quietest(() =>
        {
            kit.Frames(3);
        });

        // After 4 warm-up and 9 measured frames the fade stands at 13/16. A longer warm-up or more
        // rounds would let it finish and fail here.
        Assert.True(message.Opacity > 0f && message.Opacity < 1f);
        Assert.True(curtain.Opacity > 0f && kit.Music.Volume < 1f);
        Assert.True(settings.IsTiming);
        Assert.False(typed.isEnd);
        Assert.Equal(0L, allocated);
    }
}
