using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One side of a contact, handed to contact hooks. Plain data filled by the collision layer; it may reuse the
/// instance for the next event, so a hook that keeps something copies the values it needs.
/// </summary>
public sealed class Contact
{
    private static readonly Vector2[] NoPoints = Array.Empty<Vector2>();

    /// <summary>The other object of the pair.</summary>
    public GameObject Other { get; set; } = null!;
    /// <summary>The other object's collider.</summary>
    public Component? OtherCollider { get; set; }
    /// <summary>This object's collider.</summary>
    public Component? ThisCollider { get; set; }
    /// <summary>Either collider is a trigger.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Contact points in world space (present for edge colliders; may be empty).</summary>
    public IReadOnlyList<Vector2> Points { get; set; } = NoPoints;

    /// <summary>Calls the matching contact hook on every enabled behaviour of <paramref name="target"/>, each isolated.</summary>
    public static void Dispatch(GameObject target, ContactPhase phase, Contact contact)
    {
        if (target.IsGone) return;
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.Running || b.Gone) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Begin: b.CallContactBegin(contact); break;
                    case ContactPhase.Stay: b.CallContactStay(contact); break;
                    default: b.CallContactEnd(contact); break;
                }
            }
            catch (Exception e) { World.Fault(e, b, "OnContact" + phase); }
        }
    }
}

public enum ContactPhase { Begin, Stay, End }
