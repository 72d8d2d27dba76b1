/*
 * Rides level 1 with a scripted driver and measures, frame by frame, how the follow camera shows
 * the bike. Frames count only after a full second at 11 units/s or more and with the bike on the
 * ground. Each one projects the bike, the rider's head, both wheels and the track ahead to screen
 * pixels and keeps the worst values, which are checked once the ride is over.
 */
using System.Numerics;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Cameras;

/// <summary>How the follow camera frames the bike on the 1280 × 720 screen at cruising speed on level 1.</summary>
[Collection(SingletonCollection.Name)]
public class CameraFramingTests(ITestOutputHelper output)
{
    [Fact]
    public void At_cruising_speed_the_bike_fills_an_eighth_of_the_screen_and_a_second_and_a_half_of_track_shows_ahead()
    {
        using var w = new RunWorld(level: 1, bike: 1);
        var ride = new RideScript(w) { Cruise = 12f };
        var screen = new Vector2(1280f, 720f);
        // Starting at the infinities makes the range checks fail if no frame ever qualified,
        // instead of passing on nothing.
        float minHeight = float.PositiveInfinity, minAhead = float.PositiveInfinity, minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        float cruising = 0f;
        for (float t = 0f; t < 14f; t += RunWorld.Frame)
        {
            ride.Drive();
            w.Host.Frame(RunWorld.Frame);
            var bike = w.Bike;
            // Measured once the camera has settled behind a bike cruising on the ground.
            cruising = bike.rgdbdy!.Velocity.Length() >= 11f ? cruising + RunWorld.Frame : 0f;
            if (cruising < 1f || bike.In_Air) continue;
            var cam = CameraFollow.instance!.cam!;
            Vector3 p = bike.Transform.Position;
            var head = bike.riderIk?.anim?.GetBoneTransform(HumanBone.Head);
            // Without a head bone, a point 1.7 up the bike's own axis stands in for the rider's
            // head.
            Vector3 top = head?.Position ?? p + bike.Transform.Up * 1.7f;
            // Screen y grows downwards, so the bike's point minus the head gives a positive
            // height.
            float height = cam.WorldToScreenPoint(p, screen).Y - cam.WorldToScreenPoint(top, screen).Y;
            minHeight = MathF.Min(minHeight, height);
            // The whole bike stays well inside the screen.
            foreach (var wheel in new[] { bike.Rear_wheel!, bike.Front_wheel! })
            {
                Vector3 s = cam.WorldToScreenPoint(wheel.Transform.Position, screen);
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
            }
            // How much of the track ahead is on screen, in seconds at the bike's speed.
            float speed = bike.rgdbdy!.Velocity.Length(), ahead = 0f;
            // Walks along the track in half-unit steps and stops at the first point behind the
            // camera or off the screen, so only an unbroken visible stretch counts. At 12 units/s
            // the required 1.5 s is 18 units.
            for (float d = 0f; d < 60f; d += 0.5f)
            {
                float z = p.Z - d;
                Vector3 s = cam.WorldToScreenPoint(new Vector3(p.X, ride.HeightAt(z), z), screen);
                if (s.Z <= 0f || s.X < 0f || s.X > screen.X || s.Y < 0f || s.Y > screen.Y) break;
                ahead = d / speed;
            }
            minAhead = MathF.Min(minAhead, ahead);
        }
        output.WriteLine($"at cruising speed: bike and rider {minHeight:F0} px of 720 at the least, {minAhead:F2} s of track ahead at the least, wheels from x = {minX:F0} to {maxX:F0} px of 1280");
        Assert.InRange(minX, 0.1f * screen.X, 0.9f * screen.X);
        Assert.InRange(maxX, 0.1f * screen.X, 0.9f * screen.X);
        // An eighth of 720 is 90 px; the 5 % tolerance lowers the limit to 85.5.
        Assert.True(minHeight >= 720f / 8f * 0.95f, $"{minHeight:F0} px");
        Assert.True(minAhead >= 1.5f, $"{minAhead:F2} s ahead");
    }
}
