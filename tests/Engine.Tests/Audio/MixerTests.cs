/*
 * Checks AudioMixer and NullAudioBackend by counting samples: when voices end or wrap, what they
 * add up to, and what happens to ids whose slot is reused. Play returns an id that State, Stop,
 * Pause and the other calls take. Both Advance and Mix move the playing voices on, so each
 * expected state depends on the sum of the samples consumed so far. Most tests use a rate of 1000,
 * where one sample is one millisecond and results can be worked out by hand.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Holding one value throughout makes a mix a plain sum wherever each voice stands. The length
    /// in seconds is samples / rate, so 1000 samples at the default rate last 1 s.
    /// </summary>
    private static AudioClip Constant(float value, int samples, int rate = 1000) =>
        new("c" + value, Enumerable.Repeat(value, samples).ToArray(), rate);

    [Fact]
    public void A_voice_ends_on_its_last_sample_and_a_loop_wraps()
    {
        var m = new AudioMixer(1000);
        var clip = Constant(0.5f, 1000);
        int once = m.Play(clip, 1, loop: false);
        int loop = m.Play(clip, 1, loop: true);
        m.Advance(999);
        Assert.Equal(VoiceState.Playing, m.State(once));
        m.Advance(1);
        Assert.Equal(VoiceState.Stopped, m.State(once));
        m.Advance(1500);
        Assert.Equal(VoiceState.Playing, m.State(loop));
        // The loop has moved 999 + 1 + 1500 = 2500 samples, or 2.5 s, which wraps to 0.5 s in a 1
        // s clip.
        Assert.Equal(0.5f, m.Time(loop), 3);
    }

    [Fact]
    public void Mixing_sums_voices_at_their_volumes_and_loops_without_a_seam()
    {
        var m = new AudioMixer(1000);
        var ramp = new AudioClip("ramp", new[] { 0.1f, 0.2f, 0.3f }, 1000);
        int a = m.Play(ramp, 1f, loop: true);
        var outBuf = new float[7];
        m.Mix(outBuf);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f }, outBuf);

        // The loop would otherwise go on adding its ramp to the sums below.
        m.Stop(a);
        m.Play(Constant(0.5f, 10), 0.5f, false);
        m.Play(Constant(0.2f, 4), 1f, false);
        m.MasterVolume = 0.5f;
        var mix = new float[6];
        m.Mix(mix);
        // While both sound, (0.5 × 0.5 + 0.2) × 0.5 = 0.225. The second clip runs out after 4
        // samples, leaving 0.25 × 0.5 = 0.125.
        Assert.Equal(new[] { 0.225f, 0.225f, 0.225f, 0.225f, 0.125f, 0.125f }, mix.Select(x => MathF.Round(x, 4)));
    }

    [Fact]
    public void A_paused_voice_is_silent_and_keeps_its_place()
    {
        var m = new AudioMixer(1000);
        var ramp = new AudioClip("ramp", new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 1000);
        int v = m.Play(ramp, 1f, false);
        var buf = new float[2];
        m.Mix(buf);
        m.Pause(v);
        // The buffer still holds 0.1 and 0.2 here, so the zeros also show that Mix overwrites old
        // contents.
        m.Mix(buf);
        Assert.Equal(new[] { 0f, 0f }, buf);
        m.Advance(100);
        Assert.Equal(VoiceState.Paused, m.State(v));
        m.Resume(v);
        m.Mix(buf);
        Assert.Equal(new[] { 0.3f, 0.4f }, buf);
        m.Mix(buf);
        Assert.Equal(VoiceState.Stopped, m.State(v));
    }

    [Fact]
    public void A_full_mixer_drops_its_oldest_voice_and_stale_ids_do_nothing()
    {
        var m = new AudioMixer(1000, voices: 2);
        var clip = Constant(0.1f, 100);
        int first = m.Play(clip, 1, false);
        int second = m.Play(clip, 1, false);
        int third = m.Play(clip, 1, false);
        Assert.Equal(VoiceState.Stopped, m.State(first));
        Assert.Equal(VoiceState.Playing, m.State(second));
        Assert.Equal(VoiceState.Playing, m.State(third));
        // The first id's slot now belongs to the third voice; old calls must not touch it.
        m.Stop(first);
        m.SetVolume(first, 0);
        Assert.Equal(VoiceState.Playing, m.State(third));
        // Id 0 reads as stopped even while both slots are playing.
        Assert.Equal(VoiceState.Stopped, m.State(0));
    }

    [Fact]
    public void A_voice_put_in_a_freed_slot_below_another_leaves_the_other_heard_and_ending_on_time()
    {
        var m = new AudioMixer(1000, voices: 4);
        int a = m.Play(Constant(0.1f, 100), 1, false);
        int b = m.Play(Constant(0.2f, 10), 1, false);
        m.Stop(a);
        int c = m.Play(Constant(0.4f, 100), 1, false);
        Assert.Equal(a & 0xFF, c & 0xFF); // the freed first slot, below the second voice's
        var mix = new float[4];
        m.Mix(mix);
        Assert.Equal(new[] { 0.6f, 0.6f, 0.6f, 0.6f }, mix.Select(x => MathF.Round(x, 4)));
        // The second voice has 10 samples: Mix took 4 and this takes 5, so the next single sample
        // ends it.
        m.Advance(5);
        Assert.Equal(VoiceState.Playing, m.State(b));
        m.Advance(1);
        Assert.Equal(VoiceState.Stopped, m.State(b));
        m.Mix(mix);
        Assert.Equal(new[] { 0.4f, 0.4f, 0.4f, 0.4f }, mix.Select(x => MathF.Round(x, 4)));
        Assert.Equal(VoiceState.Playing, m.State(c));
    }

    [Fact]
    public void Clips_at_another_rate_play_for_their_own_length()
    {
        var m = new AudioMixer(2000);
        // At the mixer's 2000 samples per second, 0.1 s is 200 output samples, twice the clip's
        // own count.
        int v = m.Play(Constant(0.3f, 100, rate: 1000), 1, false); // 0.1 s
        m.Advance(199);
        Assert.Equal(VoiceState.Playing, m.State(v));
        m.Advance(1);
        Assert.Equal(VoiceState.Stopped, m.State(v));
    }

    [Fact]
    public void The_null_backend_keeps_exact_time_over_many_short_frames_and_records_plays()
    {
        var b = new NullAudioBackend(44100);
        var clip = Constant(0.1f, 44100, 44100); // 1 s
        int v = b.Play(clip, 0.7f, false);
        // Each frame is worth 735 samples, so 59 frames give 43365 and the 60th reaches 44100. A
        // fraction lost per frame would make the voice end late.
        for (int i = 0; i < 59; i++) b.Update(1f / 60f);
        Assert.Equal(VoiceState.Playing, b.State(v));
        b.Update(1f / 60f);
        Assert.Equal(VoiceState.Stopped, b.State(v));
        Assert.Equal(new NullAudioBackend.PlayRecord(clip.Name, 0.7f, false, v), Assert.Single(b.Played));
    }

    [Fact]
    public void Sixteen_bit_output_is_clipped()
    {
        var m = new AudioMixer(1000);
        m.Play(Constant(0.9f, 4), 1, false);
        m.Play(Constant(0.9f, 4), 1, false);
        m.Play(Constant(-0.25f, 4), 0.4f, false);
        var o = new short[3];
        // The sum is 0.9 + 0.9 - 0.25 × 0.4 = 1.7, which must stop at the largest short and not
        // wrap to a negative one.
        m.Mix(o, new float[16]);
        Assert.Equal(new short[] { 32767, 32767, 32767 }, o);
    }
}
