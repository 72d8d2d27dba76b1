/*
 * Feeds SoftwareMixer a clip whose samples equal their own index over 1000, so an output value
 * tells which position was read. Fixture starts such a source on a test host, and the tests
 * compare values from the second block on, past the opening gain ramp. The read position carries
 * over from one Mix call to the next, so the number and order of those calls decide the expected
 * values.
 */
using Wheelie.Desktop.Devices;
using Wheelie.Platform;
using Wheelie.Platform.Audio;

namespace Wheelie.Desktop.Tests.Devices;

public class SoftwareMixerTests
{
    /// <summary>
    /// Clip and mixer share this rate, so at pitch 1 one output sample advances exactly one clip
    /// sample.
    /// </summary>
    private const int Rate = 1000;

    // A ramp clip makes the read position visible in every output sample.
    private static (AudioSystem Audio, AudioSource Source, SoftwareMixer Mixer) Fixture(TestHost test, int clipLength, bool loop, float pitch)
    {
        var host = test.Host;
        var audio = AudioSystem.Of(host);
        audio.AddClip(new AudioClip("ramp", Enumerable.Range(0, clipLength).Select(i => i / 1000f).ToArray(), Rate));
        var s = host.CreateObject("speaker").AddComponent<AudioSource>();
        s.Clip = "ramp";
        s.Loop = loop;
        s.Pitch = pitch;
        s.Play();
        return (audio, s, new SoftwareMixer(Rate));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.75f)]
    public void A_looping_source_reads_at_its_pitch_and_wraps_sample_exactly(float pitch)
    {
        using var test = new TestHost();
        var (audio, _, mixer) = Fixture(test, clipLength: 300, loop: true, pitch);
        var block = new float[256];
        mixer.Mix(audio, block);          // the first block ramps the gain up from silence
        mixer.Mix(audio, block);

        // The first block has read 256 samples' worth: pitch 2 starts the second at 512 % 300 =
        // 212, pitch 0.75 at 192.
        double start = 256 * pitch % 300;
        for (int i = 0; i < 200; i++)
        {
            // Between samples the mixer interpolates; only the wrap from the last sample back to 0 has no neighbour.
            double pos = (start + i * pitch) % 300;
            if (pos > 299) continue;
            Assert.Equal((float)(pos / 1000), block[i], 1e-4f);
        }
    }

    [Fact]
    public void The_listener_pause_holds_the_position_and_a_replay_starts_over()
    {
        using var test = new TestHost();
        var (audio, source, mixer) = Fixture(test, clipLength: 900, loop: false, pitch: 1f);
        var block = new float[100];
        mixer.Mix(audio, block);
        mixer.Mix(audio, block);
        Assert.Equal(0.1f, block[0], 1e-4f);

        audio.Listener.Pause = true;
        mixer.Mix(audio, block);
        Assert.All(block, v => Assert.Equal(0f, v));
        audio.Listener.Pause = false;
        mixer.Mix(audio, block);
        Assert.Equal(0.2f, block[0], 1e-4f);   // carries on where it was held

        // Three blocks were heard before this, so without a restart the checked block would begin
        // at 0.4, not 0.1.
        source.Play();
        mixer.Mix(audio, block);
        mixer.Mix(audio, block);
        Assert.Equal(0.1f, block[0], 1e-4f);
    }
}
