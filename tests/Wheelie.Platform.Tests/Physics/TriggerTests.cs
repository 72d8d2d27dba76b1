/*
 * Exercises trigger reports by stepping a small physics world and reading what TriggerLog
 * components on either side of a contact recorded. PassThrough builds the scene shared by two
 * tests: a trigger box at the origin and a ball flying through it. The other tests lay out their
 * own scenes, covering kinematic sensors, ignored pairs, layers, child colliders and handlers that
 * destroy their own object. Reports arise while stepping, so a change to the scene shows in the
 * logs after the next step.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The box reaches 0.5 from the origin and the ball's radius is 0.25, so they overlap while the
    /// ball's centre is within 0.75 of the origin along z. The ball starts at z = −2 moving at +2
    /// with gravity off, so it enters and leaves on a straight line at constant speed.
    /// </summary>
    private static (PhysicsFixture F, BoxCollider Volume, TriggerLog VolumeLog, Rigidbody Ball, TriggerLog BallLog) PassThrough()
    {
        var f = new PhysicsFixture(gravity: false);
        var volume = f.Box("volume", Vector3.Zero, Vector3.One, trigger: true);
        var volumeLog = volume.SceneObject.AddComponent<TriggerLog>();
        var ball = f.Body("ball", new Vector3(0, 0, -2), sphereRadius: 0.25f);
        ball.Velocity = new Vector3(0, 0, 2);
        var ballLog = ball.SceneObject.AddComponent<TriggerLog>();
        return (f, volume, volumeLog, ball, ballLog);
    }

    /// <summary>
    /// Counts the overlapping steps from the ball's position, independently of the reports, and
    /// then checks both logs against that count.
    /// </summary>
    [Fact]
    public void ABodyPassingThroughGetsOneEnterAStayEveryStepInsideAndOneExit()
    {
        var (f, volume, log, ball, ballLog) = PassThrough();
        int insideSteps = 0;
        // The overlap is 1.5 long and takes 0.75 s at speed 2, about 75 steps of 0.01 s. 250 steps
        // carry the ball from −2 to about 3, well past the far side.
        for (int i = 0; i < 250; i++)
        {
            f.Steps(1);
            if (MathF.Abs(ball.Transform.Position.Z) < 0.75f) insideSteps++;
        }
        Assert.Equal(1, log.Enters);
        Assert.Equal(1, log.Exits);
        Assert.InRange(insideSteps, 74, 76);
        // The first step inside is reported as Enter and not also as Stay, hence one Stay fewer
        // than steps inside. The Exit falls on the first step outside.
        Assert.Equal(insideSteps - 1, log.Stays);
        // Reports come in order, one per step, with the other collider as argument.
        Assert.Equal(TriggerPhase.Enter, log.Events[0].Phase);
        Assert.Equal(TriggerPhase.Exit, log.Events[^1].Phase);
        for (int i = 1; i < log.Events.Count; i++) Assert.Equal(log.Events[i - 1].Step + 1, log.Events[i].Step);
        Assert.All(log.Events, e => Assert.Same(ball.GetComponent<SphereCollider>(), e.Other));
        // The body's side hears the same, with the volume as argument.
        Assert.Equal((1, insideSteps - 1, 1), (ballLog.Enters, ballLog.Stays, ballLog.Exits));
        Assert.All(ballLog.Events, e => Assert.Same(volume, e.Other));
        // It was never slowed: a trigger has no contact response.
        Assert.Equal(2f, ball.Velocity.Z, 4);
    }

    /// <summary>
    /// The sensor's body is moved by its parent's transform and not by velocity, so this checks
    /// that a pose inherited from a parent reaches the physics world. It also shows that a
    /// kinematic trigger is tested against a collider without a body.
    /// </summary>
    [Fact]
    public void ATriggerOnAKinematicChildOfAMovingObjectDetectsStaticGround()
    {
        var f = new PhysicsFixture();
        var ground = f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 3);
        var mover = f.Host.CreateObject("rider");
        mover.Transform.Position = new Vector3(0, 2, 0);
        var sensor = f.Host.CreateObject("head", mover.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var rb = sensor.AddComponent<Rigidbody>();
        // Kinematic keeps gravity, which is on in this fixture, from pulling the sensor away from
        // its parent; the lowering in the loop is then its whole motion.
        rb.IsKinematic = true;
        var s = sensor.AddComponent<SphereCollider>();
        s.Radius = 0.2f;
        s.IsTrigger = true;
        var log = sensor.AddComponent<TriggerLog>();
        long enteredAt = -1;
        // Stops at the first Enter, so enteredAt holds the zero-based step in which it came, after
        // i + 1 moves. It stays at −1 if nothing is reported, which fails the range check.
        for (int i = 0; i < 200 && log.Enters == 0; i++)
        {
            mover.Transform.Position += new Vector3(0, -0.02f, 0);
            f.Steps(1);
            if (log.Enters > 0) enteredAt = i;
        }
        Assert.Equal(1, log.Enters);
        Assert.Same(ground, log.Events[0].Other);
        // Sensor bottom = 2 + 0.5 − 0.2 − 0.02·(i + 1) reaches 0 at i ≈ 114.
        Assert.InRange(enteredAt, 113, 116);
    }

    /// <summary>
    /// The first three take the volume out of the world, so no Exit is expected. The last two leave
    /// both colliders in it but stop them from being a trigger pair, and that is reported as an
    /// Exit.
    /// </summary>
    public enum Ending { Disable, Hide, Destroy, ClearTriggerFlag, IgnorePair }

    [Theory]
    [InlineData(Ending.Disable, false)]
    [InlineData(Ending.Hide, false)]
    [InlineData(Ending.Destroy, false)]
    [InlineData(Ending.ClearTriggerFlag, true)]
    [InlineData(Ending.IgnorePair, true)]
    public void EndingAContactOtherThanBySeparationReportsAnExitOnlyWhileBothStayInTheWorld(Ending how, bool exitExpected)
    {
        var (f, volume, log, ball, ballLog) = PassThrough();
        // Parks the ball in the centre of the volume, so the overlap itself never ends and
        // whatever is reported later comes from the chosen ending.
        ball.Velocity = Vector3.Zero;
        ball.Transform.Position = Vector3.Zero;
        f.Steps(3);
        // Three steps at rest give one Enter and two Stays. These totals are the baseline for the
        // checks below.
        Assert.Equal((1, 2), (log.Enters, log.Stays));
        switch (how)
        {
            case Ending.Disable: volume.Enabled = false; break;
            case Ending.Hide: volume.SceneObject.SetActive(false); break;
            case Ending.Destroy: f.Host.Destroy(volume.SceneObject); break;
            case Ending.ClearTriggerFlag: volume.IsTrigger = false; break;
            case Ending.IgnorePair: f.World.IgnoreCollision(volume, ball.GetComponent<SphereCollider>()!); break;
        }
        f.Steps(3);
        int exits = exitExpected ? 1 : 0;
        Assert.Equal(exits, ballLog.Exits);
        Assert.Equal(how is Ending.Hide or Ending.Destroy ? 0 : exits, log.Exits);   // a hidden object hears nothing
        // Still the two Stays from before: the three steps after the ending must not add another.
        Assert.Equal(2, log.Stays);

        // Coming back while still overlapping is a fresh entry.
        switch (how)
        {
            case Ending.Disable: volume.Enabled = true; break;
            case Ending.Hide: volume.SceneObject.SetActive(true); break;
            // A destroyed volume cannot be brought back, so this case has no re-entry to check.
            case Ending.Destroy: return;
            case Ending.ClearTriggerFlag: volume.IsTrigger = true; break;
            case Ending.IgnorePair: f.World.IgnoreCollision(volume, ball.GetComponent<SphereCollider>()!, false); break;
        }
        // One step is enough, since the ball has not moved and the pair counts as new again. The
        // ball's log then holds the first Enter and this one.
        f.Steps(1);
        Assert.Equal(2, ballLog.Enters);
    }

    /// <summary>
    /// Ignored pairs are unordered and tied to the life of the colliders, not to their enabled
    /// state. The count shows that entries are dropped on destruction and do not pile up.
    /// </summary>
    [Fact]
    public void AnIgnoredPairLastsWhileBothCollidersExistAndGoesWithEither()
    {
        var f = new PhysicsFixture(gravity: false);
        var a = f.Box("a", Vector3.Zero, Vector3.One);
        var b = f.Box("b", Vector3.One, Vector3.One);
        var c = f.Box("c", -Vector3.One, Vector3.One);
        f.World.IgnoreCollision(a, b);
        f.World.IgnoreCollision(c, a);
        f.World.IgnoreCollision(a, c);   // the same pair either way round
        // Three calls but two pairs, a–b and a–c.
        Assert.Equal(2, f.World.IgnoredPairCount);

        b.Enabled = false;   // switched off and on again it keeps its pair
        b.SceneObject.SetActive(false);
        f.Steps(1);
        b.SceneObject.SetActive(true);
        b.Enabled = true;
        Assert.True(f.World.IsCollisionIgnored(b, a));

        // Removes a–b and must leave a–c alone.
        f.Host.Destroy(b.SceneObject);
        Assert.Equal(1, f.World.IgnoredPairCount);
        Assert.True(f.World.IsCollisionIgnored(a, c));
        f.Host.Destroy(a);   // the component alone
        Assert.Equal(0, f.World.IgnoredPairCount);
        Assert.False(f.World.IsCollisionIgnored(a, c));
    }

    /// <summary>
    /// The volume overlaps two things from the start: a static box, which must stay silent
    /// throughout, and a ball silenced by the layer matrix until it is switched back on.
    /// </summary>
    [Fact]
    public void TheCollisionMatrixAndStaticPairsGiveNoReports()
    {
        var f = new PhysicsFixture(gravity: false);
        var volume = f.Box("volume", Vector3.Zero, Vector3.One, layer: 10, trigger: true);
        var log = volume.SceneObject.AddComponent<TriggerLog>();
        f.Box("static inside", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        var ball = f.Body("ball", Vector3.Zero);
        ball.SceneObject.Layer = 6;
        f.World.SetLayerCollision(10, 6, false);
        f.Steps(2);
        Assert.Empty(log.Events);
        // Set as (10, 6) and asked as (6, 10): the matrix is symmetric.
        Assert.False(f.World.LayersCollide(6, 10));
        f.World.SetLayerCollision(6, 10, true);
        f.Steps(1);
        // Exactly one Enter, from the ball, although the static box has been inside all along.
        Assert.Equal(1, log.Enters);
        Assert.Same(ball.GetComponent<SphereCollider>(), log.Events[0].Other);
    }

    /// <summary>
    /// The collider sits on the child and the body on its parent. One contact must reach the logs
    /// on both objects, once each.
    /// </summary>
    [Fact]
    public void AChildCollidersReportsReachItsBodysObjectAsWell()
    {
        var f = new PhysicsFixture(gravity: false);
        f.Box("volume", Vector3.Zero, Vector3.One, trigger: true);
        var root = f.Host.CreateObject("bike");
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<TriggerLog>();
        var part = f.Host.CreateObject("part", root.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var partLog = part.AddComponent<TriggerLog>();
        f.Steps(1);
        Assert.Equal(1, rootLog.Enters);
        Assert.Equal(1, partLog.Enters);
    }

    /// <summary>
    /// All three volumes overlap the ball in the first step, and each removes itself inside its own
    /// handler. The ball must still hear all three Enters, and no Exit, because a removed volume
    /// does not report one.
    /// </summary>
    [Fact]
    public void ReportHandlersMayDisableAndDestroyFreely()
    {
        var f = new PhysicsFixture(gravity: false);
        var volumes = new List<BoxCollider>();
        for (int i = 0; i < 3; i++)
        {
            var v = f.Box($"coin{i}", new Vector3(0, 0, i * 0.1f), Vector3.One, trigger: true);
            v.SceneObject.AddComponent<Spend>();
            // Kept in a list because the objects are gone from the scene by the time they are
            // checked.
            volumes.Add(v);
        }
        var ball = f.Body("ball", Vector3.Zero);
        var log = ball.SceneObject.AddComponent<TriggerLog>();
        f.Steps(3);
        Assert.Equal(3, log.Enters);
        Assert.Equal(0, log.Exits);
        Assert.All(volumes, v => Assert.True(v.IsDestroyed || !v.Enabled));
    }

    /// <summary>
    /// Disables its collider and then destroys its object, so both ways of leaving the world happen
    /// while reports are being handed out.
    /// </summary>
    private sealed class Spend : Component
    {
        protected override void OnTriggerEnter(Collider other)
        {
            GetComponent<BoxCollider>()!.Enabled = false;
            Host.Destroy(SceneObject);
        }
    }
}
