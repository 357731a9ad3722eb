using Engine;

namespace Game.Fight;

/// <summary>The plane's timed skill.</summary>
public class Skill : Behaviour
{
    public void UseSkill() { }
    public void skillOff() { }
}
