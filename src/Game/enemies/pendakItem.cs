using Engine;
using Engine.Physics;
using Game.Fight;
using Game.Data;

namespace Game.Enemies;

/// <summary>
/// A colour pickup's own motion: it drifts down the field, swaying a little, and goes back to the pool when the
/// plane takes it (the plane changes form on the same contact) or when it has left the bottom of the field.
/// </summary>
public class pendakItem : Behaviour
{
    public float fallSpeed = 1.5f;
    public float swayWidth = 1f;
    public float swaySpeed = 1.5f;
    public float removeBelow = -11f;

    [NonSerialized] private float startX;
    [NonSerialized] private float t;

    protected override void OnEnable()
    {
        startX = Transform.Position.X;
        t = 0f;
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        var p = Transform.Position;
        p.Y -= fallSpeed * Time.DeltaTime;
        p.X = startX + MathF.Sin(t * swaySpeed) * swayWidth;
        Transform.Position = p;
        if (p.Y < removeBelow) ObjectPool.GetInstance().RecycleObj(GameObject);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other != null && contact.Other.CompareTag(Tags.Player) && GameObject.ActiveInHierarchy)
            ObjectPool.GetInstance().RecycleObj(GameObject);
    }
}
