using System.Numerics;
using Wheelie.Platform.Audio;

namespace Wheelie.Platform;

/// <summary>
/// What the game has just told the player, kept for the drawing and sound layers: the effect particles, the banner,
/// the coins flying to the counter, the confetti, the stars landing on the result sheet, the screen transition,
/// the slow motion and the one-shot sounds. Game code posts events here; the desktop draws this state; nothing
/// here touches a device, so every rule of it runs headless.
/// <para>Its randomness is its own (never the host's stream): a ride does not change with what is drawn.</para>
/// Banner, coin flights, confetti, stars and transitions run on real time, so a slow motion or pause does not hold
/// the screen; particles run on scaled time and slow down with the world.
/// </summary>
public sealed class Feedback : HostSystem
{
    /// <summary>Seconds a banner stays up (it slides in and out within this).</summary>
    public const float BannerSeconds = 2.2f;

    /// <summary>Seconds a coin takes from where it was taken to the counter.</summary>
    public const float CoinFlightSeconds = 0.65f;

    /// <summary>Seconds a screen change takes to fade in.</summary>
    public const float TransitionSeconds = 0.3f;

    /// <summary>Seconds from the result sheet's opening to the first star, and between the stars.</summary>
    public const float FirstStarDelay = 0.45f, StarInterval = 0.4f;

    /// <summary>Seconds a star takes to land.</summary>
    public const float StarLandSeconds = 0.3f;

    private readonly Host host;
    private readonly Random random = new(0x5EED);
    private readonly CoinFlight[] coins = new CoinFlight[16];
    private readonly ConfettiPiece[] confetti = new ConfettiPiece[160];
    private int confettiCount;
    private SceneObject? voiceObject;
    private readonly AudioSource?[] voices = new AudioSource?[8];
    private int nextVoice;
    private TimeFactor? slowFactor;
    private float slowLeft;
    private int starsPlayed;

    private Feedback(Host host)
    {
        this.host = host;
        host.Scenes.SceneLoaded += OnSceneLoaded;
        Rendering.RenderWorld.Of(host).Effects = Particles;
    }

    /// <summary>The host's feedback state, made on first use.</summary>
    public static Feedback Of(Host host) => host.GetSystem(static h => new Feedback(h));

    /// <summary>Runs after the systems of the default order 0.</summary>
    public override int Order => 50;

    /// <summary>The effect particles in the world.</summary>
    public EffectParticles Particles { get; } = new(1536);

    /// <summary>The presentation's own random numbers.</summary>
    public float Random01() => (float)random.NextDouble();

    /// <summary>A value in [−1, 1).</summary>
    public float RandomSigned() => (float)(random.NextDouble() * 2.0 - 1.0);

    /// <summary>The quality level the effects draw at (0 is the cheapest); the renderer keeps it current.</summary>
    public int Quality { get; set; } = 2;

    /// <summary>Reduced motion: no camera shake or kick reaches the camera and the slow motion is not applied.</summary>
    public bool ReducedMotion
    {
        get => reducedMotion;
        set
        {
            reducedMotion = value;
            CameraShaker.Of(host).Strength = value ? 0f : 1f;
            if (value) EndSlowMotion();
        }
    }

    private bool reducedMotion;

    /// <summary>Real seconds since the host started, the clock of the screen-space feedback.</summary>
    public double Now => host.Time.UnscaledTime;

    // ---- banner ----

    /// <summary>The banner's main line, or none.</summary>
    public string? BannerTitle { get; private set; }

    /// <summary>The banner's second line (the split against the ghost, when there is one), or none.</summary>
    public string? BannerDetail { get; private set; }

    /// <summary>When the banner went up, on the presentation's clock; negative infinity before the first.</summary>
    public double BannerShownAt { get; private set; } = double.NegativeInfinity;

    /// <summary>0 → 1 over the banner's life; past 1 it is gone.</summary>
    public float BannerProgress => BannerTitle == null ? 1f : (float)((Now - BannerShownAt) / BannerSeconds);

    /// <summary>Puts up a banner; the texts are kept as given (cache them: this is called in the ride).</summary>
    public void ShowBanner(string title, string? detail = null)
    {
        BannerTitle = title;
        BannerDetail = detail;
        BannerDetailColor = null;
        BannerShownAt = Now;
    }

    /// <summary>The second line's own colour, when it has one (a split: green ahead, red behind).</summary>
    public Color? BannerDetailColor { get; private set; }

