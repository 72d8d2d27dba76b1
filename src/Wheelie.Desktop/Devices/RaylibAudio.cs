using Raylib_cs;
using Wheelie.Platform;
using Wheelie.Platform.Audio;

namespace Wheelie.Desktop.Devices;

/// <summary>
/// Plays the audio model through one Raylib output stream that this class mixes itself: each playing source
/// reads its clip at its own rate (pitch × clip rate ÷ output rate, linearly interpolated), so loops wrap
/// sample-exactly and pitch changes are smooth; gains ramp across each block so volume changes never click.
/// Mixing runs on the game thread once per frame, filling whichever of the stream's two blocks has been played.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    public const int OutputRate = 44100;

    // Two blocks of 2048 frames keep the stream fed down to about 22 frames per second.
    private const int Block = 2048;

    private readonly AudioStream stream;
    private readonly float[] mix = new float[Block];
    private readonly SoftwareMixer mixer = new(OutputRate);
    private bool disposed;

    private RaylibAudio(AudioStream stream) => this.stream = stream;

    /// <summary>Opens the audio device; with none, logs one line and returns null (the game runs silent).</summary>
    public static RaylibAudio? TryOpen(Action<string> log)
    {
        if (!AnyOutputPresent())
        {
            // Asking the native layer anyway would print a page of driver errors before saying the same thing.
            log("Audio: no audio device; the game runs silent.");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log("Audio: no audio device; the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Block);
        var stream = Raylib.LoadAudioStream(OutputRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log("Audio: the audio device gave no output stream; the game runs silent.");
            return null;
        }
        Raylib.PlayAudioStream(stream);
        return new RaylibAudio(stream);
    }

    /// <summary>A sound server's socket or a sound card's playback device exists.</summary>
    internal static bool AnyOutputPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Update(AudioSystem audio)
    {
        if (disposed) return;
        for (int round = 0; round < 2 && Raylib.IsAudioStreamProcessed(stream); round++)
        {
            mixer.Mix(audio, mix);
            unsafe
            {
                fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, Block);
            }
        }
    }

    public void Released(AudioSource source) => mixer.Released(source);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Mixes the audio model's playing sources into blocks of mono samples. Each source keeps its own read
/// position, restarted when the source is played again and held while it is paused or the listener is.
/// </summary>
internal sealed class SoftwareMixer(int outputRate)
{
    private readonly Dictionary<AudioSource, Voice> voices = new();

    private sealed class Voice
    {
        public double Cursor;
        public int PlayCount = -1;
        public float Gain;
        public bool Ended;
    }

    public void Released(AudioSource source) => voices.Remove(source);

    /// <summary>Mixes one block of every source's sound into <paramref name="output"/>.</summary>
    internal void Mix(AudioSystem audio, float[] output)
    {
        Array.Clear(output);
        var sources = audio.Sources;
        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            if (!voices.TryGetValue(src, out var v)) voices[src] = v = new Voice();
            if (v.PlayCount != src.PlayCount)
            {
                v.PlayCount = src.PlayCount;
                v.Cursor = 0;
                v.Ended = false;
                v.Gain = 0f;
            }
            if (!src.IsPlaying) { v.Gain = 0f; continue; }
            if (audio.Listener.Pause || v.Ended) continue;
            var clip = audio.FindClip(src.Clip);
            if (clip == null || clip.Samples.Length < 2) continue;
            float target = Math.Clamp(src.EffectiveGain, 0f, 2f);
            v.Ended = MixVoice(clip, v, src.Loop, Math.Max(0f, src.Pitch) * clip.SampleRate / (double)outputRate, target, output);
            v.Gain = target;
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private static bool MixVoice(AudioClip clip, Voice v, bool loop, double step, float target, float[] output)
    {
        var data = clip.Samples;
        int n = data.Length;
        double cursor = v.Cursor;
        float g0 = v.Gain, dg = (target - g0) / output.Length;
        for (int i = 0; i < output.Length; i++)
        {
            int i0 = (int)cursor;
            float frac = (float)(cursor - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : n - 1;
            float sample = data[i0] + (data[i1] - data[i0]) * frac;
            output[i] += sample * (g0 + dg * i);
            cursor += step;
            if (cursor >= n)
            {
                if (!loop) { v.Cursor = n; return true; }
                cursor %= n;
            }
        }
        v.Cursor = cursor;
        return false;
    }
}
