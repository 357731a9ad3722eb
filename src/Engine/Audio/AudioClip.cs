namespace Engine.Audio;

/// <summary>
/// A sound ready to play: mono PCM samples in -1..1 at <see cref="SampleRate"/>. Clips are made once,
/// at load, from the game's recipes (<see cref="AudioClips"/>), or from samples by code; they never change.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>The samples; shared with the mixer, so nobody writes to them after creation.</summary>
    public float[] Samples { get; }
    /// <summary>True for music loops: the end joins the start without a seam (tails of late notes wrap round).</summary>
    public bool IsLoop { get; }

    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, bool isLoop = false)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
        IsLoop = isLoop;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";

    static AudioClip()
    {
        // Resources.Load<AudioClip>("Sounds/...") finds recipes through this provider.
        Resources.Register(AudioClips.Provider);
    }
}