    /// <summary>Sets the banner's second line while it is up (the split arrives a little after the checkpoint).</summary>
    public void SetBannerDetail(string? detail, Color? color = null)
    {
        BannerDetail = detail;
        BannerDetailColor = color;
    }

    // ---- coins ----

    /// <summary>A coin on its way from the world to the HUD counter.</summary>
    public struct CoinFlight
    {
        /// <summary>Where the coin was taken, in world space.</summary>
        public Vector3 From;
        /// <summary>When the flight began, on the presentation's clock.</summary>
        public double StartedAt;
        /// <summary>False for a free slot.</summary>
        public bool Active;
    }

    /// <summary>The coins flying to the counter; inactive slots are free.</summary>
    public ReadOnlySpan<CoinFlight> CoinFlights => coins;

    /// <summary>Where the counter is, as fractions of the screen; the HUD sets it from its coin label.</summary>
    public Vector2 CoinTarget { get; set; } = new(0.93f, 0.075f);

    /// <summary>When the last coin reached the counter (the counter pops then).</summary>
    public double CoinArrivedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Starts a coin's flight from where it was taken to the HUD counter, with its sound; a full set of flights reuses the oldest.</summary>
    public void CoinTaken(Vector3 worldPosition)
    {
        int slot = 0;
        for (int i = 0; i < coins.Length; i++)
        {
            if (!coins[i].Active) { slot = i; break; }
            if (coins[i].StartedAt < coins[slot].StartedAt) slot = i;
        }
        coins[slot] = new CoinFlight { From = worldPosition, StartedAt = Now, Active = true };
        PlaySound(ClipSynth.Coin, 0.8f, 1f + 0.06f * RandomSigned());
    }

    // ---- confetti and stars ----

    /// <summary>A piece of confetti in screen space (fractions of the screen, y down).</summary>
    public struct ConfettiPiece
    {
        /// <summary>Where the piece is, in fractions of the screen.</summary>
        public Vector2 Position;
        /// <summary>Fractions of the screen per second.</summary>
        public Vector2 Velocity;
        /// <summary>Its turn now.</summary>
        public float Angle;
        /// <summary>How fast it turns.</summary>
        public float Spin;
        /// <summary>Seconds since it was thrown.</summary>
        public float Age;
        /// <summary>Seconds it lives.</summary>
        public float Life;
        /// <summary>Which of the six confetti colours it is.</summary>
        public int Hue;
    }

    /// <summary>The confetti pieces in flight.</summary>
    public ReadOnlySpan<ConfettiPiece> Confetti => confetti.AsSpan(0, confettiCount);

    /// <summary>Throws confetti over the screen from both lower corners.</summary>
    public void Celebrate(int pieces = 140)
    {
        if (Quality == 0) pieces /= 3;
        for (int k = 0; k < pieces && confettiCount < confetti.Length; k++)
        {
            bool left = (k & 1) == 0;
            confetti[confettiCount++] = new ConfettiPiece
            {
                Position = new Vector2(left ? -0.02f : 1.02f, 0.95f),
                Velocity = new Vector2((left ? 1f : -1f) * (0.25f + 0.35f * Random01()), -(0.9f + 0.6f * Random01())),
                Angle = Random01() * MathF.Tau,
                Spin = RandomSigned() * 9f,
                Life = 2.6f + Random01(),
                Hue = random.Next(6),
            };
        }
    }

    /// <summary>Stars earned on the result sheet that is opening now, or −1 with no sheet.</summary>
    public int StarCount { get; private set; } = -1;

    /// <summary>When the result sheet's stars began landing, on the presentation's clock.</summary>
    public double StarsShownAt { get; private set; }

    /// <summary>The sheet opened with <paramref name="stars"/> stars: they land one by one, each with a sound.</summary>
    public void RevealStars(int stars)
    {
        StarCount = Math.Clamp(stars, 0, 3);
        StarsShownAt = Now;
        starsPlayed = 0;
    }

    /// <summary>0 before star <paramref name="index"/> starts to land, 1 once it has landed.</summary>
    public float StarLanding(int index)
    {
        if (index < 0 || index >= StarCount) return 0f;
        double t = Now - StarsShownAt - FirstStarDelay - index * StarInterval;
        return Mathx.Clamp01((float)(t / StarLandSeconds));
    }

    // ---- transitions ----

