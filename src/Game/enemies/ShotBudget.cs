using Engine;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// Books an enemy shot that an enemy, a turret or a tree task put on the screen into the on-screen budget,
/// through the shot's own component so that the shot counts itself off exactly once when it leaves.
/// </summary>
/// <remarks>
/// An object that cannot count itself off (no <see cref="bullet"/> or <see cref="boomBullet"/>, or a shot kept
/// out of the budget) is not counted: counting it would hold the budget up for the rest of the stage and
/// silence every turret. A composite with <see cref="b_NumPlus"/> has booked itself when it was enabled.
/// </remarks>
public static class ShotBudget
{
    /// <summary>Counts the shot in; answers whether the budget grew.</summary>
    public static bool Count(GameObject shot)
    {
        if (shot.IsGone) return false;
        if (shot.GetComponent<b_NumPlus>() != null) return false;
        var before = gameConfig.bulletMaxNow;
        var b = shot.GetComponent<bullet>();
        if (b != null) b.CountIn();
        else shot.GetComponent<boomBullet>()?.CountIn();
        return gameConfig.bulletMaxNow != before;
    }

    /// <summary>Whether the budget is exceeded: only a count strictly above the bound blocks.</summary>
    public static bool Blocked => gameConfig.bulletMaxNow > gameConfig.bulletMaxMax;
}
