/*
 * Checks AddForceToPlayer and FlyRegionNew against one weightless body with a box collider and a
 * constant force of its own. The constructor parks that bike at z = 20; a test then builds a
 * trigger region with Region and either moves the bike into it, so that stepping the host reports
 * the overlap, or sends the trigger messages by hand with Enter and Stay. Regions at z = 50 are
 * out of the bike's reach, so only hand-sent messages arrive there. Run advances time, and the
 * outcome is read from the body's velocity and the force's Enabled flag.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game.Tests.Props;

/// <summary>Force regions with a bare bike body: one box tagged "Player" carrying its rigid body and constant force.</summary>
[Collection(SingletonCollection.Name)]
public class ForceRegionTests : IDisposable
{
    private const float Step = 0.01f;
    private const float Mass = 50f;

    private readonly TestHost test = new(7);
    private Host host => test.Host;
    private readonly SceneObject bike;
    private readonly Rigidbody body;
    private readonly ConstantForce force;

    public ForceRegionTests()
    {
        // Without gravity, a vertical velocity can only come from a region's push.
        PhysicsWorld.Of(host).Gravity = Vector3.Zero;
        bike = host.CreateObject("bike");
        bike.Tag = "Player";
        // A region at the origin reaches 2 m from its centre, so 18 m of clear space lie between
        // it and the bike.
        bike.Transform.Position = new Vector3(0, 1, 20);
        bike.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 1f);
        body = bike.AddComponent<Rigidbody>();
        body.Mass = Mass;
        // The body hangs almost motionless between pushes and must go on being simulated all the
        // same.
        body.NeverSleep = true;
        force = bike.AddComponent<ConstantForce>();
        // 5 N on 50 kg is 0.1 m/s² along −z: too weak to carry the bike anywhere in these short
        // runs, yet a vector that can be recognised later.
        force.Force = new Vector3(0, 0, -5);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The object is live as soon as it is made, so a test must set the region's fields before it
    /// runs a frame or sends a message. The box is a trigger: it reports the bike but doesn't block
    /// it.
    /// </summary>
    private T Region<T>(Vector3 at) where T : Component, new()
    {
        var o = host.CreateObject(typeof(T).Name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    private void Run(float seconds)
    {
        // Rounded, because a float quotient can land just under the whole number and a plain cast
        // would then drop a frame.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) host.Frame(Step);
    }

    /// <summary>
    /// Delivers the message at once, without a frame. The sender is the bike unless another object
    /// is given, and that object must carry a BoxCollider.
    /// </summary>
    private void Enter(Component region, SceneObject? who = null) =>
        host.SendTrigger(region.SceneObject, TriggerPhase.Enter, (who ?? bike).GetComponent<BoxCollider>()!);

    private void Stay(Component region) => host.SendTrigger(region.SceneObject, TriggerPhase.Stay, bike.GetComponent<BoxCollider>()!);

    [Fact]
    public void Pushes_act_per_report_only_while_inside_and_sideways_only_on_stays()
    {
        var region = Region<AddForceToPlayer>(new Vector3(0, 1, 0));
        region.isUp = true;
        region.isRight = true;
        // The bike's own force would add to the velocity, which is compared with exactly zero
        // before the entry.
        force.Enabled = false;
        host.Frame(Step);
        Assert.Equal(Vector3.Zero, body.Velocity);          // outside: nothing

        bike.Transform.Position = new Vector3(0, 1, 0);
        const int inside = 10;
        Run(inside * Step);                                  // one enter, then nine stays
        bike.Transform.Position = new Vector3(0, 1, 20);
        body.Velocity = new Vector3(body.Velocity.X, body.Velocity.Y, 0);
        Run(0.05f);

        // 10000 × dt = 100 per report, a velocity change of 100 × 0.01 ÷ 50 = 0.02.
        float perReport = 10000f * Step * Step / Mass;
        // Up acts on the enter and on the nine stays, 10 × 0.02 = 0.2 m/s; right misses the enter
        // and gets 9 × 0.02 = 0.18 m/s.
        Assert.Equal(inside * perReport, body.Velocity.Y, 4);
        Assert.Equal((inside - 1) * perReport, body.Velocity.X, 4);
    }

    [Fact]
    public void Up_and_down_together_cancel_and_other_bodies_are_ignored()
    {
        var region = Region<AddForceToPlayer>(new Vector3(0, 1, 50));
        region.isUp = true;
        region.isDown = true;
        Enter(region);
        Stay(region);
        var stranger = host.CreateObject("crate");
        stranger.AddComponent<BoxCollider>();
        var crate = stranger.AddComponent<Rigidbody>();
        // With down cleared the region would push upwards, so the crate's zero velocity shows that
        // the untagged body is passed over and not that two pushes cancel.
        region.isDown = false;
        Enter(region, stranger);
        Run(0.03f);
        Assert.Equal(0f, body.Velocity.Y, 5);
        Assert.Equal(Vector3.Zero, crate.Velocity);
    }

    // Sampled times are seconds after the entry.
    public static TheoryData<float, float, float[], bool[]> TimedForces => new()
    {
        // on before off: off at entry, on over [on, off), off after.
        { 0.5f, 1.0f, [0.0f, 0.3f, 0.7f, 1.2f], [false, false, true, false] },
        // off before on: the off step finds it off already, then it comes on and stays on.
        { 1.0f, 0.5f, [0.3f, 0.7f, 1.2f, 3.0f], [false, false, true, true] },
        // on at 0: not within the entry's step; due at the end of the next, it acts from the one after.
        { 0f, 1.0f, [0.0f, 0.01f, 0.02f, 0.5f], [false, false, true, true] },
    };

    [Theory]
    [MemberData(nameof(TimedForces))]
    public void The_timed_constant_force_switches_at_its_own_times(float on, float off, float[] at, bool[] expected)
    {
        var region = Region<AddForceToPlayer>(new Vector3(0, 1, 50));
        var flame = host.CreateObject("flame");
        // Hidden at first, so the region has to show it itself.
        flame.SetActive(false);
        region.isConstantForce = true;
        region.isOnGameObject = true;
        region.onGameObject = flame;
        (region.xForce, region.yForce, region.zForce) = (0f, 300f, -800f);
        region.timeToOn = on;
        region.timeToOff = off;
        // The force is enabled up to here, so an expected "off" at 0.0 s proves that the entry
        // switches it off.
        Enter(region);
        float now = 0f;
        for (int i = 0; i < at.Length; i++)
        {
            // Runs only the gap since the last sample. A first sample at 0.0 runs no frame and
            // reads the state the entry left behind.
            Run(at[i] - now);
            now = at[i];
            Assert.True(expected[i] == force.Enabled, $"at {at[i]} s the force should be {(expected[i] ? "on" : "off")}");
            Assert.Equal(expected[i], flame.ActiveSelf);    // the effect shows over the same span
        }
        // The region's vector has replaced the bike's own (0, 0, −5) and stays in place whether
        // the force ends up on or off.
        Assert.Equal(new Vector3(0, 300, -800), force.Force);
    }

    [Fact]
    public void Entering_again_before_the_routines_fire_leaves_both_sets_running()
    {
        var region = Region<AddForceToPlayer>(new Vector3(0, 1, 50));
        region.isConstantForce = true;
        region.timeToOn = 0.2f;
        region.timeToOff = 0.4f;
        Enter(region);
        Run(0.25f);
        Assert.True(force.Enabled);          // first on at 0.2
        Run(0.05f);
        Enter(region);                       // 0.3: off at once
        Assert.False(force.Enabled);
        Run(0.15f);
        Assert.False(force.Enabled);         // first off at 0.4 finds it off
        Run(0.1f);
        // At 0.55 s the first entry's pair is spent, so only a switch-on started by the second
        // entry can have turned the force on. Had that entry been ignored, the force would still
        // be off.
        Assert.True(force.Enabled);          // second on at 0.5
        Run(0.25f);
        Assert.False(force.Enabled);         // second off at 0.7
    }

    [Fact]
    public void A_hidden_region_abandons_its_pending_switches()
    {
        var region = Region<AddForceToPlayer>(new Vector3(0, 1, 50));
        region.isConstantForce = true;
        region.timeToOn = 0.2f;
        region.timeToOff = 0.4f;
        Enter(region);
        region.SceneObject.SetActive(false);
        Run(0.5f);
        Assert.False(force.Enabled);
    }

    [Fact]
    public void A_fly_region_does_nothing_at_all_without_its_constant_force_flag()
    {
        var region = Region<FlyRegionNew>(new Vector3(0, 1, 50));
        (region.xForce, region.yForce, region.zForce) = (0f, 5000f, 0f);
        region.timeToOn = 0.1f;
        region.timeToOff = 0.3f;
        Enter(region);
        Stay(region);
        // Runs past both times. Had the routines started, the switch-off at 0.3 s would have come
        // last and left the force disabled.
        Run(0.5f);
        Assert.Equal(0f, body.Velocity.Y);      // no entry push
        Assert.True(force.Enabled);             // and no switching
    }

    [Fact]
    public void A_fly_region_pushes_once_holds_the_force_off_inside_and_lets_it_act_with_its_own_vector_after()
    {
        var region = Region<FlyRegionNew>(new Vector3(0, 1, 0));
        region.isConstantForce = true;
        (region.xForce, region.yForce, region.zForce) = (0f, 5000f, 0f);
        region.timeToOn = 0.3f;
        region.timeToOff = 1.0f;
        force.Force = new Vector3(0, 0, -5);

        bike.Transform.Position = new Vector3(0, 1, 0);
        Run(0.1f);                                      // inside for ten steps: off in each
        Assert.False(force.Enabled);
        bike.Transform.Position = new Vector3(0, 1, 20);
        body.Velocity = new Vector3(0, body.Velocity.Y, 0);
        Run(0.05f);
        // The single entry push: 5000 × 0.01 ÷ 50; no stay adds to it.
        Assert.Equal(5000f * Step / Mass, body.Velocity.Y, 4);
        Run(0.3f);                                      // 0.45 s after entry: every switch-on has fired
        Assert.True(force.Enabled);
        // The region's 5000 went into the entry push only; unlike AddForceToPlayer, it leaves the
        // vector on the bike's force alone.
        Assert.Equal(new Vector3(0, 0, -5), force.Force);
        Run(0.6f);                                      // past 1.0 s after entry
        Assert.False(force.Enabled);
    }

    [Fact]
    public void Staying_in_a_fly_region_allocates_nothing_once_warm()
    {
        var region = Region<FlyRegionNew>(new Vector3(0, 1, 0));
        region.isConstantForce = true;
        region.timeToOn = 0.05f;
        region.timeToOff = 0.1f;
        bike.Transform.Position = new Vector3(0, 1, 0);
        Run(1f);
        // The warm-up second is over, so one-time allocations are done and the switches started by
        // earlier stays come due as fast as new ones start. The measured second holds 100 frames
        // inside the region, so even one small allocation per stay would show. The counter covers
        // this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