    /// <summary>When the current screen came in.</summary>
    public double TransitionStartedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>How much of the screen is still covered by the fade-in, 1 → 0.</summary>
    public float TransitionCover => 1f - Mathx.Clamp01((float)((Now - TransitionStartedAt) / TransitionSeconds));

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (mode != LoadMode.Replace) return;
        TransitionStartedAt = Now;
        Clear();
    }

    /// <summary>Everything told about the last scene's ride goes: particles, banner, coins in flight, confetti,
    /// the stars and the slow motion (a scene load does it, and a restart in place).</summary>
    public void Clear()
    {
        Particles.Clear();
        BannerTitle = null;
        BannerDetail = null;
        Array.Clear(coins);
        confettiCount = 0;
        StarCount = -1;
        EndSlowMotion();
    }

    // ---- slow motion ----

    /// <summary>Runs the world at <paramref name="scale"/> for <paramref name="realSeconds"/> (on the real-pace
    /// clock, so a pause holds it), through <paramref name="factor"/>; a later call replaces an earlier one.</summary>
    public void SlowMotion(TimeFactor factor, float scale, float realSeconds)
    {
        if (reducedMotion) return;
        if (slowFactor != null && !ReferenceEquals(slowFactor, factor)) host.Time.RemoveFactor(slowFactor);
        slowFactor = factor;
        slowLeft = realSeconds;
        host.Time.SetFactor(factor, scale);
    }

    /// <summary>True while a slow motion holds its time factor.</summary>
    public bool InSlowMotion => slowFactor != null;

    /// <summary>Ends the slow motion now, giving the clock its speed back.</summary>
    public void EndSlowMotion()
    {
        if (slowFactor == null) return;
        host.Time.RemoveFactor(slowFactor);
        slowFactor = null;
    }

    // ---- camera ----

    /// <summary>A kick of the camera (a landing): <paramref name="strength"/> of about 1 is a hard landing.</summary>
    public void KickCamera(float strength)
    {
        if (reducedMotion) return;
        CameraShaker.Of(host).Kick(new Vector3(0f, -0.22f * strength, 0f));
    }

    // ---- sound ----

    /// <summary>Plays a one-shot clip in the "_sound" group (it follows the sound setting and the listener's pause).</summary>
    public void PlaySound(string clip, float volume = 1f, float pitch = 1f)
    {
        if (!Live.IsAlive(voiceObject))
        {
            voiceObject = host.CreateObject("Feedback Voices");
            for (int i = 0; i < voices.Length; i++) voices[i] = voiceObject.AddComponent<AudioSource>();
        }
        // A free voice, else the one started longest ago.
        int pick = -1;
        for (int k = 0; k < voices.Length && pick < 0; k++)
        {
            int i = (nextVoice + k) % voices.Length;
            if (!voices[i]!.IsPlaying) pick = i;
        }
        if (pick < 0) pick = nextVoice;
        nextVoice = (pick + 1) % voices.Length;
        var v = voices[pick]!;
        v.Stop();
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Play();
    }

    // ---- the frame ----

    /// <summary>Moves particles, coins, confetti and stars on, and counts the slow motion down on real time.</summary>
    public override void EndFrame()
    {
        var t = host.Time;
        Particles.Simulate(t.FrameDeltaTime);
        float real = t.UnscaledDeltaTime;

        for (int i = 0; i < coins.Length; i++)
        {
            if (!coins[i].Active || Now - coins[i].StartedAt < CoinFlightSeconds) continue;
            coins[i].Active = false;
            CoinArrivedAt = Now;
        }
        if (BannerTitle != null && BannerProgress >= 1f) { BannerTitle = null; BannerDetail = null; }

        for (int i = 0; i < confettiCount; i++)
        {
            ref var c = ref confetti[i];
            c.Age += real;
            if (c.Age >= c.Life || c.Position.Y > 1.1f)
            {
                confetti[i] = confetti[--confettiCount];
                i--;
                continue;
            }
            c.Velocity = new Vector2(c.Velocity.X * (1f - 0.9f * real), c.Velocity.Y + 0.9f * real) * (1f - 0.6f * real);
            c.Position += c.Velocity * real;
            c.Angle += c.Spin * real;
        }

        while (starsPlayed < StarCount && StarLanding(starsPlayed) >= 1f)
        {
            PlaySound(ClipSynth.Star, 0.9f, 1f + 0.12f * starsPlayed);
            starsPlayed++;
        }

        if (slowFactor != null)
        {
            slowLeft -= t.RealPaceDeltaTime;
            if (slowLeft <= 0f) EndSlowMotion();
        }
    }
}
