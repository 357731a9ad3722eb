/*
 * Drives the width of the object's TrailRenderer from a curve, read at the seconds passed since
 * the last enable, and sets it to zero on disable.
 */
using Engine;
using Engine.Animation;
using Engine.Effects;

namespace Game.Fight;

/// <summary>A trail whose width follows a curve from each enable.</summary>
public class PixArsenalTrailScale : Behaviour
{
    public AnimationCurve? scaleAnim;
    public TrailRenderer? trailRenderer;
    public float fadetime;
    [NonSerialized] public float NTime;

    protected override void OnEnable() => NTime = 0;

    protected override void Start() => trailRenderer = GetComponent<TrailRenderer>();

    protected override void LateUpdate()
    {
        NTime += Time.DeltaTime;
        if (trailRenderer != null) trailRenderer.WidthMultiplier = scaleAnim?.Evaluate(NTime) ?? 0f;
    }

    protected override void OnDisable()
    {
        // Fetched again because an object disabled before its Start may have no renderer stored
        // yet.
        trailRenderer = GetComponent<TrailRenderer>();
        if (trailRenderer != null) trailRenderer.WidthMultiplier = 0;
    }
}
