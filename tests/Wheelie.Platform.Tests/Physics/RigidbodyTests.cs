using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void FreeFallOverOneSecondMatchesHalfGTSquared()
    {
        var f = new PhysicsFixture();
        var rb = f.Body("ball", new Vector3(0, 100, 0));
        int steps = (int)MathF.Round(1f / f.Dt);
        f.Steps(steps);
        Assert.Equal(steps, f.Host.Time.PhysicsStepCount);
        float fallen = 100f - rb.Transform.Position.Y;
        float expected = 9.81f * 0.5f;
        Assert.InRange(fallen, expected * 0.99f, expected * 1.01f);
        Assert.Equal(-9.81f, rb.Velocity.Y, 2);
    }
}
