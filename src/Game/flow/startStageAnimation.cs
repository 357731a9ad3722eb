using Engine;

namespace Game.Flow;

/// <summary>A marker without behaviour, kept for the stage scenes that carry it.</summary>
public class startStageAnimation : Behaviour { }
