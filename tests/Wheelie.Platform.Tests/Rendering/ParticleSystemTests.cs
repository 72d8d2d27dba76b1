/*
 * Runs particle systems without drawing and checks how many particles live, where they go and when
 * the system counts as playing. Make attaches a configured system to a fresh object; the tests
 * then advance it through host steps or directly with Simulate.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The settings are applied before the component joins its object, so that those read on start,
    /// such as PlayOnStart, are already in place.
    /// </summary>
    private static ParticleSystem Make(Host host, Action<ParticleSystem> set)
    {
        var ps = new ParticleSystem();
        set(ps);
        host.CreateObject("Blast").AddComponent(ps);
        return ps;
    }

    [Fact]
    public void A_burst_flies_out_falls_and_dies_within_its_lifetime_headless()
    {
        using var test = new TestHost();
        var host = test.Host;
        var ps = Make(host, p => { p.BurstCount = 40; p.Lifetime = 0.5f; p.LifetimeJitter = 0.2f; p.Duration = 0.1f; p.Gravity = new Vector3(0, -10, 0); });
        ps.Transform.Position = new Vector3(0, 5, 0);
        Assert.False(ps.IsPlaying);
        ps.Play();
        // The burst is emitted inside Play itself, before any step.
        Assert.Equal(40, ps.AliveCount);
        host.Step(6);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Position, new Vector3(0, 5, 0)) > 0.1f));
        Assert.False(ps.IsEmitting);
        host.Step(30);   // 0.6 s: past the longest life of 0.5 × 1.2
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_emitter_keeps_emitting_at_its_rate_until_stopped_and_never_exceeds_its_storage()
    {
        using var test = new TestHost();
        var host = test.Host;
        var ps = Make(host, p => { p.BurstCount = 0; p.Rate = 60; p.Loop = true; p.Lifetime = 10f; p.LifetimeJitter = 0f; p.MaxParticles = 100; p.PlayOnStart = true; });
        // About one second at 60 per second; the range allows for one particle either way at the
        // start. With a life of 10 s none has died yet.
        host.Step(61);
        Assert.InRange(ps.AliveCount, 59, 61);
        host.Step(120);
        // 181 steps would have emitted about 180 particles, so the cap of 100 is what holds.
        Assert.Equal(100, ps.AliveCount);
        ps.Stop();
        // Stop ends the emission, but living particles keep the system playing until they die or
        // are cleared.
        Assert.True(ps.IsPlaying);
        ps.Clear();
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_narrow_cone_throws_along_the_objects_up_axis()
    {
        using var test = new TestHost();
        var host = test.Host;
        // Without gravity or drag a particle keeps its launch direction, so its velocity still
        // shows the cone. The check allows 10.5° for a spread of 10°.
        var ps = Make(host, p => { p.BurstCount = 50; p.Spread = 10f; p.Gravity = Vector3.Zero; p.Drag = 0f; });
        ps.Transform.Rotation = Mathx.Euler(90, 0, 0);   // up turned to face +z... or −z; whichever the rotation says
        var up = ps.Transform.Up;
        ps.Play();
        ps.Simulate(0.1f);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), up) > MathF.Cos(10.5f * Mathx.Deg2Rad)));
    }
}
