namespace Wheelie.Platform.Audio;

/// <summary>A sound: mono samples in [−1, 1] at <see cref="SampleRate"/>, known to the audio system by name.</summary>
public sealed class AudioClip
{
    /// <summary>A clip named <paramref name="name"/> of mono samples at <paramref name="sampleRate"/> samples per second.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The name sources play the clip by.</summary>
    public string Name { get; }
    /// <summary>Mono samples from −1 to 1.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => SampleRate <= 0 ? 0f : Samples.Length / (float)SampleRate;
}

/// <summary>
/// The one mixer: exposed float parameters in decibels ("_sound" for effects, "_music" for music, both 0 dB at
/// first). A level of −80 dB or below is silence; above it the gain is 10^(dB/20).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The parameter that sets the effects' level in decibels.</summary>
    public const string SoundParameter = "_sound";
    /// <summary>The parameter that sets the music's level in decibels.</summary>
    public const string MusicParameter = "_music";

    /// <summary>At or below this level a group is silent.</summary>
    public const float SilenceDecibels = -80f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal)
    {
        [SoundParameter] = 0f,
        [MusicParameter] = 0f,
    };

    /// <summary>Sets an exposed parameter; false (and no change) for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!parameters.ContainsKey(name) || float.IsNaN(decibels)) return false;
        parameters[name] = decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float decibels) => parameters.TryGetValue(name, out decibels);

    /// <summary>The linear gain of a level in decibels.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= SilenceDecibels || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The gain of an output group: "music" follows "_music", every other group "_sound".</summary>
    public float GroupGain(string group) =>
        DecibelsToGain(parameters[group == AudioSource.MusicGroup ? MusicParameter : SoundParameter]);
}

/// <summary>The listener's host-wide controls: a master volume and a pause that silences everything at once.</summary>
public sealed class AudioListener
{
    private float volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>While set, no source is heard and playback positions hold still.</summary>
    public bool Pause { get; set; }

    /// <summary>The listener of a host's audio.</summary>
    public static AudioListener Of(Host host) => AudioSystem.Of(host).Listener;
}

/// <summary>Where a source is in its playback.</summary>
public enum PlaybackState
{
    /// <summary>Silent, at the start of the clip.</summary>
    Stopped,
    /// <summary>Playing the clip.</summary>
    Playing,
    /// <summary>Held where it was, to carry on from there.</summary>
    Paused,
}

/// <summary>
/// A sound player on a scene object. <see cref="Play"/> starts the clip from its beginning, <see cref="Pause"/>
/// holds it where it is, <see cref="UnPause"/> carries on, <see cref="Stop"/> ends it. A clip that does not
/// loop stops by itself at its end. <see cref="IsPlaying"/> is true while it plays (also under the listener's
/// pause, which holds every source without changing its state). What is heard is <see cref="EffectiveGain"/>.
/// </summary>
public sealed class AudioSource : Component, ISceneReset
{
    /// <summary>The output group for sound effects, under the mixer's sound level.</summary>
    public const string SoundGroup = "sound";
    /// <summary>The output group for music, under the mixer's music level.</summary>
    public const string MusicGroup = "music";

    private float volume = 1f;

    /// <summary>The clip's name in the audio system.</summary>
    public string Clip = "";

    /// <summary>Playback speed and pitch together: 1 as recorded, 2 an octave up at twice the speed; below 0 counts as 0.</summary>
    public float Pitch = 1f;
    /// <summary>Starts the clip over at its end instead of stopping.</summary>
    public bool Loop;
    /// <summary>Silences the source without stopping it; playback goes on unheard.</summary>
    public bool Mute;
    /// <summary>Starts playing when the source becomes effective.</summary>
    public bool PlayOnAwake;

    /// <summary>The mixer group: "sound" or "music".</summary>
    public string Output = SoundGroup;

