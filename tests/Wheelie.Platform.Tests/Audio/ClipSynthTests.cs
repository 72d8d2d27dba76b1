/*
 * Checks the generated clips by their samples: the full set is made, each has a usable peak level,
 * and the looping ones join end to start without a click.
 */
using Wheelie.Platform.Audio;

namespace Wheelie.Platform.Tests.Audio;

public class ClipSynthTests
{
    [Fact]
    public void Every_clip_is_made_and_the_loops_join_without_a_jump()
    {
        // ToDictionary throws on a repeated name, so this also proves that the names are unique.
        var clips = ClipSynth.CreateAll(22050).ToDictionary(c => c.Name);
        string[] loops = [ClipSynth.EngineIdle, ClipSynth.EngineLow, ClipSynth.EngineHigh, ClipSynth.EngineTop, ClipSynth.MenuMusic, ClipSynth.GameplayMusic];

        Assert.Equal(21, clips.Count);
        // The peak must be clearly audible yet stay within full scale, where louder samples would
        // clip.
        Assert.All(clips.Values, c => Assert.InRange(c.Samples.Max(Math.Abs), 0.3f, 1f));
        foreach (var name in loops)
        {
            var s = clips[name].Samples;
            // In a loop the last sample is followed by the first, so their difference is the step
            // heard at the join.
            float seam = Math.Abs(s[0] - s[^1]);
            float typical = 0;
            for (int i = 1; i < s.Length; i++) typical += Math.Abs(s[i] - s[i - 1]);
            typical /= s.Length - 1;
            // The step across the seam is no bigger than the clip's ordinary steps.
            Assert.True(seam <= typical * 4 + 1e-3f, $"{name}: seam step {seam} against a typical {typical}");
        }
    }
}
