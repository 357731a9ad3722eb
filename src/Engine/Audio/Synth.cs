namespace Engine.Audio;

/// <summary>
/// Renders recipes to PCM, once, when a clip is loaded. Noise comes from a generator of its own seeded by
/// the recipe, so rendering never touches the game's random source (a seeded fight replays the same
/// whatever sounds were loaded).
/// </summary>
public static class Synth
{
    public static AudioClip Render(string name, SoundRecipe recipe)
    {
        var samples = recipe.IsMusic ? RenderMusic(recipe) : RenderEffect(recipe);
        return new AudioClip(name, samples, recipe.SampleRate, recipe.IsMusic);
    }

    /// <summary>Samples in an effect: up to the end of the last layer's release.</summary>
    public static int EffectLength(SoundRecipe recipe)
    {
        int end = 0;
        foreach (var l in recipe.Layers)
            end = Math.Max(end, StartSample(l.Start, recipe.SampleRate) + SampleCount(l.Duration + l.Envelope.Release, recipe.SampleRate));
        return end;
    }

    /// <summary>Seconds per step and samples in one pass of a music loop.</summary>
    public static (double SamplesPerStep, int LoopSamples, int Steps) MusicTiming(SoundRecipe recipe)
    {
        int steps = recipe.Steps;
        if (steps <= 0) foreach (var t in recipe.Tracks) steps = Math.Max(steps, t.Notes.Length);
        double perStep = recipe.SampleRate * 60.0 / (recipe.Bpm * recipe.StepsPerBeat);
        return (perStep, (int)Math.Round(steps * perStep), steps);
    }

    private static int StartSample(float seconds, int rate) => (int)Math.Round(seconds * (double)rate);

    /// <summary>Samples that cover <paramref name="seconds"/>; a hair under a whole sample does not add one (0.35f is not exactly 0.35).</summary>
    private static int SampleCount(float seconds, int rate) => (int)Math.Ceiling(seconds * (double)rate - 1e-3);

    private static float[] RenderEffect(SoundRecipe recipe)
    {
        var buf = new float[Math.Max(1, EffectLength(recipe))];
        var noise = new NoiseSource(recipe.Seed);
        foreach (var l in recipe.Layers)
        {
            int start = StartSample(l.Start, recipe.SampleRate);
            var v = new Voice(l.Wave, l.Duty, l.Freq, l.FreqEnd, l.Slide, l.Duration, l.Envelope, l.VibratoRate, l.VibratoDepth);
            v.RenderInto(buf, start, l.Volume * recipe.Volume, recipe.SampleRate, noise, wrap: false);
        }
        Clip(buf);
        return buf;
    }

    private static float[] RenderMusic(SoundRecipe recipe)
    {
        var (perStep, loop, steps) = MusicTiming(recipe);
        var buf = new float[Math.Max(1, loop)];
        var noise = new NoiseSource(recipe.Seed);
        foreach (var t in recipe.Tracks)
        {
            float shift = MathF.Pow(2f, t.Octave);
            for (int s = 0; s < steps; s++)
            {
                var tok = t.Notes[s % t.Notes.Length];
                if (tok == "." || tok == "-") continue;
                var hz = SoundRecipe.NoteFrequency(tok);
                if (hz == null) continue;
                // The note is held over the "-" steps that follow it.
                int held = 1;
                while (s + held < steps && t.Notes[(s + held) % t.Notes.Length] == "-") held++;
                int start = (int)Math.Round(s * perStep);
                float gate = (float)(held * perStep / recipe.SampleRate);
                float f = hz.Value * shift;
                var v = new Voice(t.Wave, t.Duty, f, f, Slide.Exponential, gate, t.Envelope, 0, 0);
                v.RenderInto(buf, start, t.Volume * recipe.Volume, recipe.SampleRate, noise, wrap: true);
            }
        }
        Clip(buf);
        return buf;
    }

    private static void Clip(float[] buf)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            if (x > 1f) buf[i] = 1f;
            else if (x < -1f) buf[i] = -1f;
        }
    }

    private readonly struct Voice
    {
        private readonly Waveform _wave;
        private readonly float _duty, _f0, _f1, _gate, _vibRate, _vibDepth;
        private readonly Slide _slide;
        private readonly Envelope _env;

        public Voice(Waveform wave, float duty, float f0, float f1, Slide slide, float gate, Envelope env, float vibRate, float vibDepth)
        {
            _wave = wave; _duty = duty; _f0 = f0; _f1 = f1; _slide = slide; _gate = gate; _env = env; _vibRate = vibRate; _vibDepth = vibDepth;
        }

        /// <summary>Adds the voice into <paramref name="buf"/> from <paramref name="start"/>; with <paramref name="wrap"/> the tail continues at the buffer's start.</summary>
        public void RenderInto(float[] buf, int start, float gain, int rate, NoiseSource noise, bool wrap)
        {
            int length = SampleCount(_gate + _env.Release, rate);
            if (!wrap) length = Math.Min(length, buf.Length - start);
            else length = Math.Min(length, buf.Length); // a tail never overlaps its own head
            double phase = 0;
            float held = 0;
            double holdPhase = 1; // forces a fresh noise value at the first sample
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)rate;
                float env = _env.Level(t, _gate);
                float f = Frequency(t);
                double step = f / rate;
                float x;
                switch (_wave)
                {
                    case Waveform.Sine: x = MathF.Sin((float)(phase * 2 * Math.PI)); break;
                    case Waveform.Square: x = phase < _duty ? 1f : -1f; break;
                    case Waveform.Saw: x = (float)(2 * phase - 1); break;
                    case Waveform.Triangle: x = phase < 0.5 ? (float)(4 * phase - 1) : (float)(3 - 4 * phase); break;
                    default:
                        // Sample-and-hold noise: a new value at the note's frequency (or every sample above half the rate).
                        holdPhase += step;
                        if (holdPhase >= 1 || step >= 0.5) { held = noise.Next(); holdPhase -= Math.Floor(holdPhase); }
                        x = held;
                        break;
                }
                phase += step;
                phase -= Math.Floor(phase);
                int at = start + i;
                if (at >= buf.Length)
                {
                    if (!wrap) break;
                    at %= buf.Length;
                }
                buf[at] += x * env * gain;
            }
        }

        private float Frequency(float t)
        {
            float f = _f0;
            if (_f1 != _f0 && _gate > 0)
            {
                float k = MathF.Min(t / _gate, 1f);
                f = _slide == Slide.Linear ? _f0 + (_f1 - _f0) * k : _f0 * MathF.Pow(_f1 / _f0, k);
            }
            if (_vibDepth > 0 && _vibRate > 0)
                f *= MathF.Pow(2f, _vibDepth * MathF.Sin(2 * MathF.PI * _vibRate * t) / 12f);
            return f;
        }
    }

    /// <summary>A tiny xorshift generator giving noise in -1..1.</summary>
    private sealed class NoiseSource
    {
        private uint _s;
        public NoiseSource(int seed) { _s = (uint)seed * 2654435761u; if (_s == 0) _s = 0x9E3779B9u; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777215f) - 1f;
        }
    }
}
