/*
 * Renders named sound clips as mono sample arrays by evaluating formulas sample by sample, reading
 * nothing from disk. CreateAll is the only public method: it calls one private builder per clip,
 * and each builder allocates a buffer, mixes voices into it, scales it with Normalize and wraps it
 * in an AudioClip. Tone, Bell, Kick, Hat and Snare add to a buffer they are given, so voices can
 * overlap in any order before that scaling. No state outlives a call; the one thing the builders
 * share is the random generator passed down to those that use noise.
 */
namespace Wheelie.Platform.Audio;

/// <summary>
/// The game's sounds, made from arithmetic at start-up: four engine layers, a click, a checkpoint chime, a win
/// jingle, a blast, a lightning crack and two music loops. Looping clips are rendered into a circular buffer
/// (a note's tail that runs past the end continues at the start) and every periodic part has a whole number of
/// cycles in the loop, so they join without a click; the engine layers change pitch by playback rate alone.
/// </summary>
public static class ClipSynth
{
    /// <summary>The engine layer at idle.</summary>
    public const string EngineIdle = "engine_idle";
    /// <summary>The engine layer at low revs.</summary>
    public const string EngineLow = "engine_low";
    /// <summary>The engine layer at high revs.</summary>
    public const string EngineHigh = "engine_high";
    /// <summary>The engine layer at top revs.</summary>
    public const string EngineTop = "engine_top";
    /// <summary>A menu button's click.</summary>
    public const string Click = "click";
    /// <summary>The chime of a checkpoint passed.</summary>
    public const string Checkpoint = "checkpoint";
    /// <summary>The jingle of a level won.</summary>
    public const string Win = "win";
    /// <summary>An explosion.</summary>
    public const string Blast = "blast";
    /// <summary>A lightning crack.</summary>
    public const string Lightning = "lightning";
    /// <summary>A two-note coin blip.</summary>
    public const string Coin = "coin";
    /// <summary>A bright bell chime for a star.</summary>
    public const string Star = "star";
    /// <summary>A light landing thump.</summary>
    public const string Thud = "thud";
    /// <summary>A heavy landing thump, longer and rougher.</summary>
    public const string HardThud = "thud_hard";
    /// <summary>Metal scraping along the ground.</summary>
    public const string Scrape = "scrape";
    /// <summary>The bike crashing.</summary>
    public const string Crash = "crash";
    /// <summary>A crowd cheering.</summary>
    public const string Cheer = "cheer";
    /// <summary>A flip completed in the air.</summary>
    public const string Flip = "flip";
    /// <summary>Something newly unlocked.</summary>
    public const string Unlock = "unlock";
    /// <summary>A pressed on-screen control.</summary>
    public const string Press = "press";
    /// <summary>The menu's music loop.</summary>
    public const string MenuMusic = "music_menu";
    /// <summary>The ride's music loop.</summary>
    public const string GameplayMusic = "music_gameplay";

    /// <summary>Every clip at <paramref name="sampleRate"/> samples per second.</summary>
    public static List<AudioClip> CreateAll(int sampleRate = 44100)
    {
        // The fixed seed makes every launch produce the same sounds. The builders below draw from
        // this one generator in list order, so moving, adding or resizing a clip that uses noise
        // changes the noise of the clips after it.
        var rng = new Random(7);
        return
        [
            Engine(EngineIdle, sampleRate, fundamental: 32, lump: 4, roughness: 0.35f, rng),
            Engine(EngineLow, sampleRate, fundamental: 55, lump: 6, roughness: 0.3f, rng),
            Engine(EngineHigh, sampleRate, fundamental: 92, lump: 8, roughness: 0.25f, rng),
            Engine(EngineTop, sampleRate, fundamental: 131, lump: 10, roughness: 0.22f, rng),
            ClickClip(sampleRate),
            Chime(sampleRate),
            Jingle(sampleRate),
            BlastClip(sampleRate, rng),
            LightningClip(sampleRate, rng),
            CoinClip(sampleRate),
            StarClip(sampleRate),
            ThudClip(Thud, sampleRate, weight: 0.4f, rng),
            ThudClip(HardThud, sampleRate, weight: 1f, rng),
            ScrapeClip(sampleRate, rng),
            CrashClip(sampleRate, rng),
            CheerClip(sampleRate, rng),
            FlipClip(sampleRate, rng),
            UnlockClip(sampleRate),
            PressClip(sampleRate),
            Music(MenuMusic, sampleRate, bpm: 96, minor: false, drums: false, rng),
            Music(GameplayMusic, sampleRate, bpm: 128, minor: true, drums: true, rng),
        ];
    }