    /// <summary>The source's own gain, 0 to 1 (NaN reads as 0), before the mixer group and the listener.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Whether the source is stopped, playing or paused.</summary>
    public PlaybackState State { get; private set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float PlaybackTime { get; set; }

    /// <summary>Counts the starts from the beginning, so a device notices a replay of a source already playing.</summary>
    public int PlayCount { get; private set; }

    /// <summary>True while the state is playing, also under the listener's pause.</summary>
    public bool IsPlaying => State == PlaybackState.Playing;

    /// <summary>Starts the clip from its beginning, even when it is already playing.</summary>
    public void Play()
    {
        State = PlaybackState.Playing;
        PlaybackTime = 0f;
        PlayCount++;
    }

    /// <summary>Holds a playing clip where it is; a stopped one stays stopped.</summary>
    public void Pause()
    {
        if (State == PlaybackState.Playing) State = PlaybackState.Paused;
    }

    /// <summary>Carries on a paused clip from where it was held.</summary>
    public void UnPause()
    {
        if (State == PlaybackState.Paused) State = PlaybackState.Playing;
    }

    /// <summary>Same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    /// <summary>Ends playback and rewinds to the start.</summary>
    public void Stop()
    {
        State = PlaybackState.Stopped;
        PlaybackTime = 0f;
    }

    /// <summary>The gain heard now: volume × group gain × listener volume, or 0 when muted, paused, stopped or under the listener's pause.</summary>
    public float EffectiveGain
    {
        get
        {
            if (!IsActiveAndEnabled) return 0f;
            var system = AudioSystem.Of(Host);
            return EffectiveGainOf(State, Mute, Volume, system.Mixer.GroupGain(Output), system.Listener);
        }
    }

    /// <summary>The gain rule by itself.</summary>
    public static float EffectiveGainOf(PlaybackState state, bool mute, float volume, float groupGain, AudioListener listener) =>
        state != PlaybackState.Playing || mute || listener.Pause ? 0f : volume * groupGain * listener.Volume;

    /// <summary>Registers the source with the audio system and starts it when <see cref="PlayOnAwake"/> is set.</summary>
    protected override void OnEnable()
    {
        AudioSystem.Of(Host).Add(this);
        if (PlayOnAwake && State == PlaybackState.Stopped) Play();
    }

    /// <summary>A scene reset: silent, then playing from the start again if it plays when shown.</summary>
    void ISceneReset.OnSceneReset()
    {
        Stop();
        if (PlayOnAwake && IsActiveAndEnabled) Play();
    }

    /// <summary>Stops the source and takes it out of the audio system, so it starts over when shown again.</summary>
    protected override void OnDisable()
    {
        // A hidden source falls silent and starts over when shown again, as on a device.
        Stop();
        AudioSystem.Of(Host).Remove(this);
    }

    internal void Advance(float dt, AudioClip? clip)
    {
        if (State != PlaybackState.Playing || clip == null || clip.Length <= 0f) return;
        PlaybackTime += dt * Math.Max(Pitch, 0f);
        if (PlaybackTime < clip.Length) return;
        if (Loop) PlaybackTime %= clip.Length;
        else Stop();
    }
}

/// <summary>
/// The host's audio: the clips by name, the sources that are on, the listener and the mixer. Each frame it
/// moves every playing source's position on by real time × pitch (held while the listener is paused), so
/// one-shot sounds end and report it even without a device; a device (<see cref="Device"/>) then plays the state.
/// </summary>
public sealed class AudioSystem : HostSystem
{
    private readonly Host host;
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly List<AudioSource> sources = new();
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The audio system of <paramref name="host"/>; components reach it through <see cref="Of"/>.</summary>
    public AudioSystem(Host host) => this.host = host;

    /// <summary>The host's audio system, created on first use.</summary>
    public static AudioSystem Of(Host host) => host.GetSystem(static h => new AudioSystem(h));

    /// <summary>The master volume and the pause that silences every source.</summary>
    public AudioListener Listener { get; } = new();
    /// <summary>The mixer that sets the sound and music levels.</summary>
    public AudioMixer Mixer { get; } = new();

    /// <summary>Plays the model on a real device after each frame; none when headless or silent.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>The sources on shown objects.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Makes a clip playable by its name, replacing one of the same name.</summary>
    public void AddClip(AudioClip clip) => clips[clip.Name] = clip;

    private Task<List<AudioClip>>? arriving;

    /// <summary>
    /// Clips still being made on another thread: they are added once they are ready, and a clip asked for by name
    /// before then waits for them. The first frames, which play no sound, need not wait for the synthesis.
    /// </summary>
    public void AddClipsWhenReady(Task<List<AudioClip>> made) => arriving = made;

    /// <summary>The clip of that name, or null; waits for clips still being made when it is not known yet.</summary>
    public AudioClip? FindClip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        if (arriving == null) return null;
        TakeArrived();
        return clips.TryGetValue(name, out c) ? c : null;
    }

    private void TakeArrived()
    {
        var made = arriving!;
        arriving = null;
        foreach (var clip in made.GetAwaiter().GetResult()) clips.TryAdd(clip.Name, clip);
    }

    /// <summary>Every clip added.</summary>
    public IEnumerable<AudioClip> Clips => clips.Values;

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        sources.Remove(s);
        Device?.Released(s);
    }

    /// <summary>Advances every playing source by the frame's unscaled time and hands the result to the device.</summary>
    public override void EndFrame()
    {
        float dt = host.Time.UnscaledDeltaTime;
        if (arriving is { IsCompleted: true }) TakeArrived();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // A source that is not playing needs no clip (and does not wait for clips still being made).
            var clip = s.IsPlaying ? FindClip(s.Clip) : null;
            if (clip == null && s.IsPlaying && s.Clip.Length > 0 && clips.Count > 0 && reportedMissing.Add(s.Clip))
                host.Log($"Audio: {s} plays '{s.Clip}', which is not a known clip.");
            if (!Listener.Pause) s.Advance(dt, clip);
        }
        if (!host.Time.Unseen) Device?.Update(this);
    }
}

/// <summary>Plays the audio model on a device (the desktop implements it).</summary>
public interface IAudioDevice
{
    /// <summary>Brings the device in line with every source's state and gain; once per frame.</summary>
    void Update(AudioSystem audio);

    /// <summary>A source was switched off or destroyed: free what plays it.</summary>
    void Released(AudioSource source);
}
