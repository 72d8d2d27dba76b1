/*
 * Turns the state of a ride into particles, sounds, camera kicks and slow motion by comparing what
 * it remembers from the last step or frame with what it reads now. Start takes the references and
 * the opening counts; after that the physics step looks for landings and bottomed suspension,
 * while the frame update watches the run and feeds the continuous streams. FeedbackRules supplies
 * the thresholds and rates, and Feedback receives the results. The remembered values make one
 * change give one reaction, so each is updated only after it has been compared. At the finish,
 * audience figures are given a Cheering component.
 */
using System.Globalization;
using System.Numerics;
using Wheelie.Platform.Audio;

namespace Wheelie.Game;

/// <summary>
/// The bike's side of the feedback: it watches the ride and the run (it changes neither) and posts what happened to
/// <see cref="Feedback"/>: landings with their puff, kick and thud, sparks when the suspension bottoms out, the rear
/// wheel's dust or gravel, the exhaust, the nitro flame and streaks, the crash and finish slow motion, the checkpoint
/// banner, coins flying to the counter and the flip sound.
/// <para>Landings are read per physics step (the touchdown speed is the body's before the step answers it); the
/// rest per frame. Particles and their randomness are the feedback's own.</para>
/// </summary>
public class RideFeedback : Component
{
    /// <summary>Where the exhaust leaves, in the bike's own frame.</summary>
    public Vector3 exhaustPoint = new(0.12f, 0.55f, -0.62f);

    /// <summary>Crash slow motion: scale and real seconds.</summary>
    public float crashSlowScale = 0.3f, crashSlowSeconds = 0.9f;

    /// <summary>Finish slow motion: scale and real seconds.</summary>
    public float finishSlowScale = 0.35f, finishSlowSeconds = 1.3f;

    private BikeController? bike;
    private Rigidbody? body;
    private Feedback? fx;
    /// <summary>
    /// Seconds of physics time since either wheel last touched; back to 0 on any contact.
    /// </summary>
    private float airTime;
    /// <summary>
    /// The body's velocity as the previous physics step left it. Contact changes the current
    /// velocity, so impact speeds are taken from this one.
    /// </summary>
    private Vector3 lastVelocity;
    private bool frontBottomed, rearBottomed;
    /// <summary>
    /// Fractions of a particle still owed by each stream. Adding rate × dt and emitting whole units
    /// keeps the flow the same at any frame rate: 30 a second at 60 frames adds 0.5 a frame, so one
    /// particle leaves every second frame.
    /// </summary>
    private float kickCarry, exhaustCarry, flameCarry, streakCarry;
    private bool wasDead, wasWin;
    private Transform? lastCheckpoint;
    private int checkpointsThisRun, coinsSeen, flipsSeen;
    /// <summary>
    /// The collider surfaceColor was last looked up for, so the renderer is searched for only when
    /// the ground changes.
    /// </summary>
    private Collider? surfaceCollider;
    private Color surfaceColor = new(0.6f, 0.5f, 0.38f, 1f);

    private static readonly string[] checkpointTitles = new string[32];

    /// <summary>
    /// Takes the run's present state as already seen, so that coins, flips, a checkpoint or a win
    /// from before this component started set off nothing on the first frame.
    /// </summary>
    protected override void Start()
    {
        bike = GetComponent<BikeController>();
        body = GetComponent<Rigidbody>();
        fx = Feedback.Of(Host);
        lastCheckpoint = Checkpoint.lastPoint;
        var gm = GameManager.instance;
        if (Live.IsAlive(gm)) { coinsSeen = gm!._collectables_index; flipsSeen = gm._front_flip + gm._back_flips; wasWin = gm.isWin; }
    }

