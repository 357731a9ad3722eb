/*
 * Switches a list of trails on after a delay that begins at each enable, and off as soon as it is
 * disabled, with both paths meeting in SetEmitting.
 */
using System.Collections;
using Engine;
using Engine.Effects;

namespace Game.Fight;

/// <summary>Starts its trails a moment after each enable and pauses them at each disable.</summary>
public class PixelArsenalTrailCtrl : Behaviour
{
    public List<TrailRenderer?> trailRenderer = new();
    public float waitTime = 0.2f;

    protected override void OnEnable() => StartCoroutine(WaitAndDraw());

    protected override void OnDisable() => PauseDraw();

    private IEnumerator WaitAndDraw()
    {
        yield return new WaitForSeconds(waitTime);
        StartDraw();
    }

    public void StartDraw() => SetEmitting(true);

    public void PauseDraw() => SetEmitting(false);

    private void SetEmitting(bool on)
    {
        for (var i = 0; i < trailRenderer.Count; i++)
        {
            var t = trailRenderer[i];
            // Skipping empty entries and trails that are gone lets the rest of the list still be
            // switched.
            if (t != null && !t.IsGone) t.Emitting = on;
        }
    }
}
