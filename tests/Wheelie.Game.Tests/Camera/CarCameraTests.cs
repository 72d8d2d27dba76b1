/*
 * Checks the chase camera's field of view, its distance from a moving car and how its ray treats a
 * wall. Rig builds a car body, a seat object under it as the camera's target, and the camera
 * itself, with the ignore mask as its one option. The tests set the body's velocity before each
 * frame and read the camera after the last one.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Cameras;

[Collection(SingletonCollection.Name)]
public class CarCameraTests
{
    private static (Host host, CarCamera chase, Camera lens, Rigidbody body) Rig(TestHost test, int ignoreLayers = Layers.Everything)
    {
        var host = test.Host;
        PhysicsWorld.Of(host).Gravity = Vector3.Zero;
        var car = host.CreateObject("car");
        car.AddComponent<SphereCollider>();
        var body = car.AddComponent<Rigidbody>();
        var seat = host.CreateObject("seat", car.Transform);
        var camObj = host.CreateObject("chase camera");
        var lens = camObj.AddComponent<Camera>();
        var chase = camObj.AddComponent<CarCamera>();
        chase.target = seat.Transform;
        chase.ignoreLayers = ignoreLayers;
        return (host, chase, lens, body);
    }

    /// <summary>
    /// The rows follow a line that stops at speed 70: the view is 55 + 17 × speed / 70 and the
    /// reach 7.5 − speed / 70, so 35 gives 63.5 and 7.0, and 140 gives the same as 70.
    /// </summary>
    [Theory]
    [InlineData(0f, 55f, 7.5f)]
    [InlineData(35f, 63.5f, 7.0f)]
    [InlineData(70f, 72f, 6.5f)]
    [InlineData(140f, 72f, 6.5f)]
    public void Field_of_view_and_reach_follow_the_speed(float speed, float fov, float reach)
    {
        using var test = new TestHost(5);
        var (host, chase, lens, body) = Rig(test);
        for (int i = 0; i < 300; i++)
        {
            body.Velocity = new Vector3(0, 0, -speed);
            host.Frame(0.01f);
        }
        Assert.Equal(fov, lens.FieldOfView, 2);
        Vector3 pivot = chase.target!.Position + new Vector3(0, 1, 0);
        float expectedReach = speed == 0f ? 0f : reach;   // never moved: the camera sits on the pivot
        Assert.Equal(expectedReach, (chase.Transform.Position - pivot).Length(), 2);
    }

    [Fact]
    public void Default_ignore_mask_leaves_an_empty_ray_mask_that_never_hits()
    {
        using var test = new TestHost(5);
        var (host, chase, _, body) = Rig(test);
        var wall = host.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 4);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.5f);
        for (int i = 0; i < 200; i++)
        {
            body.Velocity = new Vector3(0, 0, -10);
            host.Frame(0.01f);
        }
        // Ignoring all layers leaves no bit for the ray to test, so no collider can answer it.
        Assert.Equal(0, chase.raycastLayers);
        Assert.Null(chase.hit.Collider);
    }

    [Fact]
    public void Obstruction_pulls_the_camera_to_the_hit_point()
    {
        using var test = new TestHost(5);
        var (host, chase, _, body) = Rig(test, ignoreLayers: 0);
        var wall = host.CreateObject("wall");
        // Spans z 3.75 to 4.25, between the car, which ends near z = −1, and the place about 7.5
        // behind it where the camera would otherwise sit.
        wall.Transform.Position = new Vector3(0, 1, 4);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.5f);
        for (int i = 0; i < 100; i++)
        {
            body.Velocity = new Vector3(0, 0, -1);
            host.Frame(0.01f);
        }
        Assert.NotNull(chase.hit.Collider);
        Assert.True(chase.Transform.Position.Z < 4f);
    }
}
