using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Game.Fight;

namespace Game.Tests.Fight;

/// <summary>
/// Shakes that overlap, end, start again and are cut off by their object switching off, checked frame by frame
/// against the same shake written as one plain routine per shake (how it has always behaved): the camera's offset,
/// the overlay's colour, the strength, and the random draws of a routine of another object running between them.
/// </summary>
[Collection("Sequential")]
public class CameraShakeOverlapTests
{
    /// <summary>The shake as plain routines: every call starts a new routine stepping the shared strength.</summary>
    public sealed class PlainShake : Behaviour
    {
        public Renderer? m_PostMaterial;
        public float m_PostAlpha;
        public CameraOffset? m_CameraOffset;
        public Vector3 m_ShakeDir;
        public float m_ShakeStrength, m_ShakeSpeed, m_Frequency, m_Duration;
        public float nowStrength, speed, startTime, aSpeed;

        public void Shake()
        {
            m_PostMaterial?.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, m_PostAlpha));
            nowStrength = m_ShakeStrength;
            speed = m_ShakeStrength / m_Duration;
            aSpeed = m_PostAlpha / m_Duration;
            startTime = Time.Now;
            StartCoroutine(Routine());
        }

        private IEnumerator Routine()
        {
            while (true)
            {
                if (nowStrength <= 0.05f)
                {
                    m_PostMaterial?.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, 0));
                    if (m_CameraOffset != null) m_CameraOffset.Offset = Vector3.Zero;
                    yield break;
                }
                var dt = Time.DeltaTime;
                var target = (m_ShakeDir + GameRandom.InsideUnitSphere) * nowStrength
                             * MathF.Sin((Time.Now - startTime + 1.5707964f) * m_Frequency);
                if (m_CameraOffset != null)
                    m_CameraOffset.Offset = Vector3.Lerp(m_CameraOffset.Offset, target, Math.Clamp(m_ShakeSpeed * dt, 0f, 1f));
                nowStrength -= dt * speed;
                var a = m_PostMaterial!.GetColor(Renderer.ColorProperty).A;
                m_PostMaterial.SetColor(Renderer.ColorProperty, new Color(1, 0, 0, a - aSpeed * dt));
                yield return null;
            }
        }
    }

    /// <summary>Another object's routines drawing from the same random source every frame.</summary>
    public sealed class Noise : Behaviour
    {
        public readonly List<float> Draws = new();
        public void Begin(int frames) => StartCoroutine(Draw(frames));
        private IEnumerator Draw(int frames)
        {
            for (var i = 0; i < frames; i++) { Draws.Add(GameRandom.Value); yield return null; }
        }
    }

    /// <summary>Frame → what happens: "s" a shake, "n" a noise routine, "off"/"on" the shake's object.</summary>
    private static readonly Dictionary<int, string[]> Script = new()
    {
        [1] = new[] { "s" },
        [3] = new[] { "n" },
        [5] = new[] { "s" },          // two at once
        [6] = new[] { "n", "s" },     // three, with a noise routine between them in the routine list
        [40] = new[] { "s" },         // long after they ended: steps reused
        [42] = new[] { "s", "n" },
        [44] = new[] { "off" },       // cut off in the middle
        [46] = new[] { "on" },
        [47] = new[] { "s" },
        [48] = new[] { "s" },
        [120] = new[] { "s" },
    };

    private static List<string> Run(bool plain, float strength, float duration)
    {
        using var kit = new FightTestKit();
        GameRandom.Seed(11);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var quad = new GameObject("Quad");
        quad.Transform.SetParent(cam.Transform, false);
        var overlay = quad.AddComponent<QuadRenderer>();
        var post = new GameObject("PostHurt") { Tag = "PostHurt" };
        var offset = post.AddComponent<CameraOffset>();
        var noise = new GameObject("noise").AddComponent<Noise>();
        Action shake;
        Func<float> now;
        if (plain)
        {
            var s = post.AddComponent<PlainShake>();
            s.m_CameraOffset = offset; s.m_PostMaterial = overlay;
            (s.m_PostAlpha, s.m_ShakeDir, s.m_ShakeStrength, s.m_ShakeSpeed, s.m_Frequency, s.m_Duration) =
                (0.5f, new Vector3(1, 1, 0), strength, 20, 30, duration);
            shake = s.Shake;
            now = () => s.nowStrength;
        }
        else
        {
            var s = post.AddComponent<CameraShake>();
            (s.m_PostAlpha, s.m_ShakeDir, s.m_ShakeStrength, s.m_ShakeSpeed, s.m_Frequency, s.m_Duration) =
                (0.5f, new Vector3(1, 1, 0), strength, 20, 30, duration);
            shake = s.Shake;
            now = () => s.nowStrength;
        }
        kit.Host.RunFrame();
        var trace = new List<string>();
        for (var f = 1; f < 200; f++)
        {
            if (Script.TryGetValue(f, out var acts))
                foreach (var a in acts)
                    switch (a)
                    {
                        case "s": shake(); break;
                        case "n": noise.Begin(30); break;
                        case "off": post.SetActive(false); break;
                        case "on": post.SetActive(true); break;
                    }
            kit.Host.RunFrame();
            var o = offset.Offset;
            trace.Add(string.Create(CultureInfo.InvariantCulture,
                $"{f}: {o.X:R} {o.Y:R} {o.Z:R} a={overlay.GetColor(Renderer.ColorProperty).A:R} s={now():R} n={string.Join(",", noise.Draws)}"));
        }
        Assert.Empty(kit.Errors);
        return trace;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.3f)]
    [InlineData(0.06f, 0.5f)] // ends after a step or two
    public void Overlapping_shakes_step_and_draw_exactly_as_one_plain_routine_per_shake(float strength, float duration)
    {
        var expected = Run(true, strength, duration);
        var got = Run(false, strength, duration);
        Assert.Contains(expected, l => !l.Contains(": 0 0 0 ", StringComparison.Ordinal)); // the camera was moved
        for (var i = 0; i < expected.Count; i++) Assert.Equal(expected[i], got[i]);
    }
}
