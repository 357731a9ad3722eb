using Engine;

namespace Game.Fight;

/// <summary>
/// The enemy-shot budget: how many enemy shots are on the screen (<see cref="gameConfig.bulletMaxNow"/>) against
/// the bound (<see cref="gameConfig.bulletMaxMax"/>). Every count in and off goes through here. Each counted shot
/// remembers the budget generation it was counted in; a reset starts a new generation, so a shot counted before
/// it is not counted off again and the budget cannot drift below the shots really on screen.
/// </summary>
/// <remarks>
/// An object that cannot count itself off (no <see cref="bullet"/> or <see cref="boomBullet"/>, or a shot kept
/// out of the budget) is not counted: counting it would hold the budget up for the rest of the stage and
/// silence every turret. A composite with <see cref="b_NumPlus"/> has booked itself when it was enabled.
/// </remarks>
public static class ShotBudget
{
    private static int generation;

    /// <summary>The generation shots counted now belong to.</summary>
    public static int Generation => generation;

    /// <summary>Whether a shot's generation is counted in the budget now.</summary>
    public static bool IsCounted(int shotGeneration) => shotGeneration >= 0 && shotGeneration == generation;

    /// <summary>Counts n enemy shots onto the screen and returns the generation they belong to.</summary>
    public static int CountShot(int n = 1)
    {
        gameConfig.bulletMaxNow += n;
        return generation;
    }

    /// <summary>Counts a shot in unless it is counted in this generation already.</summary>
    public static void CountIn(ref int shotGeneration)
    {
        if (shotGeneration != generation) shotGeneration = CountShot();
    }

    /// <summary>Counts a shot off, once, and only if it was counted since the last reset.</summary>
    public static void CountOff(ref int shotGeneration)
    {
        if (shotGeneration != generation) return;
        shotGeneration = -1;
        if (gameConfig.bulletMaxNow > 0) gameConfig.bulletMaxNow--;
    }

    /// <summary>Sets the budget to 0; shots counted before this are no longer counted off.</summary>
    public static void Reset()
    {
        gameConfig.bulletMaxNow = 0;
        generation++;
    }

    /// <summary>Counts the shot in through its own component; answers whether the budget grew.</summary>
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

    /// <summary>Counts any enemy shot object off through whichever shot component it carries.</summary>
    public static void CountOffShot(GameObject shot)
    {
        var b = shot.GetComponent<bullet>();
        if (b != null) { b.CountOff(); return; }
        shot.GetComponent<boomBullet>()?.CountOff();
    }

    /// <summary>Whether the budget is exceeded: only a count strictly above the bound blocks.</summary>
    public static bool Blocked => gameConfig.bulletMaxNow > gameConfig.bulletMaxMax;

    /// <summary>Back to the first generation (tests only).</summary>
    public static void ResetForTests() => generation = 0;
}
