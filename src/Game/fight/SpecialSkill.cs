using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Effects;

namespace Game.Fight;

/// <summary>An empty companion of the skill, kept for templates that carry it.</summary>
public class SpecialSkill : Behaviour
{
    public bool isFallow;
    public void fallow(System.Numerics.Vector3 target) { }
}