    /// <summary>"CHECKPOINT n", made once per number.</summary>
    public static string CheckpointTitle(int n)
    {
        // Numbers outside the table still get a title, built anew on each call; 0 to 31 are kept
        // in the table after their first use.
        if (n < 0 || n >= checkpointTitles.Length) return "CHECKPOINT " + n.ToString(CultureInfo.InvariantCulture);
        return checkpointTitles[n] ??= "CHECKPOINT " + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The order matters: the landing test needs airTime before it is reset, and both it and the
    /// bottoming checks need lastVelocity before it is overwritten at the end.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (bike == null || body == null || fx == null || bike.isdead) return;
        var front = bike.Front_wheel;
        var rear = bike.Rear_wheel;
        if (front == null || rear == null) return;
        float dt = Time.DeltaTime;
        bool anyDown = front.grounded || rear.grounded;
        // One wheel is enough to land, but both must have been up for MinAirTime, so small bumps
        // and a wheelie coming down do not count.
        if (anyDown && airTime >= FeedbackRules.MinAirTime)
        {
            var w = rear.grounded ? rear : front;
            // Speed into the surface, positive when moving against its normal: a velocity of (0,
            // -6, 10) on flat ground gives 6, and the forward 10 adds nothing.
            float impact = -Vector3.Dot(lastVelocity, w.hit.Normal);
            Landed(w.hit.Point, w.hit.Normal, impact, lastVelocity);
        }
        airTime = anyDown ? 0f : airTime + dt;
        // Bottoming out at speed throws sparks from the contact.
        CheckBottom(front, ref frontBottomed);
        CheckBottom(rear, ref rearBottomed);
        lastVelocity = body.Velocity;
    }

    /// <summary>
    /// Fires on the step a wheel reaches the end of its travel, not while it stays there;
    /// wasBottomed has to clear before the same wheel can spark again.
    /// </summary>
    private void CheckBottom(Wheel w, ref bool wasBottomed)
    {
        // The small margin lets a spring length that is a rounding error above the minimum still
        // count as bottomed.
        bool bottomed = w.grounded && w.spring_length <= w.min_length + 1e-4f;
        if (bottomed && !wasBottomed)
        {
            float into = -Vector3.Dot(lastVelocity, w.hit.Normal);
            // A spring pressed flat at 3 m/s or less gives no sparks. At 4 m/s the strength is 4 /
            // 8 = 0.5, which makes 20 sparks, or 6 at the lowest quality.
            if (into > 3f) Sparks(w.hit.Point, lastVelocity, Math.Clamp(into / 8f, 0.3f, 1f));
        }
        wasBottomed = bottomed;
    }

    /// <summary>
    /// An impact of 6 m/s gives (6 - 1.5) / 8.5, about 0.53: just under the hard landing mark, so
    /// the lighter thud plays, at a volume near 0.69. The small random pitch keeps repeated
    /// landings from sounding identical.
    /// </summary>
    private void Landed(Vector3 point, Vector3 normal, float impact, Vector3 velocity)
    {
        float strength = FeedbackRules.LandingStrength(impact);
        if (strength <= 0f) return;
        Puff(point, normal, velocity, strength);
        fx!.KickCamera(strength);
        bool hard = strength >= FeedbackRules.HardLandingStrength;
        fx.PlaySound(hard ? ClipSynth.HardThud : ClipSynth.Thud, 0.35f + 0.65f * strength, 1f + 0.05f * fx.RandomSigned());
    }

    private void Puff(Vector3 point, Vector3 normal, Vector3 velocity, float strength)
    {
        var color = FeedbackRules.KickColor(SurfaceColorOf(bike!.Rear_wheel!.hit.Collider));
        // A direction lying in the surface and square to the world's X axis, so the puff spreads
        // fore and aft along the slope.
        var along = Vector3.Cross(normal, Vector3.UnitX);
        // A normal parallel to X makes the cross product vanish, and normalizing that would give
        // NaN; Z stands in.
        if (along.LengthSquared() < 1e-6f) along = Vector3.UnitZ;
        along = Vector3.Normalize(along);
        int n = (int)(12 + 28 * strength);
        if (fx!.Quality == 0) n /= 3;
        for (int i = 0; i < n; i++)
        {
            // Alternate particles go to opposite sides, which keeps the cloud balanced whatever
            // the random speeds.
            float side = (i & 1) == 0 ? 1f : -1f;
            float speed = (1.2f + 3.5f * strength) * (0.5f + fx.Random01());
            var v = along * side * speed + normal * (0.8f + 2.2f * fx.Random01() * strength) + Vector3.UnitX * fx.RandomSigned() * 0.8f
                + velocity * 0.15f;
            fx.Particles.Emit(new EffectParticle
            {
                Position = point + normal * 0.08f,
                Velocity = v,
                Life = 0.6f + 0.7f * fx.Random01() + 0.4f * strength,
                StartSize = 0.6f + 0.8f * strength,
                EndSize = 1.6f + 2.4f * strength,
                Gravity = 0.6f,
                Drag = 2.2f,
                StartColor = color.WithAlpha(0.9f),
                EndColor = color.WithAlpha(0f),
                Shape = EffectShape.Puff,
            });
        }
    }

