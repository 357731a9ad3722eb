using Engine;

namespace Game.Fight;

/// <summary>What the contact-cut beam keeps of one contact until the next physics step.</summary>
public struct BeamContact
{
    public GameObject? Other;
    /// <summary>Lowest contact point's y; +∞ when the contact carried no point.</summary>
    public float LowestY;
}
