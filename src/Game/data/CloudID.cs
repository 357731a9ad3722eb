namespace Game.Data;

/// <summary>Ids at the platform's game services; empty in this configuration (a null reporter serves).</summary>
public static class CloudID
{
    public static string achievement_aviation1 => "";
    public static string achievement_aviation2 => "";
    public static string achievement_aviation3 => "";
    public static string achievement_aviation4 => "";
    public static string achievement_aviation5 => "";
    public static string achievement_aviation6 => "";
    public static string achievement_reformer1 => "";
    public static string achievement_reformer2 => "";
    public static string achievement_reformer3 => "";
    public static string achievement_producer1 => "";
    public static string achievement_producer2 => "";
    public static string achievement_producer3 => "";
    public static string leaderboard_starrank => "";
    public static string leaderboard_arcrank => "";
    public static string GameID => "";

    /// <summary>Star targets of the six star achievements, in order.</summary>
    public static readonly int[] AviationStarTargets = { 15, 75, 90, 150, 165, 225 };
}