    private void Sparks(Vector3 point, Vector3 velocity, float strength)
    {
        int n = (int)(10 + 20 * strength);
        if (fx!.Quality == 0) n /= 3;
        for (int i = 0; i < n; i++)
        {
            var v = velocity * (0.4f + 0.4f * fx.Random01()) + new Vector3(fx.RandomSigned() * 1.5f, 1.5f + 3f * fx.Random01(), fx.RandomSigned() * 3f);
            fx.Particles.Emit(new EffectParticle
            {
                Position = point,
                Velocity = v,
                Life = 0.25f + 0.35f * fx.Random01(),
                StartSize = 0.09f,
                EndSize = 0.03f,
                Gravity = 9.8f,
                Drag = 0.8f,
                StartColor = new Color(1f, 0.95f, 0.6f, 1f),
                EndColor = new Color(1f, 0.45f, 0.1f, 0f),
                Shape = EffectShape.Spark,
            });
        }
        fx.PlaySound(ClipSynth.Scrape, 0.5f + 0.5f * strength);
    }

    /// <summary>
    /// With no collider, or one without a MeshRenderer, the answer is the last colour found, at
    /// first the brown the field starts with. A material recoloured while the bike stays on the
    /// same collider is not noticed.
    /// </summary>
    private Color SurfaceColorOf(Collider? c)
    {
        if (c == null) return surfaceColor;
        if (!ReferenceEquals(c, surfaceCollider))
        {
            surfaceCollider = c;
            var r = c.SceneObject.GetComponent<MeshRenderer>();
            if (r != null) surfaceColor = r.Material.Color;
        }
        return surfaceColor;
    }

    protected override void OnFrame()
    {
        if (fx == null || bike == null || body == null) return;
        fx.Quality = RenderWorld.Of(Host).Quality.Level;
        float dt = Time.FrameDeltaTime;
        // Must come before the exit below, or a crash would never be seen: the streams stop for a
        // dead bike, the watching does not.
        WatchRun();
        if (bike.isdead || dt <= 0f) return;
        var input = bike.input;
        bool throttle = input != null && input.forward;
        RearKick(throttle, dt);
        Exhaust(throttle, dt);
        if (bike.Nos_active) Nitro(dt);
    }

    private float QualityShare => fx!.Quality == 0 ? 0.35f : 1f;

