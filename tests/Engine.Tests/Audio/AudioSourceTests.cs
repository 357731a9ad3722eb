/*
 * Tests what an audio source plays, pauses and stops, using a backend without a sound device. The
 * backend records each start in Played and offers a mixer, from which Level draws one sample. The
 * test clips hold a constant value for one second, so that sample equals the sum of the gains now
 * sounding, while the headless host's 0.02 s frames move playback time forward. Each test starts
 * from a reset world and its own backend, and the static audio system is reset afterwards.
 */
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

[Collection("Sequential")]
public sealed class AudioSourceTests : IDisposable
{
    private const int Rate = AudioClip.DefaultSampleRate;
    private readonly NullAudioBackend _backend = new();
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();
    /// <summary>
    /// At a constant 0.5, a reading does not depend on the position in the clip: a voice at volume
    /// 0.8 adds 0.4 wherever it is.
    /// </summary>
    private readonly AudioClip _a = Constant("a", 0.5f, 1f);
    private readonly AudioClip _b = Constant("b", 0.5f, 1f);

    public AudioSourceTests()
    {
        World.ResetForTests();
        AudioSystem.Backend = _backend;
        // Created here and not in a field initialiser, because initialisers run before the
        // constructor body and the host would then precede the world reset.
        _host = new HeadlessHost(0.02f);
    }

    public void Dispose()
    {
        World.ResetForTests();
        AudioSystem.ResetForTests();
        _log.Dispose();
    }

