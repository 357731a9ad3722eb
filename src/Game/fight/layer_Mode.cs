
namespace Game.Fight;

/// <summary>Stored with the trailing beams; nothing reads it.</summary>
public enum layer_Mode
{
    up = 1,
    LR = 2,
}
