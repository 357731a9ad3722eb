using System.Numerics;
using Engine.Cameras;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Runs the effects once per frame and draws them. Slots: after the per-frame hooks, fade layers advance
/// (their completion calls run there, beside tweens); after the late hooks, camera rigs place their
/// cameras; before drawing, particles step and trails record, so both see where objects ended the frame;
/// in the world pass, lines, trails and particles are submitted with their sorting layer and order; in
/// the last screen pass, fade layers cover everything. Components register while enabled.
/// </summary>
public sealed partial class EffectsSystem : IFrameSystem
{
    public static readonly EffectsSystem Instance = new();

    private static readonly List<ParticleEmitter> Emitters = new();
    private static readonly List<StripRenderer> Strips = new();
    private static readonly List<ScreenFade> Fades = new();
    private static readonly List<CameraFollow> Rigs = new();
    private static ScreenFade[] _fadeSnapshot = new ScreenFade[4];

    /// <summary>After the other systems in each slot (tweens move things before the rigs follow them).</summary>
    public int Order => 500;

    private EffectsSystem() { }

    /// <summary>Hooks the system into the frame and the render pipeline; components call it when enabled.</summary>
    public static void Install()
    {
        if (!World.HasSystem(Instance)) World.AddSystem(Instance);
        InstallPasses();
    }

    static partial void InstallPasses();
    static partial void ResetPasses();

    /// <summary>Components currently listed (for tests: nothing may stay listed after it is gone).</summary>
    internal static int ListedCount => Emitters.Count + Strips.Count + Fades.Count + Rigs.Count;

    internal static ScreenFade? FirstFade => Fades.Count > 0 ? Fades[0] : null;

    internal static void Register(ParticleEmitter e) { Install(); if (!Emitters.Contains(e)) Emitters.Add(e); }
    internal static void Unregister(ParticleEmitter e) => Emitters.Remove(e);
    internal static void Register(StripRenderer r) { Install(); if (!Strips.Contains(r)) Strips.Add(r); }
    internal static void Unregister(StripRenderer r) => Strips.Remove(r);
    internal static void Register(ScreenFade f) { Install(); if (!Fades.Contains(f)) Fades.Add(f); }
    internal static void Unregister(ScreenFade f) => Fades.Remove(f);
    internal static void Register(CameraFollow c) { Install(); if (!Rigs.Contains(c)) Rigs.Add(c); }
    internal static void Unregister(CameraFollow c) => Rigs.Remove(c);

    void IFrameSystem.AfterUpdate()
    {
        // A completion call may start, enable or disable fades: walk a copy.
        int n = Fades.Count;
        if (_fadeSnapshot.Length < n) _fadeSnapshot = new ScreenFade[Math.Max(n, _fadeSnapshot.Length * 2)];
        Fades.CopyTo(_fadeSnapshot);
        for (int i = 0; i < n; i++)
        {
            var f = _fadeSnapshot[i];
            _fadeSnapshot[i] = null!;
            if (f.IsGone) { Fades.Remove(f); continue; }
            try { f.Advance(); }
            catch (Exception e) { Log.Exception(e, $"{f}: fade"); }
        }
    }

    void IFrameSystem.Late()
    {
        for (int i = 0; i < Rigs.Count; i++)
        {
            var r = Rigs[i];
            if (r.IsGone) { Rigs.RemoveAt(i--); continue; }
            try { r.Apply(); }
            catch (Exception e) { Log.Exception(e, $"{r}: camera follow"); }
        }
    }

    void IFrameSystem.BeforeDraw()
    {
        for (int i = 0; i < Emitters.Count; i++)
        {
            var e = Emitters[i];
            if (e.IsGone) { Emitters.RemoveAt(i--); continue; }
            try { e.Advance(); }
            catch (Exception ex) { Log.Exception(ex, $"{e}: particles"); }
        }
        for (int i = 0; i < Strips.Count; i++)
        {
            var r = Strips[i];
            if (r.IsGone) { Strips.RemoveAt(i--); continue; }
            if (r is not TrailRenderer t) continue;
            try { t.Record(); }
            catch (Exception ex) { Log.Exception(ex, $"{t}: trail"); }
        }
    }

    void IFrameSystem.OnWorldReset()
    {
        Emitters.Clear(); Strips.Clear(); Fades.Clear(); Rigs.Clear();
        ResetPasses();
    }
}
