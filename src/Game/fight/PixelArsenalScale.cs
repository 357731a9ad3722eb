/*
 * Sets an object's local scale from a curve read at the time since its last enable.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Game.Fight;

/// <summary>A uniform scale that follows a curve from each enable.</summary>
public class PixelArsenalScale : Behaviour
{
    public AnimationCurve? scaleAnim;
    [NonSerialized] public float NTime;

    protected override void OnEnable() => NTime = 0;
    protected override void Start() => NTime = 0;

    protected override void Update()
    {
        NTime += Time.DeltaTime;
        // Time has already advanced here, and a missing curve gives scale 0.
        var s = scaleAnim?.Evaluate(NTime) ?? 0f;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
