namespace Engine.Audio;

public enum VoiceState { Stopped, Playing, Paused }

/// <summary>
/// Plays clips as voices and mixes them into one mono stream. Shared by every backend, so the null
/// backend (tests, CI) and the window's backend agree on when a sound ends and what a loop does.
/// Thread-safe: the game thread starts and changes voices while an audio thread may be mixing.
/// No allocation after construction.
/// </summary>
public sealed class AudioMixer
{
    private struct Slot
    {
        public AudioClip? Clip;
        public double Position; // in clip samples
        public double Step;     // clip samples per output sample
        public float Volume;
        public bool Loop;
        public VoiceState State;
        public int Generation;
        public long StartedAt;  // order of starts, to pick the oldest voice to drop
    }

    private readonly Slot[] _slots;
    // Slots from here on were never played, so they are all stopped: moving voices on and mixing stop here. Play
    // fills the first stopped slot, so a game with a few sounds at a time walks a few slots, not all of them.
    private int _used;
    private readonly object _lock = new();
    private long _starts;
    private float _master = 1f;

    public int OutputRate { get; }
    public int Capacity => _slots.Length;

    public AudioMixer(int outputRate = AudioClip.DefaultSampleRate, int voices = 64)
    {
        OutputRate = outputRate;
        _slots = new Slot[voices];
    }

    public float MasterVolume
    {
        get { lock (_lock) return _master; }
        set { lock (_lock) _master = Level(value); }
    }

    private static float Level(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Starts a voice; its id (never 0). When every slot is busy the oldest voice gives way.</summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        lock (_lock)
        {
            int free = -1;
            for (int i = 0; i < _slots.Length; i++)
                if (_slots[i].State == VoiceState.Stopped) { free = i; break; }
            if (free < 0)
            {
                free = 0;
                for (int i = 1; i < _slots.Length; i++)
                    if (_slots[i].StartedAt < _slots[free].StartedAt) free = i;
            }
            if (free >= _used) _used = free + 1;
            ref var s = ref _slots[free];
            s.Clip = clip;
            s.Position = 0;
            s.Step = clip.SampleRate / (double)OutputRate;
            s.Volume = Level(volume);
            s.Loop = loop;
            s.State = clip.SampleCount > 0 ? VoiceState.Playing : VoiceState.Stopped;
            s.Generation = (s.Generation + 1) & 0x7FFFFF;
            if (s.Generation == 0) s.Generation = 1;
            s.StartedAt = ++_starts;
            return (s.Generation << 8) | free;
        }
    }

    private bool Find(int voice, out int slot)
    {
        slot = voice & 0xFF;
        return voice != 0 && slot < _slots.Length && _slots[slot].Generation == voice >> 8 && _slots[slot].State != VoiceState.Stopped;
    }

    public VoiceState State(int voice)
    {
        lock (_lock) return Find(voice, out var i) ? _slots[i].State : VoiceState.Stopped;
    }

    /// <summary>Seconds into the clip, or 0 for a voice that has stopped.</summary>
    public float Time(int voice)
    {
        lock (_lock) return Find(voice, out var i) ? (float)(_slots[i].Position / _slots[i].Clip!.SampleRate) : 0f;
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_lock) if (Find(voice, out var i)) _slots[i].Volume = Level(volume);
    }

    public void SetLoop(int voice, bool loop)
    {
        lock (_lock) if (Find(voice, out var i)) _slots[i].Loop = loop;
    }

    public void Pause(int voice)
    {
        lock (_lock) if (Find(voice, out var i) && _slots[i].State == VoiceState.Playing) _slots[i].State = VoiceState.Paused;
    }

    public void Resume(int voice)
    {
        lock (_lock) if (Find(voice, out var i) && _slots[i].State == VoiceState.Paused) _slots[i].State = VoiceState.Playing;
    }

    public void Stop(int voice)
    {
        lock (_lock) if (Find(voice, out var i)) { _slots[i].State = VoiceState.Stopped; _slots[i].Clip = null; }
    }

    public void StopAll()
    {
        lock (_lock)
            for (int i = 0; i < _slots.Length; i++) { _slots[i].State = VoiceState.Stopped; _slots[i].Clip = null; }
    }

    public int PlayingCount
    {
        get
        {
            int n = 0;
            lock (_lock) foreach (var s in _slots) if (s.State == VoiceState.Playing) n++;
            return n;
        }
    }

    /// <summary>Moves every playing voice on by <paramref name="frames"/> output samples without making sound.</summary>
    public void Advance(long frames)
    {
        if (frames <= 0) return;
        lock (_lock)
        {
            for (int i = 0; i < _used; i++)
            {
                ref var s = ref _slots[i];
                if (s.State != VoiceState.Playing) continue;
                int n = s.Clip!.SampleCount;
                s.Position += frames * s.Step;
                if (s.Position < n) continue;
                if (s.Loop) s.Position %= n;
                else { s.State = VoiceState.Stopped; s.Clip = null; }
            }
        }
    }

    /// <summary>Adds every playing voice into <paramref name="output"/> (cleared first) and moves them on.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
            for (int v = 0; v < _used; v++)
            {
                ref var s = ref _slots[v];
                if (s.State != VoiceState.Playing) continue;
                var data = s.Clip!.Samples;
                int n = data.Length;
                float gain = s.Volume * _master;
                double pos = s.Position, step = s.Step;
                for (int i = 0; i < output.Length; i++)
                {
                    if (pos >= n)
                    {
                        if (!s.Loop) { s.State = VoiceState.Stopped; s.Clip = null; break; }
                        pos -= n * Math.Floor(pos / n);
                    }
                    int k = (int)pos;
                    float a = data[k];
                    if (step != 1.0)
                    {
                        // Linear steps between samples when the clip's rate differs from the output's.
                        float frac = (float)(pos - k);
                        float b = k + 1 < n ? data[k + 1] : (s.Loop ? data[0] : 0f);
                        a += (b - a) * frac;
                    }
                    output[i] += a * gain;
                    pos += step;
                }
                if (s.State == VoiceState.Playing)
                {
                    if (pos >= n && s.Loop) pos -= n * Math.Floor(pos / n);
                    else if (pos >= n) { s.State = VoiceState.Stopped; s.Clip = null; }
                    s.Position = pos;
                }
            }
        }
    }

    /// <summary><see cref="Mix"/> into 16-bit samples, clipped. <paramref name="scratch"/> holds at least output.Length floats.</summary>
    public void Mix(Span<short> output, float[] scratch)
    {
        var f = scratch.AsSpan(0, output.Length);
        Mix(f);
        for (int i = 0; i < output.Length; i++)
        {
            float x = f[i];
            if (x > 1f) x = 1f; else if (x < -1f) x = -1f;
            output[i] = (short)(x * 32767f);
        }
    }
}