    // ---- engine ----

    private static AudioClip Engine(string name, int rate, int fundamental, int lump, float roughness, Random rng)
    {
        int n = rate;   // one second: every whole-hertz component fits exactly
        var s = new float[n];
        // The noise has the same length as the clip, so its own seamless join falls exactly at the
        // loop point.
        var noise = PeriodicLowNoise(n, rng, 0.02f);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double ph = fundamental * t;
            // Firing pulses: a narrow smooth bump each cycle (no edge, so nothing aliases), plus a body of low harmonics.
            double pulse = Math.Pow(0.5 + 0.5 * Math.Cos(2 * Math.PI * ph), 8) - 0.2;
            // Components at one, two and three times the fundamental; the added phase offsets
            // shift them without changing their whole number of cycles, so the loop still joins.
            double body = 0.55 * Math.Sin(2 * Math.PI * ph) + 0.25 * Math.Sin(4 * Math.PI * ph + 0.6) + 0.12 * Math.Sin(6 * Math.PI * ph + 1.3);
            // Loudness dips between 1.0 and 0.82, lump times a second. As lump is an integer, this
            // swing also completes whole cycles in the one-second buffer.
            double am = 1.0 - 0.18 * (0.5 + 0.5 * Math.Sin(2 * Math.PI * lump * t));
            // The 0.2 taken off the pulse is close to its mean over a cycle (12870/65536, about
            // 0.196), so the wave stays nearly centred on zero and Normalize does not spend its
            // range on an offset.
            s[i] = (float)((0.55 * body + 0.45 * pulse) * am + roughness * noise[i]);
        }
        Normalize(s, 0.8f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>Noise smoothed by a one-pole filter run twice round the buffer, so its end meets its start.</summary>
    private static float[] PeriodicLowNoise(int n, Random rng, float k)
    {
        // The white noise is stored rather than drawn inside the filter loop because both passes
        // must read the same values; fresh noise in the second pass would break the join.
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = (float)(rng.NextDouble() * 2 - 1);
        var o = new float[n];
        float y = 0;
        // The first pass only warms up the filter and its output is overwritten. The second starts
        // with the y left at the buffer's end, so o[0] follows o[n-1] as any sample follows its
        // neighbour. The initial zero fades by 1 − k per sample, which at 0.02 over 44100 samples
        // leaves nothing.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) { y += k * (white[i] - y); o[i] = y; }
        // Smoothing shrinks the noise a lot; bringing its peak back to 1 lets the caller's
        // roughness state directly how much noise enters the mix.
        Normalize(o, 1f);
        return o;
    }

    // ---- one-shots ----

    private static AudioClip ClickClip(int rate)
    {
        // Multiplying before dividing keeps the integer arithmetic from giving zero: 44100 × 45 /
        // 1000 is 1984 samples, 45 ms.
        var s = new float[rate * 45 / 1000];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            // The decay has reached e^−6.3, about 0.002, when the buffer ends, so cutting it there
            // leaves no audible step.
            s[i] = (float)(Math.Exp(-t * 140) * (0.7 * Math.Sin(2 * Math.PI * 1800 * t) + 0.3 * Math.Sin(2 * Math.PI * 3100 * t)));
        }
        Normalize(s, 0.6f);
        return new AudioClip(Click, s, rate);
    }

    /// <summary>
    /// Two bells, the second starting 0.12 s in and about a fifth higher (1975.5 / 1318.5 ≈ 1.5),
    /// ring over each other to the end of the buffer.
    /// </summary>
    private static AudioClip Chime(int rate)
    {
        var s = new float[(int)(rate * 1.0)];
        Bell(s, rate, 0.00, 1318.5, 0.6);
        Bell(s, rate, 0.12, 1975.5, 0.7);
        Normalize(s, 0.7f);
        return new AudioClip(Checkpoint, s, rate);
    }

