using Engine;

namespace Game.Fight;

/// <summary>An empty shot component that old templates still name.</summary>
public class AOEBullet : Behaviour
{
}
