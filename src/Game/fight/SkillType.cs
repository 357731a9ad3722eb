using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Effects;

namespace Game.Fight;

public enum SkillType
{
    ShotSpeedStrengthen = 0,
    LaserStrengthen = 1,
    Null = 2,
}
