using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Effects;

namespace Game.Fight;

/// <summary>The plane's skill beam as the skill sees it: a damage multiplier.</summary>
public interface ISkillBeam
{
    float DamageMultiple { get; set; }
}
