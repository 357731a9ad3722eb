/*
 * Advances a clock scaled by Speed, samples the curve there and writes the sample plus a base
 * value to the renderer. The base is read once in Awake, so each OnEnable can restore it and begin
 * the curve from zero.
 */
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Game.Flow;

/// <summary>Drives the "_Mtime" value of a wave-effect material from a curve, restarting when enabled.</summary>
public class wavetimec : Behaviour
{
    public float Speed = 1f;
    public float limit = 1.6f;
    public AnimationCurve? anim;
    [NonSerialized] public Renderer? myMaterial;
    [NonSerialized] public float lastTime;
    [NonSerialized] public float _NTime;

    protected override void Awake()
    {
        myMaterial = GetComponent<Renderer>();
        lastTime = myMaterial?.GetFloat("_Mtime") ?? 0f;
    }

    protected override void OnEnable()
    {
        _NTime = 0f;
        if (myMaterial == null) return;
        myMaterial.SetFloat("_Mtime", lastTime);
        Log.Info("OnEnable: " + myMaterial.GetFloat("_Mtime").ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        _NTime += Time.DeltaTime * Speed;
        if (anim == null || myMaterial == null) return;
        var a = anim.Evaluate(_NTime);
        // A sample at or above limit is not written, so the material holds its last value: with
        // 1.6, a sample of 1.7 changes nothing.
        if (a < limit) myMaterial.SetFloat("_Mtime", a + lastTime);
    }
}