    private void RearKick(bool throttle, float dt)
    {
        var rear = bike!.Rear_wheel;
        // Leaving the ground drops the part-particle owed, so nothing is carried across a jump.
        if (rear == null || !rear.grounded) { kickCarry = 0f; return; }
        float speed = body!.Velocity.Length();
        float rate = FeedbackRules.KickRate(throttle, speed, rear.wheel_velocity.Z) * QualityShare;
        kickCarry += rate * dt;
        // Leaves before the surface lookup when no whole particle is due.
        if (kickCarry < 1f) return;
        var surface = SurfaceColorOf(rear.hit.Collider);
        var kind = FeedbackRules.KickOf(surface);
        var color = FeedbackRules.KickColor(surface);
        var back = -Transform.Forward;
        while (kickCarry >= 1f)
        {
            kickCarry -= 1f;
            bool gravel = kind == SurfaceKick.Gravel;
            var v = back * (1.5f + 2.5f * fx!.Random01() + 0.2f * speed) + Vector3.UnitY * (gravel ? 2.5f + 2f * fx.Random01() : 0.6f + fx.Random01())
                + Vector3.UnitX * fx.RandomSigned() * 0.6f;
            fx.Particles.Emit(new EffectParticle
            {
                Position = rear.hit.Point + Vector3.UnitY * 0.05f,
                Velocity = v,
                Life = gravel ? 0.45f + 0.3f * fx.Random01() : 0.7f + 0.6f * fx.Random01(),
                StartSize = gravel ? 0.1f + 0.06f * fx.Random01() : 0.35f,
                EndSize = gravel ? 0.08f : 1.1f + 0.5f * fx.Random01(),
                Gravity = gravel ? 9.8f : 0.5f,
                Drag = gravel ? 0.4f : 2.5f,
                StartColor = color.WithAlpha(gravel ? 1f : 0.75f),
                EndColor = color.WithAlpha(0f),
                Shape = gravel ? EffectShape.Flake : EffectShape.Puff,
            });
        }
    }

    private void Exhaust(bool throttle, float dt)
    {
        // Closed throttle gives 4 puffs a second, one each quarter second; at the lowest quality
        // the share of 0.35 makes that 1.4.
        exhaustCarry += FeedbackRules.ExhaustRate(throttle) * QualityShare * dt;
        if (exhaustCarry < 1f) return;
        var at = Transform.TransformPoint(exhaustPoint);
        var back = -Transform.Forward;
        var velocity = body!.Velocity;
        while (exhaustCarry >= 1f)
        {
            exhaustCarry -= 1f;
            fx!.Particles.Emit(new EffectParticle
            {
                Position = at,
                Velocity = velocity * 0.6f + back * (throttle ? 2.2f : 0.6f) + Vector3.UnitY * 0.5f,
                Life = 0.5f + 0.3f * fx.Random01(),
                StartSize = 0.18f,
                EndSize = throttle ? 0.8f : 0.45f,
                Gravity = -0.6f,
                Drag = 3f,
                StartColor = new Color(0.38f, 0.38f, 0.42f, throttle ? 0.65f : 0.35f),
                EndColor = new Color(0.62f, 0.62f, 0.65f, 0f),
                Shape = EffectShape.Puff,
            });
        }
    }

    private void Nitro(float dt)
    {
        var at = Transform.TransformPoint(exhaustPoint);
        var back = -Transform.Forward;
        var velocity = body!.Velocity;
        flameCarry += 70f * QualityShare * dt;
        while (flameCarry >= 1f)
        {
            flameCarry -= 1f;
            fx!.Particles.Emit(new EffectParticle
            {
                Position = at,
                Velocity = velocity + back * (5f + 3f * fx.Random01()) + new Vector3(0f, fx.RandomSigned(), fx.RandomSigned()) * 0.4f,
                Life = 0.12f + 0.1f * fx.Random01(),
                StartSize = 0.32f,
                EndSize = 0.08f,
                Gravity = 0f,
                Drag = 1f,
                StartColor = new Color(0.55f, 0.8f, 1f, 1f),
                EndColor = new Color(1f, 0.45f, 0.1f, 0f),
                Shape = EffectShape.Puff,
            });
        }
        // Speed streaks: still in the world, drawn stretched along the ride, so they rush past the followed bike.
        float speed = velocity.Length();
        // Near standstill the ride has no useful direction, and the division below would fail at
        // zero speed. The flame above is emitted regardless.
        if (speed < 2f) return;
        var dir = velocity / speed;
        streakCarry += 30f * QualityShare * dt;
        while (streakCarry >= 1f)
        {
            streakCarry -= 1f;
            var offset = dir * (2f + 6f * fx!.Random01()) + new Vector3(fx.RandomSigned() * 1.5f, 0.3f + 2.2f * fx.Random01(), 0f);
            fx.Particles.Emit(new EffectParticle
            {
                Position = Transform.Position + offset,
                Velocity = -dir * 0.01f,
                Life = 0.25f,
                StartSize = 1.6f + 1.2f * fx.Random01(),
                EndSize = 0.4f,
                StartColor = new Color(1f, 1f, 1f, 0.55f),
                EndColor = new Color(1f, 1f, 1f, 0f),
                Shape = EffectShape.Streak,
            });
        }
    }

