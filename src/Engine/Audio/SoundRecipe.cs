/*
 * Turns the JSON text of a sound recipe into a SoundRecipe holding checked settings; no samples
 * are made here. Parse is the way in: it checks the overall shape, then reads each layer or track
 * through small helpers for numbers, waveforms, slides, envelopes and notes. The helpers share the
 * caller's problems list and a label saying where they are, and they answer a usable value even
 * after reporting a problem. Notes stay as text tokens, already tested with NoteFrequency, which
 * also converts a token to Hz. Envelope computes the loudness of a note over time from its four
 * settings.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }
public enum Slide { Exponential, Linear }

/// <summary>Attack, decay, sustain, release: seconds, seconds, level 0..1, seconds.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short fades at both ends so that no note clicks.</summary>
    public static readonly Envelope Default = new(0.005f, 0f, 1f, 0.02f);

    /// <summary>The level <paramref name="t"/> seconds after the note began, for a note held <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        // The three phases are before the note, held (t below gate) and released (from gate on).
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        // With no release the note ends at the gate; this also keeps the division below away from
        // zero.
        if (Release <= 0) return 0;
        float r = 1f - (t - gate) / Release;
        // The fade starts from the level reached at the gate, not from Sustain, so a note let go
        // during its attack does not jump. With Attack 0.1, Release 0.02 and gate 0.05, at t =
        // 0.06 r is 0.5 and Held(0.05) is 0.5, giving 0.25.
        return r <= 0 ? 0 : Held(gate) * r;
    }

    private float Held(float t)
    {
        // A zero Attack or Decay never divides: t is not below zero here, so the test fails and
        // the next phase is used.
        if (t < Attack) return t / Attack;
        t -= Attack;
        // Falls in a straight line from 1 to Sustain, with t now counted from the end of the
        // attack. With Sustain 0.4, halfway through the decay gives 1 - 0.6 * 0.5 = 0.7.
        if (t < Decay) return 1f - (1f - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>One voice of a sound effect: a waveform held for <see cref="Duration"/> seconds from <see cref="Start"/>, then released.</summary>
public sealed record EffectLayer
{
    public Waveform Wave { get; init; } = Waveform.Square;
    public float Start { get; init; }
    public float Duration { get; init; } = 0.1f;
    /// <summary>
    /// A layer built in code should set FreqEnd along with this: its default stays 440 whatever
    /// Freq is. Parse instead uses the layer's own freq when freqEnd is absent.
    /// </summary>
    public float Freq { get; init; } = 440f;
    /// <summary>The frequency reached at the end of the held part; the same as <see cref="Freq"/> for no slide.</summary>
    public float FreqEnd { get; init; } = 440f;
    public Slide Slide { get; init; } = Slide.Exponential;
    public float Duty { get; init; } = 0.5f;
    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = Envelope.Default;
    public float VibratoRate { get; init; }
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }
}

/// <summary>One line of a music loop: one token per step ("C4", "F#3", "Bb5", "440" Hz, "." rest, "-" hold the previous note).</summary>
public sealed record MusicTrack
{
    public Waveform Wave { get; init; } = Waveform.Square;
    public float Duty { get; init; } = 0.5f;
    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = Envelope.Default;
    /// <summary>Octaves to shift every note by.</summary>
    public int Octave { get; init; }
    /// <summary>
    /// After Parse each entry is ".", "-" or a token NoteFrequency accepts; bar lines are gone and
    /// bad notes have become rests.
    /// </summary>
    public string[] Notes { get; init; } = Array.Empty<string>();
}

/// <summary>
/// A sound as the game's recipe files describe it: either an effect (layers) or a music loop (tracks of
/// step notes at a tempo). See docs/engine/audio.md for the file format.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>
    /// Parse passes its own defaults for absent keys, so a default changed here must be changed
    /// there too to reach recipes read from text.
    /// </summary>
    public int SampleRate { get; init; } = AudioClip.DefaultSampleRate;
    public float Volume { get; init; } = 1f;
    public int Seed { get; init; } = 1;
    public List<EffectLayer> Layers { get; } = new();
    public List<MusicTrack> Tracks { get; } = new();
    /// <summary>
    /// Parse fills either Layers or Tracks, so a non-empty Tracks is enough to tell the two kinds
    /// apart.
    /// </summary>
    public bool IsMusic => Tracks.Count > 0;
    public float Bpm { get; init; } = 120f;
    public int StepsPerBeat { get; init; } = 4;
    /// <summary>Steps in the loop; 0 means the longest track's length.</summary>
    public int Steps { get; init; }

    /// <summary>
    /// A key that Parse learns to read must be added to its set too, or recipes using it are
    /// reported. Matching is case-sensitive. "comment" is accepted and never read; envelopes do not
    /// allow it.
    /// </summary>
    private static readonly HashSet<string> TopKeys = new() { "sampleRate", "volume", "seed", "layers", "tracks", "bpm", "stepsPerBeat", "steps", "comment" };
    private static readonly HashSet<string> LayerKeys = new() { "wave", "start", "duration", "freq", "freqEnd", "slide", "duty", "volume", "envelope", "vibratoRate", "vibratoDepth", "comment" };
    private static readonly HashSet<string> TrackKeys = new() { "wave", "duty", "volume", "envelope", "octave", "notes", "comment" };
    private static readonly HashSet<string> EnvelopeKeys = new() { "attack", "decay", "sustain", "release" };

    /// <summary>
    /// Reads a recipe. Problems that make it unusable give null; unknown keys, bad notes and values out of
    /// range are listed in <paramref name="problems"/> too (the content test fails on any), and the sound
    /// is still made with them ignored or clamped.
    /// </summary>
    public static SoundRecipe? Parse(string json, List<string> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { problems.Add("not valid JSON: " + e.Message); return null; }
        // The elements read below belong to the document and cannot be used once it is disposed.
        // The recipe keeps plain numbers and strings, so it can outlive it.
        using (doc)
        {
            var root = doc.RootElement;
            // This must come before the property lookups, which throw on anything but an object.
            if (root.ValueKind != JsonValueKind.Object) { problems.Add("a recipe is a JSON object"); return null; }
            CheckKeys(root, TopKeys, "recipe", problems);
            bool hasLayers = root.TryGetProperty("layers", out var layers);
            bool hasTracks = root.TryGetProperty("tracks", out var tracks);
            // Equal means both or neither, so "{}" is refused just like a recipe holding the two
            // together.
            if (hasLayers == hasTracks) { problems.Add("a recipe has either \"layers\" (an effect) or \"tracks\" (music)"); return null; }

            // Whole-number settings go through Num and are then cut, not rounded: "steps": 16.9
            // becomes 16 with no problem listed.
            var recipe = new SoundRecipe
            {
                SampleRate = (int)Num(root, "sampleRate", AudioClip.DefaultSampleRate, 8000, 96000, "recipe", problems),
                Volume = Num(root, "volume", 1f, 0f, 4f, "recipe", problems),
                Seed = (int)Num(root, "seed", 1, int.MinValue, int.MaxValue, "recipe", problems),
                Bpm = Num(root, "bpm", 120f, 20f, 400f, "recipe", problems),
                StepsPerBeat = (int)Num(root, "stepsPerBeat", 4, 1, 16, "recipe", problems),
                Steps = (int)Num(root, "steps", 0, 0, 4096, "recipe", problems),
            };

            if (hasLayers)
            {
                if (layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0) { problems.Add("\"layers\" is a non-empty array"); return null; }
                int i = 0;
                foreach (var l in layers.EnumerateArray())
                {
                    // The count moves on before any skip, so the label is the entry's index in the
                    // file even after bad entries.
                    var where = $"layer {i++}";
                    if (l.ValueKind != JsonValueKind.Object) { problems.Add(where + " is not an object"); continue; }
                    CheckKeys(l, LayerKeys, where, problems);
                    // Read ahead of the layer because it is also the default for freqEnd: "freq":
                    // 880 alone gives 880 at both ends, hence no slide. A clamped freq is passed
                    // on in its clamped form.
                    float freq = Num(l, "freq", 440f, 1f, 20000f, where, problems);
                    recipe.Layers.Add(new EffectLayer
                    {
                        Wave = Wave(l, where, problems),
                        Start = Num(l, "start", 0f, 0f, 60f, where, problems),
                        Duration = Num(l, "duration", 0.1f, 0f, 60f, where, problems),
                        Freq = freq,
                        FreqEnd = Num(l, "freqEnd", freq, 1f, 20000f, where, problems),
                        Slide = SlideOf(l, where, problems),
                        Duty = Num(l, "duty", 0.5f, 0.01f, 0.99f, where, problems),
                        Volume = Num(l, "volume", 1f, 0f, 4f, where, problems),
                        Envelope = Env(l, where, problems),
                        VibratoRate = Num(l, "vibratoRate", 0f, 0f, 100f, where, problems),
                        VibratoDepth = Num(l, "vibratoDepth", 0f, 0f, 24f, where, problems),
                    });
                }
                // Reached when no entry was an object; each has already been reported.
                if (recipe.Layers.Count == 0) return null;
            }
            else
            {
                if (tracks.ValueKind != JsonValueKind.Array || tracks.GetArrayLength() == 0) { problems.Add("\"tracks\" is a non-empty array"); return null; }
                int i = 0;
                foreach (var t in tracks.EnumerateArray())
                {
                    var where = $"track {i++}";
                    if (t.ValueKind != JsonValueKind.Object) { problems.Add(where + " is not an object"); continue; }
                    CheckKeys(t, TrackKeys, where, problems);
                    var track = new MusicTrack
                    {
                        Wave = Wave(t, where, problems),
                        Duty = Num(t, "duty", 0.5f, 0.01f, 0.99f, where, problems),
                        Volume = Num(t, "volume", 1f, 0f, 4f, where, problems),
                        Envelope = Env(t, where, problems),
                        Octave = (int)Num(t, "octave", 0, -4, 4, where, problems),
                        Notes = Notes(t, where, problems),
                    };
                    // Covers a missing "notes" as well as one holding only bar lines. The track is
                    // dropped and the others still play.
                    if (track.Notes.Length == 0) { problems.Add(where + " has no notes"); continue; }
                    recipe.Tracks.Add(track);
                }
                if (recipe.Tracks.Count == 0) return null;
            }
            return recipe;
        }
    }

    private static void CheckKeys(JsonElement o, HashSet<string> known, string where, List<string> problems)
    {
        foreach (var p in o.EnumerateObject())
            if (!known.Contains(p.Name)) problems.Add($"{where}: unknown key \"{p.Name}\"");
    }

    /// <summary>
    /// An absent key gives the default silently; a value of another type is reported and gives the
    /// default; a number out of range is reported and moved to the nearest bound. So "volume": 9
    /// with the range 0..4 gives 4 and one problem.
    /// </summary>
    private static float Num(JsonElement o, string key, float def, float min, float max, string where, List<string> problems)
    {
        if (!o.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || double.IsNaN(d))
        {
            problems.Add($"{where}: \"{key}\" is not a number");
            return def;
        }
        if (d < min || d > max)
        {
            // The invariant culture keeps a decimal point in the message whatever the machine's
            // locale.
            problems.Add($"{where}: \"{key}\" = {d.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            d = Math.Clamp(d, min, max);
        }
        return (float)d;
    }

    private static Waveform Wave(JsonElement o, string where, List<string> problems)
    {
        if (!o.TryGetProperty("wave", out var v)) return Waveform.Square;
        // A value that is not a string becomes null and lands in the default case with unknown
        // names. Names must match exactly: "Sine" is reported and becomes a square wave.
        switch (v.ValueKind == JsonValueKind.String ? v.GetString() : null)
        {
            case "sine": return Waveform.Sine;
            case "square": return Waveform.Square;
            case "saw": return Waveform.Saw;
            case "triangle": return Waveform.Triangle;
            case "noise": return Waveform.Noise;
            default:
                problems.Add($"{where}: \"wave\" is one of sine, square, saw, triangle, noise");
                return Waveform.Square;
        }
    }

    private static Slide SlideOf(JsonElement o, string where, List<string> problems)
    {
        if (!o.TryGetProperty("slide", out var v)) return Slide.Exponential;
        switch (v.ValueKind == JsonValueKind.String ? v.GetString() : null)
        {
            // The short form is the accepted spelling; "exponential" is reported, though it ends
            // up as the same slide.
            case "exp": return Slide.Exponential;
            case "linear": return Slide.Linear;
            default:
                problems.Add($"{where}: \"slide\" is \"exp\" or \"linear\"");
                return Slide.Exponential;
        }
    }

    private static Envelope Env(JsonElement o, string where, List<string> problems)
    {
        if (!o.TryGetProperty("envelope", out var e)) return Envelope.Default;
        if (e.ValueKind != JsonValueKind.Object) { problems.Add($"{where}: \"envelope\" is an object"); return Envelope.Default; }
        var w = where + " envelope";
        CheckKeys(e, EnvelopeKeys, w, problems);
        // A partial envelope takes its missing members from the default. {"decay": 0.1} keeps
        // sustain at 1, so the level does not fall until a lower sustain is given too.
        var d = Envelope.Default;
        return new Envelope(
            Num(e, "attack", d.Attack, 0f, 30f, w, problems),
            Num(e, "decay", d.Decay, 0f, 30f, w, problems),
            Num(e, "sustain", d.Sustain, 0f, 1f, w, problems),
            Num(e, "release", d.Release, 0f, 30f, w, problems));
    }

    private static string[] Notes(JsonElement o, string where, List<string> problems)
    {
        // Nothing is reported here, since Parse reports a track that ends up with no notes.
        if (!o.TryGetProperty("notes", out var n)) return Array.Empty<string>();
        var tokens = new List<string>();
        // A null separator splits on any white space, and empty pieces are removed, so extra
        // spaces for alignment add no steps.
        if (n.ValueKind == JsonValueKind.String)
            tokens.AddRange((n.GetString() ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        else if (n.ValueKind == JsonValueKind.Array)
        {
            // The texts are joined in order into one run of steps, so each can hold a bar: ["C4 -
            // .", "E4"] gives four steps. An item that is not a text is reported and takes up no
            // step.
            foreach (var t in n.EnumerateArray())
                if (t.ValueKind == JsonValueKind.String)
                    tokens.AddRange((t.GetString() ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
                else problems.Add($"{where}: \"notes\" holds texts only");
        }
        else { problems.Add($"{where}: \"notes\" is a text or an array of texts"); return Array.Empty<string>(); }
        // Done before the check below so that the reported step numbers count real steps: in "C4 |
        // X9", X9 is step 1. Only a bar standing alone is removed; "C4|" is reported as a bad
        // note.
        tokens.RemoveAll(t => t == "|"); // bar lines are for the reader
        for (int i = 0; i < tokens.Count; i++)
            if (tokens[i] != "." && tokens[i] != "-" && NoteFrequency(tokens[i]) == null)
            {
                problems.Add($"{where}: \"{tokens[i]}\" at step {i} is not a note; played as a rest");
                // Replaced rather than removed, so later notes keep their steps and the track
                // stays in time with the others.
                tokens[i] = ".";
            }
        return tokens.ToArray();
    }

    /// <summary>
    /// Hz for a note name (scientific pitch: "A4" = 440, "C4" = middle C, sharps '#', flats 'b') or a plain
    /// number of Hz; null when it is neither. For noise tracks the pitch sets how often the noise changes.
    /// </summary>
    public static float? NoteFrequency(string token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        // A leading digit settles that the token is Hz, since note names start with a letter.
        // "440" gives 440, while "0" and "20001" give null.
        if (char.IsDigit(token[0]))
            return float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz) && hz > 0 && hz <= 20000 ? hz : null;
        // Semitones above C within the octave; the letter may be in either case.
        int semis = char.ToUpperInvariant(token[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (semis < 0) return null;
        int i = 1;
        // The accidental is case-sensitive, and only one is read. In "bb3" the first b is the note
        // (11) and the second the flat, giving 10. The result may leave 0..11 and needs no
        // wrapping: "Cb4" comes to 59, the same as "B3".
        if (i < token.Length && token[i] == '#') { semis++; i++; }
        else if (i < token.Length && token[i] == 'b') { semis--; i++; }
        // The whole rest of the token must be the octave, so "C" and "C4x" give null. The sign is
        // allowed for octave -1, the lowest accepted.
        if (!int.TryParse(token.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9) return null;
        // MIDI numbering, where C-1 is 0: "C4" gives 5 * 12 + 0 = 60 and "A4" gives 60 + 9 = 69.
        int midi = (octave + 1) * 12 + semis;
        // Equal temperament counted from A4: twelve semitones double the frequency. "C4" is nine
        // below, so 440 * 2^(-9/12) is about 261.63 Hz.
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
