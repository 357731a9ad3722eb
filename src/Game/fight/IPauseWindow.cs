
namespace Game.Fight;

/// <summary>The pause window's refresh, called once when the fight preloads it (the game flow implements it).</summary>
public interface IPauseWindow
{
    void UpdateWin();
}
