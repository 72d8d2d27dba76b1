namespace Wheelie.Game;

/// <summary>
/// A development rider: holds throttle, brake and both leans for random spans and taps the jump, all drawn from
/// <see cref="seed"/> alone, and revives the bike a random while after the revive panel shows. It acts in the
/// physics steps, so the same seed rides the same ride at any frame rate: the ride fuzzer's scripts, and what
/// <c>--ride</c> plays again in the window. A how-to overlay that holds the game it presses on past at once.
/// </summary>
public class RandomRider : Component
{
    public int seed;

    /// <summary>The host seed of a fuzzed ride; with the rider's seed as the run's seed it makes the whole ride
    /// repeatable.</summary>
    public const int HostSeed = 4321;

    private Random? rng;
    private float now, throttleUntil, brakeUntil, backUntil, frontUntil, reviveAt = -1f;
    private bool throttle, brake, back, front;

    protected override void OnPhysicsStep()
    {
        var bike = BikeController.instance;
        var gm = GameManager.instance;
        if (!Live.IsAlive(bike) || !Live.IsAlive(gm) || bike!.input is not { } input) return;
        rng ??= new Random(seed);
        float dt = Time.DeltaTime;
        now += dt;
        Redraw(ref throttle, ref throttleUntil, 0.8f, 0.3f, 4f);
        Redraw(ref brake, ref brakeUntil, 0.12f, 0.2f, 1.2f);
        Redraw(ref back, ref backUntil, 0.35f, 0.1f, 2.5f);
        Redraw(ref front, ref frontUntil, 0.3f, 0.1f, 1.5f);
        bool jump = rng.NextDouble() < 0.4 * dt;
        if (bike.isdead)
        {
            if (reviveAt < 0f) reviveAt = now + 1.6f + (float)rng.NextDouble() * 1.5f;
            if (now >= reviveAt && gm!.revive is { } panel && panel.ActiveSelf)
            {
                reviveAt = -1f;
                gm.RevivePlayerByAds();
            }
        }
        input.forward = throttle;
        input.brake = brake;
        input.backlean = back;
        input.frontlean = front;
        if (jump) bike.Jump_Up();
    }

    // The overlay holds the clock, so no physics step comes to notice it.
    protected override void OnFrame() => TutorialManager.PressContinue(Host);

    private void Redraw(ref bool held, ref float until, float onChance, float minSpan, float maxSpan)
    {
        if (now < until) return;
        held = rng!.NextDouble() < onChance;
        until = now + minSpan + (float)rng.NextDouble() * (maxSpan - minSpan);
    }
}
