namespace Engine.Audio;

/// <summary>
/// What plays sound. Voices are ids handed out by <see cref="Play"/> (0 means none); calls on an id
/// whose sound has ended are harmless. The null form runs headless and in CI; the window's form is in
/// Engine.Raylib.
/// </summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    VoiceState State(int voice);
    /// <summary>Seconds into the voice's clip.</summary>
    float Time(int voice);
    float MasterVolume { get; set; }
    /// <summary>Once a frame with the unscaled frame time (sound does not follow the time scale).</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>
/// A backend that makes no sound but keeps time: voices advance with <see cref="Update"/> and end when
/// their clip does, exactly as they would in the window. It records every start for tests.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public readonly record struct PlayRecord(string Clip, float Volume, bool Loop, int Voice);

    private readonly AudioMixer _mixer;
    private double _carry;

    public NullAudioBackend(int outputRate = AudioClip.DefaultSampleRate) => _mixer = new AudioMixer(outputRate);

    /// <summary>Every <see cref="Play"/>, in order (the oldest half is dropped past <see cref="MaxRecords"/>, so long headless runs stay small).</summary>
    public List<PlayRecord> Played { get; } = new();
    public const int MaxRecords = 4096;

    public AudioMixer Mixer => _mixer;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = _mixer.Play(clip, volume, loop);
        if (Played.Count >= MaxRecords) Played.RemoveRange(0, MaxRecords / 2);
        Played.Add(new PlayRecord(clip.Name, volume, loop, id));
        return id;
    }

    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);
    public void SetLoop(int voice, bool loop) => _mixer.SetLoop(voice, loop);
    public void Pause(int voice) => _mixer.Pause(voice);
    public void Resume(int voice) => _mixer.Resume(voice);
    public void Stop(int voice) => _mixer.Stop(voice);
    public VoiceState State(int voice) => _mixer.State(voice);
    public float Time(int voice) => _mixer.Time(voice);
    public float MasterVolume { get => _mixer.MasterVolume; set => _mixer.MasterVolume = value; }

    public void Update(float unscaledDeltaTime)
    {
        if (unscaledDeltaTime <= 0) return;
        // Keep the fraction of a sample so many short frames add up exactly.
        _carry += unscaledDeltaTime * (double)_mixer.OutputRate;
        long whole = (long)_carry;
        _carry -= whole;
        _mixer.Advance(whole);
    }

    /// <summary>Moves time on by a number of output samples, for tests that count samples.</summary>
    public void AdvanceSamples(long samples) => _mixer.Advance(samples);
}

/// <summary>The game's audio backend. Null until the window's host puts its own in place.</summary>
public static class AudioSystem
{
    public static IAudioBackend Backend { get; set; } = new NullAudioBackend();

    /// <summary>Called once a frame by the frame loop with the unscaled frame time.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        try { Backend.Update(unscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e, "Audio: backend update"); }
    }

    public static float MasterVolume
    {
        get => Backend.MasterVolume;
        set => Backend.MasterVolume = value;
    }

    public static void ResetForTests() => Backend = new NullAudioBackend();
}