    // ---- the run ----

    private void WatchRun()
    {
        var f = fx!;
        // Acts only on the frame the bike goes from alive to dead; wasDead is updated after both
        // comparisons.
        if (bike!.isdead && !wasDead)
        {
            f.SlowMotion(TimeFactors.SlowMotion, crashSlowScale, crashSlowSeconds);
            f.PlaySound(ClipSynth.Crash, 1f);
            f.KickCamera(1.2f);
        }
        // A bike placed back on the track rides at full speed again, whatever is left of the crash's slow motion.
        if (!bike.isdead && wasDead && Time.HasFactor(TimeFactors.SlowMotion)) f.EndSlowMotion();
        wasDead = bike.isdead;

        var point = Checkpoint.lastPoint;
        if (!ReferenceEquals(point, lastCheckpoint))
        {
            lastCheckpoint = point;
            // A checkpoint that was cleared or destroyed is remembered as the latest but neither
            // counted nor announced.
            if (Live.IsAlive(point))
            {
                checkpointsThisRun++;
                f.ShowBanner(CheckpointTitle(checkpointsThisRun));
                f.PlaySound(ClipSynth.Checkpoint, 0.9f);
            }
        }

        var gm = GameManager.instance;
        if (!Live.IsAlive(gm)) return;
        if (gm!._collectables_index > coinsSeen)
        {
            // One flying coin for each taken since the last frame: a count going from 3 to 5 sends
            // two. A count that falls sends none and becomes the new base.
            for (int i = coinsSeen; i < gm._collectables_index; i++) f.CoinTaken(Transform.Position + Vector3.UnitY * 0.9f);
            if (gm.coinsText.Length > 0 && gm.coinsText[0] != null) AimCoinsAt(gm.coinsText[0]);
        }
        coinsSeen = gm._collectables_index;
        int flips = gm._front_flip + gm._back_flips;
        // Front and back flips are summed, so several landing within one frame share a single
        // sound.
        if (flips > flipsSeen) f.PlaySound(ClipSynth.Flip, 0.8f);
        flipsSeen = flips;

        if (gm.isWin && !wasWin) Finished();
        wasWin = gm.isWin;
    }

    /// <summary>
    /// Gives the target as a fraction of the screen: a counter centred at (960, 54) on 1920 × 1080
    /// becomes (0.5, 0.05). Without a usable rectangle or screen size the previous target stays.
    /// </summary>
    private void AimCoinsAt(Label counter)
    {
        var rect = counter.SceneObject.GetComponent<UiRect>();
        var rw = RenderWorld.Of(Host);
        if (rect == null || rw.ScreenWidth <= 0 || rw.ScreenHeight <= 0) return;
        var c = rect.ScreenRect.Center;
        if (c == Vector2.Zero) return;
        fx!.CoinTarget = new Vector2(c.X / rw.ScreenWidth, c.Y / rw.ScreenHeight);
    }

    private void Finished()
    {
        var f = fx!;
        f.SlowMotion(TimeFactors.SlowMotion, finishSlowScale, finishSlowSeconds);
        f.Celebrate();
        // The crowd, where the level has placed one, cheers and jumps.
        var crowd = Host.FindObjectsOfType<audience>();
        if (crowd.Count > 0) f.PlaySound(ClipSynth.Cheer, 1f);
        // A figure that already has a Cheering is passed over; a second one would take a mid-hop
        // position as its rest and both would write the same transform.
        foreach (var a in crowd)
            if (a.GetComponent<Cheering>() == null) a.SceneObject.AddComponent<Cheering>();
    }
}
