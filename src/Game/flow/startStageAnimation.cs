using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Game.Flow;

/// <summary>A marker without behaviour, kept for the stage scenes that carry it.</summary>
public class startStageAnimation : Behaviour { }
