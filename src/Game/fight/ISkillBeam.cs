
namespace Game.Fight;

/// <summary>The plane's skill beam as the skill sees it: a damage multiplier.</summary>
public interface ISkillBeam
{
    float DamageMultiple { get; set; }
}
