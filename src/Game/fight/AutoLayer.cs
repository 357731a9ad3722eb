using Engine;
using Engine.Effects;

namespace Game.Fight;

/// <summary>Sorts a trail in front (order 1) while its object is at or before z 0, behind (−1) past it.</summary>
public class AutoLayer : Behaviour
{
    public TrailRenderer? trailRenderer;

    protected override void Start() => trailRenderer = GetComponent<TrailRenderer>();

    protected override void Update()
    {
        if (trailRenderer == null) return;
        var order = Transform.Position.Z <= 0 ? 1 : -1;
        if (trailRenderer.SortingOrder != order) trailRenderer.SortingOrder = order;
    }
}
