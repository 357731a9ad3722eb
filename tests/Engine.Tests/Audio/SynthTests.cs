/*
 * Renders sound recipes written as JSON and checks the samples, the lengths and the problems
 * reported. SoundRecipe.Parse turns the text into a recipe, or null, and adds messages to the
 * caller's list; Synth.Render then makes the clip. Recipes with layers give one-shot effects,
 * while recipes with tracks give loops whose length is a number of steps. The test that replaces
 * GameRandom.Source has a class of its own in the Sequential collection, because that source is
 * shared state. The documentation tests read their recipes from the repository, which they find by
 * walking up from the output folder.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Stricter than Parse itself: a recipe that is usable but drew a complaint fails here too, so
    /// a mistyped key in a test's JSON can't pass unnoticed.
    /// </summary>
    private static AudioClip Render(string json)
    {
        var problems = new List<string>();
        var recipe = SoundRecipe.Parse(json, problems);
        Assert.True(recipe != null, string.Join("; ", problems));
        Assert.Empty(problems);
        return Synth.Render("t", recipe!);
    }

    [Theory]
    [InlineData("""{"layers":[{"duration":0.2,"envelope":{"attack":0,"release":0.05}}]}""", 0.25)]
    [InlineData("""{"layers":[{"start":0.1,"duration":0.2,"envelope":{"release":0.05}},{"duration":0.05,"envelope":{"release":0.01}}]}""", 0.35)]
    [InlineData("""{"sampleRate":22050,"layers":[{"wave":"noise","duration":1,"envelope":{"release":0}}]}""", 1.0)]
    public void An_effect_lasts_until_its_last_layer_has_released(string json, double seconds)
    {
        var clip = Render(json);
        // A layer ends at start + duration + release, and the latest end wins. In the second case
        // that is 0.1 + 0.2 + 0.05 = 0.35 s against 0.06 s for the other layer. A fraction of a
        // sample rounds up.
        Assert.Equal((int)Math.Ceiling(seconds * clip.SampleRate), clip.SampleCount);
        Assert.False(clip.IsLoop);
    }

    [Fact]
    public void Envelopes_start_and_end_silent_with_the_body_at_full_level()
    {
        // A square wave is at plus or minus full scale, so the absolute value of a sample reads
        // the envelope level directly. The attack ends at 0.02 s, the release starts at 0.3 s and
        // the clip ends at 0.4 s.
        var clip = Render("""{"layers":[{"wave":"square","freq":220,"duration":0.3,"envelope":{"attack":0.02,"decay":0,"sustain":1,"release":0.1}}]}""");
        var s = clip.Samples;
        Assert.Equal(0f, s[0]);
        Assert.True(MathF.Abs(s[1]) < 0.01f);
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"last sample {s[^1]}");
        Assert.Equal(1f, MathF.Abs(s[(int)(0.15 * clip.SampleRate)]), 3);
        // Halfway through the release the level is half.
        Assert.Equal(0.5f, MathF.Abs(s[(int)(0.35 * clip.SampleRate)]), 1);
    }

    [Theory]
    [InlineData(0.00, 0.0)]
    [InlineData(0.05, 0.5)]   // attack
    [InlineData(0.10, 1.0)]
    [InlineData(0.15, 0.75)]  // decay toward sustain 0.5
    [InlineData(0.60, 0.5)]   // sustain
    [InlineData(1.10, 0.25)]  // release from 0.5 over 0.2 s
    [InlineData(1.20, 0.0)]
    [InlineData(5.00, 0.0)]
    public void Envelope_levels_follow_attack_decay_sustain_release(float t, float level)
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        // The gate is the time the note is let go. At 0.15 s the decay is half done, from 1 toward
        // 0.5, giving 0.75; at 1.10 s half of the release has passed, giving 0.5 × 0.5 = 0.25.
        Assert.Equal(level, env.Level(t, gate: 1f), 4);
    }

    [Fact]
    public void A_note_let_go_during_its_attack_releases_from_where_it_got_to()
    {
        var env = new Envelope(0.1f, 0f, 1f, 0.2f);
        Assert.Equal(0.5f, env.Level(0.05f, gate: 0.05f), 4);
        // The note is let go at 0.5, halfway up its attack, and 0.1 s of the 0.2 s release has
        // passed, so 0.25 is left. Releasing from the sustain level of 1 would make the level jump
        // up at the gate.
        Assert.Equal(0.25f, env.Level(0.15f, gate: 0.05f), 4);
    }

    /// <summary>
    /// Counts sign changes between neighbours that both lie in the range from (inclusive) to to
    /// (exclusive). Zero counts as positive, so a sample resting at zero after a positive one adds
    /// nothing.
    /// </summary>
    private static int Crossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData("exp")]
    [InlineData("linear")]
    public void A_pitch_slide_moves_from_the_start_to_the_end_frequency(string slide)
    {
        // Three dollar signs make three braces mark an inserted value, so the double closing
        // braces in the JSON stay literal.
        var clip = Render($$$"""{"layers":[{"wave":"square","freq":200,"freqEnd":800,"slide":"{{{slide}}}","duration":1,"envelope":{"attack":0,"release":0}}]}""");
        int r = clip.SampleRate, w = r / 20; // 0.05 s windows: 2 crossings per cycle
        // 200 Hz for 0.05 s is 10 cycles, or 20 crossings, and a little more as the pitch is
        // already rising. The last window nears 800 Hz, or 80 crossings, from below.
        Assert.InRange(Crossings(clip.Samples, 0, w), 19, 23);
        Assert.InRange(Crossings(clip.Samples, clip.SampleCount - w, clip.SampleCount), 76, 81);
        int mid = Crossings(clip.Samples, r / 2 - w / 2, r / 2 + w / 2);
        // Halfway: 400 Hz on an exponential slide, 500 Hz on a linear one.
        if (slide == "exp") Assert.InRange(mid, 38, 42); else Assert.InRange(mid, 48, 52);
    }

    [Theory]
    [InlineData(120, 4, 16, 88200)]   // 16 sixteenths at 120 bpm: 2 s
    [InlineData(150, 4, 32, 141120)]  // 0.1 s steps
    [InlineData(100, 2, 8, 105840)]   // 0.3 s steps
    [InlineData(90, 4, 7, 51450)]     // 7 × 7350
    public void A_music_loop_is_exactly_its_steps_long(int bpm, int stepsPerBeat, int steps, int samples)
    {
        var clip = Render($$"""{"bpm":{{bpm}},"stepsPerBeat":{{stepsPerBeat}},"steps":{{steps}},"tracks":[{"notes":"C4"}]}""");
        // A step lasts 60 / (bpm × stepsPerBeat) seconds, at 44100 samples per second when the
        // recipe names no rate. For 90 bpm and 4 steps per beat that is 7350 samples, and 7 steps
        // make 51450.
        Assert.Equal(samples, clip.SampleCount);
        Assert.True(clip.IsLoop);
    }

    [Fact]
    public void Without_a_step_count_the_longest_track_sets_the_loop_and_shorter_tracks_repeat()
    {
        var clip = Render("""{"bpm":120,"tracks":[{"notes":"C4 . . . . . . ."},{"wave":"sine","notes":"E4 ."}]}""");
        // With no stepsPerBeat given, a beat has 4 steps, so a step at 120 bpm is 0.125 s or
        // 5512.5 samples. The longer line has 8 steps, and the two-step line plays four times over
        // them.
        Assert.Equal(8 * 5512.5, clip.SampleCount);
        // The two-step line sounds again on step 6 while the long line rests there.
        int step6 = (int)(6.5 * 5512.5);
        Assert.NotEqual(0f, clip.Samples[step6]);
        Assert.Equal(0f, clip.Samples[(int)(7.5 * 5512.5)]);
    }

    [Fact]
    public void Held_notes_last_over_their_dashes_and_late_tails_wrap_to_the_loop_start()
    {
        // The first note covers steps 0 to 3 and has no release, so it stops dead at step 4. The
        // second starts at step 15 and is let go where the loop ends; its 0.5 s tail then covers
        // the first four steps.
        var clip = Render("""
            {"bpm":120,"steps":16,"tracks":[
              {"wave":"square","volume":0.4,"envelope":{"attack":0,"sustain":1,"release":0},"notes":"C4 - - - . . . . . . . . . . . ."},
              {"wave":"square","volume":0.4,"envelope":{"attack":0,"sustain":1,"release":0.5},"notes":". . . . . . . . . . . . . . . G4"}
            ]}
            """);
        double step = 5512.5;
        Assert.NotEqual(0f, clip.Samples[(int)(3.5 * step)]);  // held through step 3
        Assert.Equal(0f, clip.Samples[(int)(5.5 * step)]);     // silent between
        Assert.Equal(0f, clip.Samples[(int)(14.5 * step)]);
        Assert.NotEqual(0f, clip.Samples[(int)(15.5 * step)]); // the last note
        // Its 0.5 s release wraps over the start, mixed with the first note.
        float c4Only = Render("""{"bpm":120,"steps":16,"tracks":[{"wave":"square","volume":0.4,"envelope":{"attack":0,"sustain":1,"release":0},"notes":"C4 - - - . . . . . . . . . . . ."}]}""").Samples[(int)(1.5 * step)];
        // Step 1.5 is 0.1875 s into the tail, so it still sounds there. Rendering the first track
        // alone gives the value this sample would have if the tail were cut off at the loop's end.
        Assert.NotEqual(c4Only, clip.Samples[(int)(1.5 * step)]);
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.6256f)]
    [InlineData("A#4", 466.1638f)]
    [InlineData("Bb4", 466.1638f)]
    [InlineData("A5", 880f)]
    [InlineData("C-1", 8.175799f)]
    [InlineData("440", 440f)]
    [InlineData("e2", 82.40689f)]
    [InlineData("H4", null)]
    [InlineData("C", null)]
    [InlineData("C10", null)]
    [InlineData("x", null)]
    public void Note_names_give_their_frequencies(string note, float? hz)
    {
        // Notes are tuned from A4 = 440 Hz with a factor of 2^(1/12) per semitone, so A#4 and Bb4
        // are both 466.16 Hz. A bare number is taken as hertz and a small letter is accepted. An
        // unknown letter, a missing octave or octave 10 gives null.
        var f = SoundRecipe.NoteFrequency(note);
        if (hz == null) Assert.Null(f);
        else Assert.Equal(hz.Value, f!.Value, 2);
    }

    [Fact]
    public void Loud_layers_are_clipped_to_full_scale()
    {
        var clip = Render("""{"volume":2,"layers":[{"wave":"square","volume":2,"duration":0.1},{"wave":"saw","volume":2,"duration":0.1}]}""");
        Assert.All(clip.Samples, x => Assert.InRange(x, -1f, 1f));
        // Silence would also pass the range check; a sample at exactly 1 shows that the peaks do
        // reach the limit.
        Assert.Contains(1f, clip.Samples);
    }

    [Theory]
    [InlineData("""{"layers":[{"duration":0.1,"pitch":3}]}""", "unknown key \"pitch\"", true)]
    [InlineData("""{"layers":[{"wave":"organ"}]}""", "\"wave\" is one of", true)]
    [InlineData("""{"layers":[{"duration":-1}]}""", "outside", true)]
    [InlineData("""{"layers":[{"envelope":{"sustain":"high"}}]}""", "not a number", true)]
    [InlineData("""{"tracks":[{"notes":"C4 Q9 E4"}]}""", "\"Q9\" at step 1 is not a note", true)]
    [InlineData("""{"layers":[{}],"tracks":[{"notes":"C4"}]}""", "either", false)]
    [InlineData("""{"layers":[]}""", "non-empty", false)]
    [InlineData("""{"tracks":[{"notes":""}]}""", "no notes", false)]
    [InlineData("""{"layers":[{"duration":0.1}""", "not valid JSON", false)]
    [InlineData("""[1]""", "JSON object", false)]
    public void Recipe_problems_are_reported_and_only_fatal_ones_stop_the_sound(string json, string problem, bool usable)
    {
        var problems = new List<string>();
        var recipe = SoundRecipe.Parse(json, problems);
        // An unknown key, a bad value or a bad note is reported but leaves a recipe. Null comes
        // back when there is nothing definite to play: broken JSON, a root that is no object,
        // empty layers, no notes, or layers and tracks together.
        Assert.Equal(usable, recipe != null);
        Assert.Contains(problems, p => p.Contains(problem));
    }
}

/// <summary>Swaps the class-wide game random source, so runs alone.</summary>
[Collection("Sequential")]
public class SynthRandomIsolationTests
{
    /// <summary>
    /// Only a null recipe fails here; reported problems are dropped.
    /// </summary>
    private static AudioClip Render(string json)
    {
        var recipe = SoundRecipe.Parse(json, new List<string>());
        Assert.NotNull(recipe);
        return Synth.Render("t", recipe!);
    }

    [Fact]
    public void Noise_is_the_same_on_every_render_and_leaves_the_game_random_source_alone()
    {
        const string json = """{"seed":5,"layers":[{"wave":"noise","duration":0.1},{"wave":"noise","freq":300,"duration":0.1}]}""";
        var old = GameRandom.Source;
        try
        {
            GameRandom.Source = new RandomSource(11);
            var a = Render(json);
            // This draw follows a render, while the one after reseeding follows none. They agree
            // only if rendering took nothing from the game's random source.
            int next = GameRandom.Range(0, 1_000_000);
            GameRandom.Seed(11);
            Assert.Equal(next, GameRandom.Range(0, 1_000_000));
            Assert.Equal(a.Samples, Render(json).Samples);
            // A different seed must change the noise, which rules out that the renders matched
            // because the seed was ignored.
            Assert.NotEqual(a.Samples, Render(json.Replace("\"seed\":5", "\"seed\":6")).Samples);
        }
        finally { GameRandom.Source = old; }
    }
}

public class RecipeDocumentationTests
{
    // The examples on docs/engine/audio.md must stay valid recipes.
    public static IEnumerable<object[]> Examples()
    {
        // GetDirectoryName gives null above the root, which ends the walk; the assert then fails
        // if no folder held Game.slnx.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Game.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var doc = File.ReadAllText(Path.Combine(dir!, "docs", "engine", "audio.md"));
        // Singleline lets the dot cross line breaks, and the lazy match stops at the nearest
        // closing fence. A greedy one would join all the examples into a single block.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(doc, "```json\\n(.*?)```", System.Text.RegularExpressions.RegexOptions.Singleline))
            yield return new object[] { m.Groups[1].Value };
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Examples_on_the_audio_page_parse_without_problems(string json)
    {
        var problems = new List<string>();
        var recipe = Engine.Audio.SoundRecipe.Parse(json, problems);
        Assert.NotNull(recipe);
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        Assert.True(Engine.Audio.Synth.Render("doc", recipe!).SampleCount > 0);
    }
}
