using Engine;

namespace Game.Flow;

/// <summary>Deactivates its object once <see cref="CloseTime"/> seconds have passed.</summary>
public sealed class CloseObject : Behaviour
{
    public float CloseTime;

    protected override void Update()
    {
        if (CloseTime > 0f) { CloseTime -= Time.DeltaTime; return; }
        GameObject.SetActive(false);
    }
}
