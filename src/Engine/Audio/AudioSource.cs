namespace Engine.Audio;

/// <summary>
/// Plays clips from an object: one clip voice (<see cref="Clip"/>, <see cref="Loop"/>) and any number of
/// one-shots over it, all at <see cref="Volume"/>. See docs/engine/audio.md for the exact rules.
/// Holds no per-frame work: state is asked of the backend when read.
/// </summary>
public class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool mute;
    [SerializeField] private bool playOnAwake;

    private const int MaxOneShots = 16;
    private int _voice;
    private readonly int[] _shots = new int[MaxOneShots];
    private readonly float[] _shotScale = new float[MaxOneShots];
    private bool _paused;
    private bool _warnedNoClip;

    private static IAudioBackend Backend => AudioSystem.Backend;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            // A new clip ends the old one; one-shots go on.
            if (_voice != 0) { Backend.Stop(_voice); _voice = 0; }
            if (!HasShots()) _paused = false;
        }
    }

    /// <summary>0..1; values outside are clamped (a fade never goes below silence).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (_voice != 0) Backend.SetLoop(_voice, value);
        }
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyVolume(); }
    }

    /// <summary>Play the clip whenever the component becomes enabled on an active object.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>The clip or a one-shot is sounding (false while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice != 0 && Backend.State(_voice) == VoiceState.Playing) return true;
            for (int i = 0; i < MaxOneShots; i++)
                if (_shots[i] != 0 && Backend.State(_shots[i]) == VoiceState.Playing) return true;
            return false;
        }
    }

    public bool IsPaused => _paused && (ClipAlive() || HasShots());

    /// <summary>Seconds into the clip; 0 when it is not sounding.</summary>
    public float Time => _voice != 0 ? Backend.Time(_voice) : 0f;

    /// <summary>Starts the clip from its start; on a paused source, resumes it where it was.</summary>
    public void Play()
    {
        if (IsGone) return;
        if (_paused)
        {
            _paused = false;
            ResumeAll();
            if (ClipAlive()) return; // resumed where it was
        }
        if (clip == null)
        {
            if (!_warnedNoClip) Log.Warning($"AudioSource on '{Name}': Play with no clip");
            _warnedNoClip = true;
            return;
        }
        if (_voice != 0) Backend.Stop(_voice);
        _voice = Backend.Play(clip, EffectiveVolume(1f), loop);
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever sounds, at Volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (IsGone || shot == null) return;
        // A paused clip stays paused: a click over paused music must not restart the music.
        int slot = -1;
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_shots[i] == 0 || Backend.State(_shots[i]) == VoiceState.Stopped) { slot = i; break; }
        }
        if (slot < 0)
        {
            // Every slot sounds: the oldest entry gives way (slots fill in order, so take the first).
            Backend.Stop(_shots[0]);
            Array.Copy(_shots, 1, _shots, 0, MaxOneShots - 1);
            Array.Copy(_shotScale, 1, _shotScale, 0, MaxOneShots - 1);
            slot = MaxOneShots - 1;
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        _shotScale[slot] = scale;
        _shots[slot] = Backend.Play(shot, EffectiveVolume(scale), false);
    }

    public void Pause()
    {
        if (_voice != 0) Backend.Pause(_voice);
        for (int i = 0; i < MaxOneShots; i++) if (_shots[i] != 0) Backend.Pause(_shots[i]);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        ResumeAll();
    }

    public void Stop()
    {
        if (_voice != 0) Backend.Stop(_voice);
        _voice = 0;
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_shots[i] != 0) Backend.Stop(_shots[i]);
            _shots[i] = 0;
        }
        _paused = false;
    }

    protected override void Awake() => AudioFrameSystem.EnsureRegistered();

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    // ---- internals ----

    private float EffectiveVolume(float scale) => mute ? 0f : Math.Clamp(volume * scale, 0f, 1f);

    private void ApplyVolume()
    {
        if (_voice != 0) Backend.SetVolume(_voice, EffectiveVolume(1f));
        for (int i = 0; i < MaxOneShots; i++)
            if (_shots[i] != 0) Backend.SetVolume(_shots[i], EffectiveVolume(_shotScale[i]));
    }

    private void ResumeAll()
    {
        if (_voice != 0) Backend.Resume(_voice);
        for (int i = 0; i < MaxOneShots; i++) if (_shots[i] != 0) Backend.Resume(_shots[i]);
    }

    private bool ClipAlive() => _voice != 0 && Backend.State(_voice) != VoiceState.Stopped;

    private bool HasShots()
    {
        for (int i = 0; i < MaxOneShots; i++)
            if (_shots[i] != 0 && Backend.State(_shots[i]) != VoiceState.Stopped) return true;
        return false;
    }
}

/// <summary>Moves the audio backend on once a frame with the unscaled frame time.</summary>
internal sealed class AudioFrameSystem : IFrameSystem
{
    public static readonly AudioFrameSystem Instance = new();

    public int Order => 1000;

    public static void EnsureRegistered()
    {
        if (!World.HasSystem(Instance)) World.AddSystem(Instance);
    }

    public void Late() => AudioSystem.Update(Engine.Time.UnscaledDeltaTime);
}
