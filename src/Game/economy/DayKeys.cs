using Game.Data;

namespace Game.Economy;

/// <summary>
/// The economy's day key: year, month and day of the game clock with two-digit month and day, so that
/// 11 January and 1 November are different days. A key stored in the older unpadded form still names its day.
/// </summary>
public static class DayKeys
{
    public static string Today => GameTimeManager.year.ToString("D4") + GameTimeManager.month.ToString("D2") + GameTimeManager.day.ToString("D2");

    public static bool IsToday(string stored) =>
        stored == Today || (stored.Length > 0 && stored.Length < 8 && stored == GameTimeManager.DayKey);
}
