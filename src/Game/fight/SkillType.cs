
/*
 * Lists skill kinds; an unset value reads as ShotSpeedStrengthen, not Null.
 */
namespace Game.Fight;

public enum SkillType
{
    ShotSpeedStrengthen = 0,
    LaserStrengthen = 1,
    Null = 2,
}