    /// <summary>
    /// Adds a struck-bell voice from start to the end of the buffer, so the caller's buffer length
    /// decides where the ring is cut. The overtones at 2.76 and 5.4 times f are not whole
    /// multiples, which gives the metallic colour. A start past the end adds nothing; a negative
    /// one would index before the array.
    /// </summary>
    private static void Bell(float[] s, int rate, double start, double f, double decay)
    {
        int i0 = (int)(start * rate);
        for (int i = i0; i < s.Length; i++)
        {
            double t = (i - i0) / (double)rate;
            // The level falls to e^−3, about 5 %, after decay seconds. The second factor ramps up
            // over the first 2.5 ms to soften the strike.
            double env = Math.Exp(-t / decay * 3) * Math.Min(1, t * 400);
            s[i] += (float)(env * (Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * f * 2.76 * t) + 0.15 * Math.Sin(2 * Math.PI * f * 5.4 * t)));
        }
    }

    /// <summary>
    /// Notes start every 0.16 s but last 0.22 s, so each overlaps the next; the final one is held
    /// for 0.9 s. A triangle an octave below doubles each square note.
    /// </summary>
    private static AudioClip Jingle(int rate)
    {
        var s = new float[(int)(rate * 1.9)];
        double[] notes = [72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            double len = k == notes.Length - 1 ? 0.9 : 0.22;
            Tone(s, rate, k * 0.16, len, Midi(notes[k]), 0.5, Wave.Square, circular: false);
            Tone(s, rate, k * 0.16, len, Midi(notes[k] - 12), 0.25, Wave.Triangle, circular: false);
        }
        // Joins after the last note has begun (0.48 s) and ends at 0.64 + 0.9 + 0.15 = 1.69 s,
        // inside the 1.9 s buffer. Lengthening it past that would cut off its release.
        Tone(s, rate, 0.64, 0.9, Midi(88), 0.2, Wave.Triangle, circular: false);
        Normalize(s, 0.75f);
        return new AudioClip(Win, s, rate);
    }

    /// <summary>
    /// Low-passed noise over a falling sine, both under a common fade.
    /// </summary>
    private static AudioClip BlastClip(int rate, Random rng)
    {
        var s = new float[(int)(rate * 1.3)];
        float lp = 0;
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            // The filter coefficient falls from 0.52 to 0.02, so the noise opens bright and soon
            // turns dull.
            float k = (float)(0.02 + 0.5 * Math.Exp(-t * 9));
            lp += k * (white - lp);
            double f = 40 + 90 * Math.Exp(-t * 12);
            // The pitch slides from 130 Hz towards 40 Hz, so the phase is summed step by step;
            // multiplying the current frequency by t would bend the pitch differently.
            ph += f / rate;
            double thump = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t * 5);
            s[i] = (float)((lp * 1.6 + thump) * Math.Exp(-t * 3.2) * Math.Min(1, t * 800));
        }
        Normalize(s, 0.9f);
        return new AudioClip(Blast, s, rate);
    }

    private static AudioClip LightningClip(int rate, Random rng)
    {
        var s = new float[(int)(rate * 2.2)];
        float prev = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            // The difference between neighbouring noise samples removes low frequencies and leaves
            // a hiss, which dies away within a fraction of a second. prev must be updated only
            // after this line.
            float crack = (white - prev) * (float)Math.Exp(-t * 25);   // bright, fast
            prev = white;
            lp += 0.015f * (white - lp);
            // The rumble swells until 0.35 s and then fades, so it follows the crack. The factor 5
            // makes up for the low level left by such a slow filter, and the ramp from zero is
            // complete at about 0.17 s, before the peak.
            double rumble = lp * 5 * Math.Exp(-Math.Abs(t - 0.35) * 2.2) * Math.Min(1, t * 6);
            double flutter = 0.7 + 0.3 * Math.Sin(2 * Math.PI * 7 * t);
            s[i] = (float)(crack * 0.8 + rumble * flutter);
        }
        Normalize(s, 0.9f);
        return new AudioClip(Lightning, s, rate);
    }

    /// <summary>
    /// The second note starts as the first begins its release, and ends at 0.06 + 0.12 + 0.12 =
    /// 0.30 s, just inside the 0.32 s buffer.
    /// </summary>
    private static AudioClip CoinClip(int rate)
    {
        var s = new float[(int)(rate * 0.32)];
        Tone(s, rate, 0.0, 0.06, 987.8, 0.5, Wave.Square, circular: false, release: 0.03);
        Tone(s, rate, 0.06, 0.12, 1318.5, 0.5, Wave.Square, circular: false, release: 0.12);
        Normalize(s, 0.55f);
        return new AudioClip(Coin, s, rate);
    }

    private static AudioClip StarClip(int rate)
    {
        var s = new float[(int)(rate * 0.9)];
        Bell(s, rate, 0.0, 1567.98, 0.5);
        Bell(s, rate, 0.05, 2349.3, 0.35);
        // A short, lower triangle note under the bells gives the attack some body; with its
        // release it is over by 0.35 s.
        Tone(s, rate, 0.0, 0.05, 523.25, 0.4, Wave.Triangle, circular: false, release: 0.3);
        Normalize(s, 0.65f);
        return new AudioClip(Star, s, rate);
    }

    /// <summary>A landing: a falling low thump with a burst of filtered noise; heavier means longer and rougher.</summary>
    private static AudioClip ThudClip(string name, int rate, float weight, Random rng)
    {
        // Weight lengthens the clip: 0.4 gives 0.32 s and 1 gives 0.47 s.
        var s = new float[(int)(rate * (0.22 + 0.25 * weight))];
        double ph = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            ph += (38 + 70 * Math.Exp(-t * 25)) / rate;
            lp += (0.05f + 0.1f * weight) * ((float)(rng.NextDouble() * 2 - 1) - lp);
            // A larger weight slows the decay (rate 13.6 at weight 0.4, 10 at weight 1). The
            // weight must stay below 16/6, or the thump would grow instead of fading.
            double thump = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t * (16 - 6 * weight));
            double grit = lp * (0.6 + 1.4 * weight) * Math.Exp(-t * 20);
            // Only weights above 0.5 get the clank. Multiplying sines of 310 and 437 Hz yields
            // their difference and sum, 127 and 747 Hz, which are not harmonically related and so
            // sound metallic.
            double clank = weight > 0.5f ? 0.18 * Math.Sin(2 * Math.PI * 310 * t) * Math.Sin(2 * Math.PI * 437 * t) * Math.Exp(-t * 14) : 0;
            s[i] = (float)((thump + grit + clank) * Math.Min(1, t * 900));
        }
        Normalize(s, 0.6f + 0.3f * weight);
        return new AudioClip(name, s, rate);
    }

    private static AudioClip ScrapeClip(int rate, Random rng)
    {
        var s = new float[(int)(rate * 0.4)];
        float prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            float w = (float)(rng.NextDouble() * 2 - 1);
            // About one sample in fifty is made half as loud again, which roughens the hiss. The
            // draw happens for every sample, so the number of values taken from the generator
            // depends only on the clip's length.
            double crackle = rng.NextDouble() < 0.02 ? 1.5 : 1;
            s[i] = (float)((w - prev) * crackle * Math.Exp(-t * 9) * Math.Min(1, t * 600));
            prev = w;
        }
        Normalize(s, 0.45f);
        return new AudioClip(Scrape, s, rate);
    }

    private static AudioClip CrashClip(int rate, Random rng)
    {
        var s = new float[(int)(rate * 1.1)];
        float lp = 0;
        double[] metal = [231, 377, 512, 689, 941];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            lp += 0.12f * ((float)(rng.NextDouble() * 2 - 1) - lp);
            double body = lp * 2.2 * Math.Exp(-t * 4.5);
            double ring = 0;
            // Each partial starts at its own phase k so that they do not all rise together, and
            // higher ones fade faster: the decay rate runs from 6 for the lowest to 14 for the
            // highest.
            for (int k = 0; k < metal.Length; k++) ring += Math.Sin(2 * Math.PI * metal[k] * t + k) * Math.Exp(-t * (6 + k * 2));
            double thump = Math.Sin(2 * Math.PI * (50 + 40 * Math.Exp(-t * 20)) * t) * Math.Exp(-t * 9);
            s[i] = (float)((body + 0.22 * ring + thump) * Math.Min(1, t * 800));
        }
        Normalize(s, 0.85f);
        return new AudioClip(Crash, s, rate);
    }

    /// <summary>A crowd: many voices of band-passed noise that swell, hold and fade, with a few whistles on top.</summary>
    private static AudioClip CheerClip(int rate, Random rng)
    {
        var s = new float[(int)(rate * 2.8)];
        for (int v = 0; v < 14; v++)
        {
            double f = 350 + rng.NextDouble() * 900, start = rng.NextDouble() * 0.35, wobble = 3 + rng.NextDouble() * 4;
            // Coefficients of a two-pole resonator: c places its peak at f, and r sets how sharp
            // it is. r must stay below 1 or the output would grow without end; at 44100 it is
            // about 0.983.
            double r = Math.Exp(-2 * Math.PI * 120 / rate), c = 2 * r * Math.Cos(2 * Math.PI * f / rate);
            double y1 = 0, y2 = 0;
            for (int i = (int)(start * rate); i < s.Length; i++)
            {
                double t = i / (double)rate - start;
                // The filter feeds back its last two outputs, so y1 and y2 belong to one voice and
                // are reset for each.
                double y = (rng.NextDouble() * 2 - 1) + c * y1 - r * r * y2;
                y2 = y1; y1 = y;
                // Each voice rises over a third of a second, holds until 1.6 s after its own
                // start, then fades, while a wobble of 3 to 7 Hz moves it between half and full
                // level.
                double env = Math.Min(1, t * 3) * (t < 1.6 ? 1 : Math.Exp(-(t - 1.6) * 2.5)) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * wobble * t));
                // The resonator amplifies noise near f, so 0.02 brings the voices down to balance
                // with the whistles; the final loudness is set by Normalize.
                s[i] += (float)(y * env * 0.02);
            }
        }
        for (int w = 0; w < 2; w++)
        {
            double start = 0.3 + w * 0.6;
            // The whistles run from 0.3 to 0.8 s and from 0.9 to 1.4 s. The half-sine factor
            // starts and ends each at zero, so neither clicks.
            for (int i = (int)(start * rate); i < s.Length && i < (start + 0.5) * rate; i++)
            {
                double t = i / (double)rate - start;
                double f = 1900 + 700 * Math.Sin(Math.PI * t / 0.5);
                s[i] += (float)(0.12 * Math.Sin(2 * Math.PI * f * t) * Math.Sin(Math.PI * t / 0.5));
            }
        }
        Normalize(s, 0.6f);
        return new AudioClip(Cheer, s, rate);
    }

    private static AudioClip FlipClip(int rate, Random rng)
    {
        var s = new float[(int)(rate * 0.5)];
        float lp = 0;
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            // Rises from 0 to 1 and back over 0.5 s. That figure matches the buffer length above
            // and must change with it, or the sound would be cut short or the factor turn
            // negative.
            double sweep = Math.Sin(Math.PI * t / 0.5);
            lp += (float)(0.02 + 0.25 * sweep) * ((float)(rng.NextDouble() * 2 - 1) - lp);
            ph += (600 + 900 * t / 0.5) / rate;
            // The tone glides from 600 to 1500 Hz; its level uses the sweep squared, so it is
            // concentrated nearer the middle than the noise.
            s[i] = (float)(lp * sweep * 1.2 + 0.25 * Math.Sin(2 * Math.PI * ph) * sweep * sweep);
        }
        Normalize(s, 0.55f);
        return new AudioClip(Flip, s, rate);
    }

    /// <summary>
    /// Five rising notes 0.09 s apart, each with a bell an octave higher. The last ends at 0.36 +
    /// 0.7 + 0.3 = 1.36 s, which the 1.4 s buffer just holds.
    /// </summary>
    private static AudioClip UnlockClip(int rate)
    {
        var s = new float[(int)(rate * 1.4)];
        double[] notes = [67, 72, 76, 79, 84];
        for (int k = 0; k < notes.Length; k++)
        {
            double len = k == notes.Length - 1 ? 0.7 : 0.1;
            Tone(s, rate, k * 0.09, len, Midi(notes[k]), 0.4, Wave.Triangle, circular: false, release: 0.3);
            Bell(s, rate, k * 0.09, Midi(notes[k] + 12), 0.25);
        }
        Normalize(s, 0.7f);
        return new AudioClip(Unlock, s, rate);
    }

    private static AudioClip PressClip(int rate)
    {
        var s = new float[rate * 30 / 1000];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            // At 30 ms the decay has reached e^−6.6, about 0.001, so the short buffer ends in near
            // silence.
            s[i] = (float)(Math.Exp(-t * 220) * Math.Sin(2 * Math.PI * 620 * t));
        }
        Normalize(s, 0.35f);
        return new AudioClip(Press, s, rate);
    }

    // ---- music ----

    /// <summary>
    /// An eight-bar loop: the progression, then an answer on a second progression with a lead line on top and, when
    /// riding, a drum fill into the top of the loop, so it does not repeat every few seconds.
    /// </summary>
    private static AudioClip Music(string name, int rate, int bpm, bool minor, bool drums, Random rng)
    {
        double beat = 60.0 / bpm;
        int bars = 8;
        // The loop is exactly 32 beats: 20 s at 96 bpm and 15 s at 128 bpm, both a whole number of
        // samples at 44100. Other tempos or rates are rounded to the nearest sample.
        int n = (int)Math.Round(bars * 4 * beat * rate);
        var s = new float[n];
        // I–vi–IV–V then IV–V–iii–vi…V in C for the menu; i–VI–III–VII then iv–VI–VII–i in A minor for the ride.
        int[][] chords = minor
            ? [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62], [50, 53, 57], [53, 57, 60], [55, 59, 62], [57, 60, 64]]
            : [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [53, 57, 60], [55, 59, 62], [52, 55, 59], [55, 59, 62]];
        int[] scale = minor ? [57, 60, 62, 64, 67, 69, 72] : [60, 62, 64, 67, 69, 72, 74];
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            var chord = chords[bar];
            bool answer = bar >= 4;
            // The chord is held for the whole bar and its release runs 0.5 s into the next one;
            // after the last bar that tail wraps round to the first.
            foreach (var m in chord) Tone(s, rate, t0, 4 * beat, Midi(m), 0.12, Wave.Triangle, circular: true, attack: 0.08, release: 0.5);
            for (int b = 0; b < 8; b++)
            {
                double bt = t0 + b * beat / 2;
                // Bass on the root, octave jump on the off-beats when riding.
                int root = chord[0] - 24 + (drums && b % 2 == 1 ? 12 : 0);
                // b counts half beats: without drums the bass plays only on the beat, with them on
                // every half beat.
                if (drums || b % 2 == 0) Tone(s, rate, bt, beat * 0.45, Midi(root), 0.28, Wave.Square, circular: true, release: 0.05);
                // The answer turns the arpeggio downwards.
                int arp = chord[(answer ? 2 * 8 - b + bar : b + bar) % 3] + 12;
                // In the first four bars the index climbs (bar 0: 0, 1, 2, 0…), in the answer it
                // falls (bar 4: 2, 1, 0, 2…). Starting from 16 keeps the value before the
                // remainder positive, since b is at most 7. Adding bar shifts the starting note
                // from bar to bar.
                Tone(s, rate, bt, beat * 0.4, Midi(arp), drums ? 0.07 : 0.1, Wave.Sine, circular: true, release: 0.25);
            }
            if (answer)
            {
                // A lead line: a note on most beats, stepping through the scale near the chord's tones.
                int at = 3;
                for (int b = 0; b < 4; b++)
                {
                    // In odd bars the third note is held for 1.8 beats, so the fourth is left out
                    // to make room for it.
                    if (b == 3 && bar % 2 == 1) continue;
                    // The upper bound of Next is exclusive, so the step is −2 to 2. The clamp
                    // keeps the walk inside the scale, and repeats the end note when a step would
                    // leave it.
                    at = Math.Clamp(at + rng.Next(-2, 3), 0, scale.Length - 1);
                    double len = b == 2 && bar % 2 == 1 ? beat * 1.8 : beat * 0.85;
                    Tone(s, rate, t0 + b * beat, len, Midi(scale[at] + 12), 0.09, Wave.Triangle, circular: true, attack: 0.02, release: 0.2);
                }
            }
            if (drums)
                for (int b = 0; b < 4; b++)
                {
                    Kick(s, rate, t0 + b * beat);
                    Hat(s, rate, t0 + b * beat + beat / 2, rng);
                    if (b % 2 == 1) Snare(s, rate, t0 + b * beat, rng);
                    // Three more snares at quarter-beat steps follow the regular one on the last
                    // beat. The last starts about 0.117 s before the loop's end and lasts 0.18 s,
                    // so its tail lands at the start of the buffer.
                    if (bar == bars - 1 && b == 3)
                        for (int f = 1; f < 4; f++) Snare(s, rate, t0 + b * beat + f * beat / 4, rng);
                }
        }
        Normalize(s, 0.7f);
        return new AudioClip(name, s, rate);
    }

    private enum Wave { Sine, Triangle, Square }

    /// <summary>
    /// Frequency of a note number in equal temperament: 69 is 440 Hz and 12 steps double it, so 57
    /// gives 220 Hz and 81 gives 880 Hz.
    /// </summary>
    private static double Midi(double m) => 440.0 * Math.Pow(2, (m - 69) / 12.0);

    /// <summary>
    /// Adds one note to the buffer. The release comes after length, so the note sounds for length +
    /// release seconds. Past the buffer's end a circular note continues at the beginning, while any
    /// other is cut.
    /// </summary>
    private static void Tone(float[] s, int rate, double start, double length, double f, double amp, Wave wave, bool circular,
        double attack = 0.005, double release = 0.15)
    {
        int i0 = (int)(start * rate);
        int count = (int)((length + release) * rate);
        for (int j = 0; j < count; j++)
        {
            int i = i0 + j;
            if (i >= s.Length) { if (!circular) break; i %= s.Length; }
            double t = j / (double)rate;
            // Linear rise, full level until length, then a fall to e^−4, about 2 %, where the loop
            // stops. The attack must not be longer than the length, or the level would jump at the
            // end of the rise.
            double env = t < attack ? t / attack : t < length ? 1 : Math.Exp(-(t - length) / release * 4);
            double ph = f * t;
            double frac = ph - Math.Floor(ph);
            // frac is the position within the cycle, from 0 up to 1. The triangle goes from −1 at
            // 0 through 0 at 0.25 to 1 at 0.5; as it starts at −1, only the attack ramp keeps its
            // onset from clicking. The square swings between −0.6 and 0.6.
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * ph),
                Wave.Triangle => 1 - 4 * Math.Abs(frac - 0.5),
                _ => (frac < 0.5 ? 1 : -1) * 0.6,
            };
            s[i] += (float)(v * env * amp);
        }
    }

    /// <summary>
    /// A sine falling from 155 towards 45 Hz, its phase summed because the pitch moves. Unlike Tone
    /// it has no circular switch: the index always wraps, so it suits looping buffers.
    /// </summary>
    private static void Kick(float[] s, int rate, double start)
    {
        int i0 = (int)(start * rate);
        double ph = 0;
        for (int j = 0; j < rate * 0.25; j++)
        {
            double t = j / (double)rate;
            ph += (45 + 110 * Math.Exp(-t * 30)) / rate;
            s[(i0 + j) % s.Length] += (float)(0.55 * Math.Sin(2 * Math.PI * ph) * Math.Exp(-t * 14));
        }
    }

    private static void Hat(float[] s, int rate, double start, Random rng)
    {
        int i0 = (int)(start * rate);
        float prev = 0;
        for (int j = 0; j < rate * 0.05; j++)
        {
            float w = (float)(rng.NextDouble() * 2 - 1);
            // Differencing neighbouring noise samples keeps only the bright part, and the fast
            // decay makes it a 50 ms tick.
            s[(i0 + j) % s.Length] += (float)((w - prev) * 0.09 * Math.Exp(-j / (double)rate * 70));
            prev = w;
        }
    }

    private static void Snare(float[] s, int rate, double start, Random rng)
    {
        int i0 = (int)(start * rate);
        for (int j = 0; j < rate * 0.18; j++)
        {
            double t = j / (double)rate;
            // Noise gives the rattle and the 190 Hz sine the drum's body; one envelope fades both.
            double v = (rng.NextDouble() * 2 - 1) * 0.2 + 0.15 * Math.Sin(2 * Math.PI * 190 * t);
            s[(i0 + j) % s.Length] += (float)(v * Math.Exp(-t * 22));
        }
    }

    /// <summary>
    /// Scales the buffer in place so that its largest absolute sample equals peak, up or down.
    /// Builders call it after all mixing, so the amplitudes used while mixing matter only relative
    /// to each other.
    /// </summary>
    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        // A silent or empty buffer is left as it is; dividing by its zero maximum would fill a
        // silent one with NaN.
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
