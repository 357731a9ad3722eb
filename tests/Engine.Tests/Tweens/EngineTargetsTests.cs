/*
 * Drives real engine components through a headless host and checks what tweens and animation
 * tracks have written to them after a known number of frames. A frame lasts 1/8 s, so four frames
 * land exactly on 0.5 s and the expected values are plain halves. Both tests end by asserting that
 * Errors is empty, so a binding that reports an error fails even if the values match.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tweens;
using Engine.UI;
using Tw = Engine.Tweens.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>Tweens and animation tracks on the engine's own sprite renderer, image, label and canvas group.</summary>
[Collection("Sequential")]
public sealed class EngineTargetsTests : WorldTest
{
    private readonly HeadlessHost _host = new(0.125f);

    /// <summary>
    /// Tw is static and its state outlives a test. xUnit builds a new instance per test, so this
    /// reset runs before each one.
    /// </summary>
    public EngineTargetsTests() => Tw.ResetForTests();

    [Fact]
    public void Tweens_reach_renderers_and_ui_parts()
    {
        var sr = new GameObject("ship").AddComponent<SpriteRenderer>();
        sr.TweenColor(new Color(1f, 0f, 0f, 1f), 1f).SetEase(Ease.Linear);
        sr.TweenFloat("_Mtime", 2f, 1f).SetEase(Ease.Linear);
        var ui = new GameObject("panel", typeof(RectTransform));
        var group = ui.AddComponent<CanvasGroup>();
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        var label = new GameObject("title", typeof(RectTransform)).AddComponent<Label>();
        label.Text = "old";
        label.TweenText("Stage 1-1", 3f);
        // Four frames make 0.5 s, half of the 1-second tweens: white goes half way to red, giving
        // (1, 0.5, 0.5), and _Mtime goes from 0 half way to 2.
        _host.RunFrames(4);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), sr.Color);
        Assert.Equal(1f, sr.GetFloat("_Mtime"), 4);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal("S", label.Text); // 9 characters over 3 s: one after 0.5 s
        // The 3-second text tween is the only one on the label and is still running, hence a count
        // of 1.
        Assert.Equal(1, Tw.Kill(label));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Animation_tracks_reach_renderers_and_images()
    {
        // The sprite registry is static, so the name is added only if it is not there yet.
        if (!Sprites.Contains("engine_target_a")) Sprites.AddPixels("engine_target_a", 1, 1, new byte[] { 255, 0, 0, 255 }, new Vector2(0.5f), 100f);
        var go = new GameObject("boss");
        var sr = go.AddComponent<SpriteRenderer>();
        var img = new GameObject("icon", typeof(RectTransform));
        // The tracks with Path "icon" find this object by its name below the animator's object, so
        // it must be parented there.
        img.Transform.SetParent(go.Transform, false);
        var image = img.AddComponent<Image>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            States =
            {
                new AnimatorState
                {
                    Name = "A",
                    Clip = new AnimationClip
                    {
                        Length = 1f,
                        Tracks =
                        {
                            new AnimationTrack { Property = "sprite", Sprites = { new SpriteKey { Time = 0f, Sprite = "engine_target_a" } } },
                            new AnimationTrack { Property = "color.a", Curve = AnimationCurve.Linear(0f, 1f, 1f, 0f) },
                            new AnimationTrack { Property = "material._Mtime", Curve = AnimationCurve.Linear(0f, 0f, 1f, 3f) },
                            new AnimationTrack { Path = "icon", Property = "sprite", Sprites = { new SpriteKey { Time = 0.25f, Sprite = "engine_target_a" } } },
                            new AnimationTrack { Path = "icon", Property = "color.r", Curve = AnimationCurve.Constant(0f, 1f, 0.25f) },
                        },
                    },
                },
            },
        };
        // One frame reaches 0.125 s: past the sprite key at 0, but short of the image's key at
        // 0.25, so the image still has no sprite.
        _host.RunFrames(1);
        Assert.Equal("engine_target_a", sr.Sprite?.Name);
        Assert.Null(image.Sprite);
        _host.RunFrames(3);
        Assert.Equal(0.5f, sr.Color.A, 3); // four frames of 1/8 s into the clip
        Assert.Equal(1.5f, sr.GetFloat("_Mtime"), 3);
        Assert.Equal("engine_target_a", image.Sprite?.Name);
        Assert.Equal(0.25f, image.Color.R, 3);
        Assert.Empty(Errors);
    }
}
