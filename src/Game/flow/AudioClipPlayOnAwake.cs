using Engine;
using Engine.Audio;

namespace Game.Flow;

/// <summary>Plays its clip once on the main camera's effect source each time its object is enabled.</summary>
public class AudioClipPlayOnAwake : Behaviour
{
    public AudioClip? AudioClip;
    protected override void OnEnable() => StageFlowServices.PlayEffect(AudioClip);
}
