using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound through Raylib: one mono 16-bit stream whose audio-thread callback pulls from the engine's
/// <see cref="AudioMixer"/>, so loops are seamless, any number of one-shots overlap and voices end exactly
/// as on the null backend. The host creates it with <see cref="TryCreate"/> and falls back to
/// <see cref="NullAudioBackend"/> when it answers null (no sound device, or GAME_AUDIO=off).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Set to "off" (or "null") to run silent even when a sound device exists.</summary>
    public const string EnvironmentVariable = "GAME_AUDIO";

    // The callback is a plain function pointer: it reaches the live backend through this field.
    private static volatile RaylibAudioBackend? s_live;

    private readonly AudioMixer _mixer;
    private readonly float[] _scratch = new float[4096];
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioBackend(AudioMixer mixer, AudioStream stream, bool ownsDevice)
    {
        _mixer = mixer;
        _stream = stream;
        _ownsDevice = ownsDevice;
    }

    /// <summary>Opens the sound device and the stream; null (logged) when there is no sound to be had.</summary>
    public static RaylibAudioBackend? TryCreate(int sampleRate = AudioClip.DefaultSampleRate, int bufferFrames = 1024)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (env != null && (env.Equals("off", StringComparison.OrdinalIgnoreCase) || env.Equals("null", StringComparison.OrdinalIgnoreCase)))
        {
            Log.Info($"audio: {EnvironmentVariable}={env}; running silent");
            return null;
        }
        if (s_live != null)
        {
            Log.Warning("audio: a Raylib audio backend is open already");
            return s_live;
        }
        try
        {
            bool owns = false;
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Raylib_cs.Raylib.InitAudioDevice();
                owns = true;
            }
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("audio: no sound device could be opened; running silent");
                return null;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            var stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("audio: the sound stream could not be made; running silent");
                if (owns) Raylib_cs.Raylib.CloseAudioDevice();
                return null;
            }
            var backend = new RaylibAudioBackend(new AudioMixer(sampleRate), stream, owns);
            s_live = backend;
            Raylib_cs.Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib_cs.Raylib.PlayAudioStream(stream);
            Log.Info($"audio: Raylib stream at {sampleRate} Hz, {bufferFrames}-frame buffers");
            return backend;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"audio: the Raylib library could not be used ({e.Message}); running silent");
            return null;
        }
    }

    /// <summary>Runs on the sound device's thread. Must never throw or allocate.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames);
        var live = s_live;
        if (live == null) { output.Clear(); return; }
        try
        {
            int chunk = live._scratch.Length;
            for (int at = 0; at < output.Length; at += chunk)
            {
                var part = output.Slice(at, Math.Min(chunk, output.Length - at));
                live._mixer.Mix(part, live._scratch);
            }
        }
        catch
        {
            output.Clear(); // silence rather than a crash of the sound thread
        }
    }

    public AudioMixer Mixer => _mixer;

    public int Play(AudioClip clip, float volume, bool loop) => _mixer.Play(clip, volume, loop);
    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);
    public void SetLoop(int voice, bool loop) => _mixer.SetLoop(voice, loop);
    public void Pause(int voice) => _mixer.Pause(voice);
    public void Resume(int voice) => _mixer.Resume(voice);
    public void Stop(int voice) => _mixer.Stop(voice);
    public VoiceState State(int voice) => _mixer.State(voice);
    public float Time(int voice) => _mixer.Time(voice);
    public float MasterVolume { get => _mixer.MasterVolume; set => _mixer.MasterVolume = value; }

    /// <summary>Nothing to do: the device's thread pulls the sound.</summary>
    public void Update(float unscaledDeltaTime) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _mixer.StopAll();
        Raylib_cs.Raylib.StopAudioStream(_stream);
        if (ReferenceEquals(s_live, this)) s_live = null;
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        if (_ownsDevice) Raylib_cs.Raylib.CloseAudioDevice();
    }
}
