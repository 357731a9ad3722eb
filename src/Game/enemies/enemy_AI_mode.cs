
namespace Game.Enemies;

/// <summary>How an enemy body moves once it has come into the field.</summary>
public enum enemy_AI_mode
{
    line = 0, Helicopter = 1, SMA_1 = 2, SMA_2 = 3, Guard = 4, round = 5,
    boss1part = 6, boss1part1 = 7, boss1part2 = 8, boss2 = 9, slow = 10, fast = 11,
}
