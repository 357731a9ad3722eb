using Engine;

namespace Game.Fight;

/// <summary>An empty companion of the skill, kept for templates that carry it.</summary>
public class SpecialSkill : Behaviour
{
    public bool isFallow;
    public void fallow(System.Numerics.Vector3 target) { }
}
