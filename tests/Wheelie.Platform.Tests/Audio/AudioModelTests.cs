/*
 * Checks the audio model by numbers alone: gains, playback positions and playing flags, without
 * listening to output. Most tests start from a shared fixture with a short one-shot and a looping
 * song on one object, then move time by stepping the host in frames of 1/60 s. The last class
 * covers clips that are delivered by a task after the system is already running.
 */
using Wheelie.Platform.Audio;

namespace Wheelie.Platform.Tests.Audio;

public class AudioModelTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(-79.9f, 0.000101158f)]
    [InlineData(-80f, 0f)]
    [InlineData(-85f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_map_to_gain_with_minus_80_and_below_silent(float db, float gain)
    {
        // The gain is 10^(dB/20), so -20 gives 0.1, but from -80 down it is cut to 0 where the
        // formula would still give 0.0001. The tolerance is relative, with a floor of about 1e-7
        // for tiny gains, which is fine enough to tell 0.0001 from 0.
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 1e-4f * Math.Max(gain, 1e-3f) + 1e-9f);
    }

    /// <summary>
    /// Returns both sources stopped, so each test decides when they start. The sound keeps its
    /// default output, which the "_sound" parameter governs, while the music is routed to the music
    /// group.
    /// </summary>
    private static (Host Host, AudioSystem Audio, AudioSource Sound, AudioSource Music) Fixture(TestHost test)
    {
        var host = test.Host;
        var audio = AudioSystem.Of(host);
        audio.AddClip(new AudioClip("blip", new float[4410], 44100));   // 0.1 s
        audio.AddClip(new AudioClip("song", new float[44100], 44100));  // 1 s
        var o = host.CreateObject("speaker");
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = "blip";
        sound.Volume = 0.5f;
        var music = o.AddComponent<AudioSource>();
        music.Clip = "song";
        music.Output = AudioSource.MusicGroup;
        music.Loop = true;
        return (host, audio, sound, music);
    }

    [Fact]
    public void A_source_is_heard_at_volume_times_group_gain_times_listener_volume()
    {
        using var test = new TestHost();
        var (_, audio, sound, music) = Fixture(test);
        sound.Play(); music.Play();
        audio.Mixer.SetFloat("_sound", -20f);
        audio.Listener.Volume = 0.8f;

        // -20 dB is a gain of 0.1, so the sound comes out at 0.5 * 0.1 * 0.8 = 0.04. The music has
        // no reduction but the listener's and stays at 0.8.
        Assert.Equal(0.5f * 0.1f * 0.8f, sound.EffectiveGain, 1e-5f);
        Assert.Equal(0.8f, music.EffectiveGain, 1e-5f);   // "_music" untouched
        // SetFloat answers false for a name the mixer does not offer, so callers can tell that
        // nothing was set.
        Assert.False(audio.Mixer.SetFloat("_master", 0f));

        audio.Mixer.SetFloat("_music", -80f);
        sound.Mute = true;
        Assert.Equal((0f, 0f), (sound.EffectiveGain, music.EffectiveGain));
    }

    [Fact]
    public void The_listener_pause_silences_and_holds_every_source_and_lifting_it_carries_on()
    {
        using var test = new TestHost();
        var (host, audio, sound, music) = Fixture(test);
        music.Play();
        host.Step(30, 1f / 60f);                          // half a second in
        audio.Listener.Pause = true;
        sound.Play();                                     // started under the pause: waits, silent
        host.Step(60, 1f / 60f);

        Assert.Equal((0f, 0f), (sound.EffectiveGain, music.EffectiveGain));
        // A listener pause leaves IsPlaying true, unlike a source's own Pause. The 0.1 s sound has
        // been held for a full second here and would have ended had its clock run.
        Assert.True(music.IsPlaying && sound.IsPlaying);
        Assert.Equal(0.5f, music.PlaybackTime, 0.01f);

        audio.Listener.Pause = false;
        host.Step(12, 1f / 60f);                          // 0.2 s: the 0.1 s one-shot ends, the loop wraps past 0.7 s
        Assert.False(sound.IsPlaying);
        Assert.Equal(0.7f, music.PlaybackTime, 0.01f);
        Assert.Equal(1f, music.EffectiveGain, 1e-5f);
    }

    [Fact]
    public void Pause_and_unpause_keep_the_position_and_stop_rewinds()
    {
        using var test = new TestHost();
        var (host, _, _, music) = Fixture(test);
        music.Play();
        host.Step(24, 1f / 60f);
        music.Pause();
        host.Step(24, 1f / 60f);
        Assert.False(music.IsPlaying);
        Assert.Equal(0.4f, music.PlaybackTime, 0.01f);
        music.UnPause();
        Assert.True(music.IsPlaying);
        music.Stop();
        // Stop puts the position back to 0, whereas Pause kept it at 24/60 = 0.4 s through another
        // 24 steps.
        Assert.Equal((false, 0f), (music.IsPlaying, music.PlaybackTime));
        music.UnPause();                                   // nothing to resume after a stop
        Assert.False(music.IsPlaying);
    }
}

public class ArrivingClipsTests
{
    [Fact]
    public async Task Clips_still_being_made_hold_no_frame_until_a_playing_source_needs_one_which_then_waits_for_them()
    {
        using var test = new TestHost();
        var host = test.Host;
        var audio = AudioSystem.Of(host);
        // The completion source lets the test decide when the clips arrive.
        var made = new TaskCompletionSource<List<AudioClip>>();
        audio.AddClipsWhenReady(made.Task);
        var speaker = host.CreateObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = "song";
        speaker.Loop = true;

        host.Step(3, 1f / 60f);   // nothing plays: the frames do not wait for the clips
        Assert.False(made.Task.IsCompleted);

        speaker.Play();
        // The delivery has to be started before the steps and on another thread, because the step
        // that needs the clip blocks this one until the task completes.
        var finish = Task.Run(async () =>
        {
            await Task.Delay(50);
            made.SetResult([new AudioClip("song", new float[44100], 44100)]);
        });
        host.Step(6, 1f / 60f);   // the frame that needs the clip waits for it, and the song moves on
        await finish;

        Assert.NotNull(audio.FindClip("song"));
        // Six steps of 1/60 s give 0.1 s: the frame that waited counts as an ordinary frame, and
        // the real time spent waiting is not added to the position.
        Assert.Equal(0.1f, speaker.PlaybackTime, 0.01f);
        Assert.True(speaker.IsPlaying);
    }
}
