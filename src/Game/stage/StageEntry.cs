using Engine;

namespace Game.Stage;

/// <summary>
/// Brings an object into the field from above: it moves down at <see cref="speed"/> units a second and, once below
/// <see cref="triggerY"/>, switches its children on (once). The last stage's clear object comes in this way.
/// </summary>
public class StageEntry : Behaviour
{
    public float speed = 6f;
    public float triggerY = 10f;
    [NonSerialized] public bool arrived;

    protected override void Update()
    {
        if (arrived) return;
        var p = Transform.Position;
        p.Y -= speed * Time.DeltaTime;
        if (p.Y < triggerY)
        {
            p.Y = triggerY;
            arrived = true;
            var t = Transform;
            for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(true);
        }
        Transform.Position = p;
    }
}