    private static AudioClip Constant(string name, float value, float seconds) =>
        new(name, Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), Rate);

    private AudioSource NewSource(string name = "Main Camera")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = _a;
        return source;
    }

    /// <summary>One mixed sample of what sounds now (the clips are constant, so this is their summed gain).</summary>
    private float Level()
    {
        var buf = new float[1];
        _backend.Mixer.Mix(buf);
        return buf[0];
    }

    /// <summary>
    /// A case is a script of steps followed by the expected IsPlaying, IsPaused, Time and number of
    /// starts. One-shots count as starts, but resuming a paused clip does not. In "play wait:0.2
    /// pause shot unpause wait:0.1" the clip stands still while paused, so Time is 0.2 + 0.1 = 0.3
    /// with two starts.
    /// </summary>
    [Theory]
    [InlineData("play", true, false, 0.0, 1)]
    [InlineData("play wait:0.3 pause wait:0.5", false, true, 0.3, 1)]
    [InlineData("play wait:0.3 pause play", true, false, 0.3, 1)]           // play on a paused source resumes
    [InlineData("play wait:0.3 pause unpause wait:0.2", true, false, 0.5, 1)]
    [InlineData("play wait:0.3 play", true, false, 0.0, 2)]                 // play on a playing source restarts
    [InlineData("play wait:1.2", false, false, 0.0, 1)]                     // a one-second clip has ended
    [InlineData("loop play wait:1.2", true, false, 0.2, 1)]
    [InlineData("loop play wait:0.5 unloop wait:0.6", false, false, 0.0, 1)] // a loop let go finishes its pass
    [InlineData("play stop", false, false, 0.0, 1)]
    [InlineData("play wait:0.3 pause stop play", true, false, 0.0, 2)]
    [InlineData("pause play", true, false, 0.0, 1)]
    [InlineData("play clip:b", false, false, 0.0, 1)]                       // a new clip ends the old one
    [InlineData("play clip:b play", true, false, 0.0, 2)]
    [InlineData("play wait:0.2 pause clip:b play", true, false, 0.0, 2)]
    [InlineData("clip:a play wait:0.2 clip:a", true, false, 0.2, 1)]          // the same clip changes nothing
    [InlineData("shot", true, false, 0.0, 1)]
    [InlineData("shot wait:1.2", false, false, 0.0, 1)]
    [InlineData("play pause shot", true, true, 0.0, 2)]                      // a click over paused music
    [InlineData("play wait:0.2 pause shot unpause wait:0.1", true, false, 0.3, 2)]
    [InlineData("play shot stop", false, false, 0.0, 2)]
    [InlineData("timescale:0 play wait:1.2", false, false, 0.0, 1)]          // sound ignores the time scale
    public void Source_state_follows_its_calls(string script, bool playing, bool paused, double time, int starts)
    {
        var s = NewSource();
        foreach (var op in script.Split(' '))
        {
            // Splits at the colon, so "wait:0.3" becomes "wait" and "0.3"; a step without a colon
            // gets an empty argument.
            var (name, arg) = op.Contains(':') ? (op[..op.IndexOf(':')], op[(op.IndexOf(':') + 1)..]) : (op, "");
            switch (name)
            {
                case "play": s.Play(); break;
                case "pause": s.Pause(); break;
                case "unpause": s.UnPause(); break;
                case "stop": s.Stop(); break;
                case "shot": s.PlayOneShot(_b); break;
                case "loop": s.Loop = true; break;
                case "unloop": s.Loop = false; break;
                case "clip": s.Clip = arg == "a" ? _a : _b; break;
                case "timescale": Time.TimeScale = float.Parse(arg, System.Globalization.CultureInfo.InvariantCulture); break;
                // Turns seconds into 0.02 s frames, so 0.3 becomes 15. Rounding comes before the
                // cast because the division can land just under a whole number, and the cast alone
                // would lose a frame.
                case "wait": _host.RunFrames((int)Math.Round(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture) / 0.02)); break;
                // A misspelt step fails the test instead of being skipped.
                default: throw new ArgumentException(op);
            }
        }
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(paused, s.IsPaused);
        Assert.Equal(time, s.Time, 3);
        Assert.Equal(starts, _backend.Played.Count);
    }

    /// <summary>
    /// NaN needs care of its own, since Math.Clamp would pass it through; it has to read back as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_silence_and_full(float set, float read)
    {
        var s = NewSource();
        s.Volume = set;
        Assert.Equal(read, s.Volume);
    }

    [Fact]
    public void Volume_and_mute_reach_the_clip_and_one_shots_that_already_sound()
    {
        var s = NewSource();
        s.Volume = 0.8f;
        s.Play();                      // 0.5 × 0.8
        s.PlayOneShot(_b, 0.5f);       // 0.5 × 0.8 × 0.5
        // 0.4 from the clip plus 0.2 from the one-shot. At volume 0.5 the sum is 0.25 + 0.125 =
        // 0.375, so the one-shot keeps its own factor of 0.5 while following the source's volume.
        Assert.Equal(0.6f, Level(), 4);
        s.Volume = 0.5f;               // a fade step
        Assert.Equal(0.375f, Level(), 4);
        // Mute silences the output without touching Volume, so unmuting returns to the same level
        // and the clip has gone on playing.
        s.Mute = true;
        Assert.Equal(0f, Level());
        s.Mute = false;
        Assert.Equal(0.375f, Level(), 4);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Music_fades_by_steps_to_silence_and_never_below()
    {
        var s = NewSource();
        s.Loop = true;
        s.Play();
        // The steps take off 1.25 in total, more than the whole range from 1 to 0, so the last
        // ones push against the lower bound.
        for (int i = 0; i < 25; i++) s.Volume -= 0.05f;
        Assert.Equal(0f, s.Volume);
        Assert.Equal(0f, Level());
        Assert.True(s.IsPlaying); // silent, not stopped: raising the volume brings it back
    }

    [Fact]
    public void Deactivating_stops_and_enabling_with_play_on_awake_plays_again()
    {
        var s = NewSource("soundBox");
        s.PlayOnAwake = true;
        s.Loop = true;
        s.Play();
        s.PlayOneShot(_b);
        // Deactivating the object ends the clip and the one-shot together, so the mixed level
        // drops to 0.
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Level());

        s.GameObject.SetActive(true);
        Assert.True(s.IsPlaying);
        // Play, the one-shot, and the automatic start on reactivation.
        Assert.Equal(3, _backend.Played.Count);

        // Switching the component off has the same effect as deactivating its object. With
        // PlayOnAwake cleared, switching it on again starts nothing.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.PlayOnAwake = false;
        s.Enabled = true;
        Assert.False(s.IsPlaying);

        s.Play();
        GameObject.Destroy(s.GameObject);
        // Runs one frame so that the destruction has been carried out before the level is read.
        _host.RunFrame();
        Assert.Equal(0f, Level());
    }

    [Fact]
    public void A_copy_shares_the_clip_and_settings_but_not_what_plays()
    {
        var s = NewSource("enemy");
        s.Volume = 0.4f;
        s.Loop = true;
        s.Play();
        // Copied while the source is playing and PlayOnAwake is not set, so the copy has to be
        // silent although the clip, volume and loop flag carry over.
        var copy = GameObject.Instantiate(s.GameObject).GetComponent<AudioSource>()!;
        Assert.Same(_a, copy.Clip);
        Assert.Equal((0.4f, true, false), (copy.Volume, copy.Loop, copy.IsPlaying));
        copy.Play();
        copy.Stop();
        Assert.True(s.IsPlaying); // stopping the copy leaves the original's voice alone

        var auto = NewSource("jingle");
        auto.PlayOnAwake = true;
        // Made inactive before copying, so the copy starts inactive too and activating it is what
        // triggers its automatic start.
        auto.GameObject.SetActive(false);
        var autoCopy = GameObject.Instantiate(auto.GameObject).GetComponent<AudioSource>()!;
        autoCopy.GameObject.SetActive(true);
        Assert.True(autoCopy.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_warns_once_and_a_null_one_shot_is_ignored()
    {
        var s = NewSource();
        s.Clip = null;
        s.Play();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        Assert.Empty(_backend.Played);
        // Two Play calls without a clip share one warning, and the null one-shot adds none.
        Assert.Equal(1, _log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_burst_of_one_shots_keeps_the_newest_and_leaves_the_clip_alone()
    {
        var s = NewSource();
        s.Loop = true;
        s.Play();
        // Each one-shot adds 0.5 × 0.1 = 0.05. All forty would bring the level to 2.5, but with
        // sixteen kept it is 0.5 + 0.8 = 1.3, which also shows that the looping clip was not
        // dropped to make room.
        for (int i = 0; i < 40; i++) s.PlayOneShot(_b, 0.1f);
        // The clip at 0.5 plus the sixteen newest one-shots at 0.05 each.
        Assert.Equal(0.5f + 16 * 0.05f, Level(), 3);
        // Stop ends the remaining one-shots along with the clip.
        s.Stop();
        Assert.Equal(0f, Level());
    }
}
