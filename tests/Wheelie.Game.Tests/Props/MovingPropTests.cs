/*
 * Steps the moving props in a bare host and compares their pose, material or mesh with values
 * worked out by hand. Place stages an object, lets the test fill in the component's fields and
 * only then spawns it, so the prop starts with its settings in place; Run then advances the time
 * in whole frames. The host's log is collected in a list, where the tests of wrongly set up props
 * look for a line that starts with the object's and the component's name.
 */
using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Props;

/// <summary>Spinners, movers, texture animators and load-time merging, stepped at 100 frames a second.</summary>
[Collection(SingletonCollection.Name)]
public class MovingPropTests : IDisposable
{
    private const float Step = 0.01f;

    private readonly TestHost test = new(5);
    private Host host => test.Host;
    private readonly List<string> log = new();

    /// <summary>
    /// Hooked up before a test places anything, so reports made while a prop is spawning are caught
    /// as well.
    /// </summary>
    public MovingPropTests() => host.Logger = log.Add;

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Setup runs while the object is still staged, and may also add the components the prop relies
    /// on, such as a renderer. Settings made after Spawn could come too late for a prop that reads
    /// them as it starts.
    /// </summary>
    private T Place<T>(Action<T> setup, string name = "prop") where T : Component, new()
    {
        var o = host.CreateStaged(name);
        var c = o.AddComponent<T>();
        setup(c);
        host.Spawn(o);
        return c;
    }

    private void Run(float seconds)
    {
        // 3.95 s gives 395 frames; rounding absorbs the float error in the quotient, which a plain
        // cast could turn into a lost frame.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) host.Frame(Step);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product of two unit quaternions is the cosine of half the angle between them, so this bound
    /// lets through a difference of about half a degree.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The name selects the setup in the test below; the vector is the turn in degrees after one
    /// second. For AxisRotator the number after x is the smooth factor, which scales the 45° a
    /// second: 0 stops it and 2 gives 90°. The x1 row leaves smooth at its default.
    /// </summary>
    public static TheoryData<string, Vector3> Spinners => new()
    {
        { "RotateObject", new Vector3(0, 0, 90) },
        { "AxisRotator x0", Vector3.Zero },
        { "AxisRotator x1", new Vector3(45, 0, 0) },
        { "AxisRotator x2", new Vector3(90, 0, 0) },
        { "tazo_rotate", new Vector3(0, 60, 0) },
    };

    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinners_turn_by_speed_times_time_about_their_own_axes(string kind, Vector3 degreesAfterOneSecond)
    {
        Component spinner = kind switch
        {
            "RotateObject" => Place<RotateObject>(c => c.axisSpeed = new Vector3(0, 0, 90)),
            "AxisRotator x0" => Place<AxisRotator>(c => (c.Axis, c.smooth) = (new Vector3(45, 0, 0), 0f)),
            "AxisRotator x1" => Place<AxisRotator>(c => c.Axis = new Vector3(45, 0, 0)),
            "AxisRotator x2" => Place<AxisRotator>(c => (c.Axis, c.smooth) = (new Vector3(45, 0, 0), 2f)),
            _ => Place<tazo_rotate>(c => c.rotate_y = 60f),
        };
        // Tilted first, so a turn about the world's axes instead of the object's own would show.
        var start = Mathx.Euler(0, 0, 30);
        spinner.Transform.Rotation = start;
        Run(1f);
        // With the turn on the right it is applied first, in the object's own frame. The other
        // order would describe a turn about the world's axes and differ for this tilted start.
        AssertRotation(start * Mathx.Euler(degreesAfterOneSecond), spinner.Transform.Rotation);
    }

    [Fact]
    public void A_mover_turns_then_drifts_along_its_turned_axes()
    {
        var mover = Place<I_MoveAndRotate>(c => (c.rotationSpeed, c.translationSpeed) = (new Vector3(0, 90, 0), new Vector3(0, 0, 2)));
        Run(1f);
        AssertRotation(Mathx.Euler(0, 90, 0), mover.Transform.Rotation);
        // Forward swings from +z to +x over the second: the path is a quarter circle of radius 2 × (2 ÷ π).
        Vector3 p = mover.Transform.Position;
        float r = 4f / MathF.PI;
        // Each frame turns before it moves, so the 100 chords of 0.02 m end about 0.01 m away from
        // the ideal arc. One decimal allows for that.
        Assert.Equal(r, p.X, 1);
        Assert.Equal(r, p.Z, 1);
        Assert.Equal(0f, p.Y, 5);
    }

    [Fact]
    public void A_spawner_snaps_back_below_its_floor_and_keeps_its_velocity()
    {
        // Without gravity the rock keeps exactly the speed it is given, so the frame in which it
        // crosses the floor can be worked out.
        PhysicsWorld.Of(host).Gravity = Vector3.Zero;
        var start = new Vector3(1, 10, -4);
        var rock = Place<Spawner>(c => (c.startPosition, c.underY) = (start, 0f));
        rock.SceneObject.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = rock.SceneObject.AddComponent<Rigidbody>();
        // The rock was never positioned by the test; this frame shows that the component itself
        // moves it to startPosition.
        host.Frame(Step);
        Assert.Equal(start, rock.Transform.Position);
        body.Velocity = new Vector3(0, -50, 0);
        // At 50 m/s the rock drops 0.5 m a frame: 19 frames take it from 10 to about 0.5, still
        // above underY = 0, and two more take it past the floor.
        Run(0.19f);
        Assert.True(rock.Transform.Position.Y > 0f);
        Run(0.02f);                                     // crossed below 0 and snapped back
        // The bound of 9 leaves room for a frame's fall of 0.5 m after the snap back to 10.
        Assert.True(rock.Transform.Position.Y > 9f, $"at {rock.Transform.Position}");
        Assert.Equal(-50f, body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, -1f, 30f, 0f)]
    [InlineData(1f, 0f, 0f, 30f)]
    [InlineData(0f, 0.4f, -12f, 0f)]
    public void The_stage_tilts_with_the_device(float ax, float ay, float aboutX, float aboutY)
    {
        InputSystem.Of(host).Acceleration = new Vector3(ax, ay, -1f);
        var stage = Place<LevelTilt>(_ => { });
        host.Frame(Step);
        // One g of sideways tilt is 30°: x turns the stage about y with the same sign, y turns it
        // about x with the sign reversed, so 0.4 gives −12°.
        AssertRotation(Mathx.Euler(aboutX, aboutY, 0f), stage.Transform.Rotation);
    }

    [Fact]
    public void A_strong_tilt_is_pulled_towards_one_g_by_a_tenth_of_the_frame()
    {
        // a.y = −2: p = 2, pulled towards 1 by dt ÷ 10 = 0.001 → 1.999.
        AssertRotation(Mathx.Euler(1.999f * 30f, 0f, 0f), LevelTilt.Tilt(new Vector3(0f, -2f, 0f), Step));
    }

    /// <summary>
    /// The array lists the expected counter once per 0.1 s. At 10 fps that is one step each time,
    /// wrapping at the number of textures: three give 1, 2, 0, 1, while a single one stays at 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 0, 0, 0 })]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    public void Water_flips_through_its_frames_at_its_rate(int textures, int[] framesEvery100ms)
    {
        var names = Enumerable.Range(0, textures).Select(i => $"water{i}").ToList();
        var normals = Enumerable.Range(0, textures).Select(i => $"water{i}_n").ToList();
        var water = Place<WaterAnim2>(c =>
        {
            c.SceneObject.AddComponent<MeshRenderer>();
            (c.Textures, c.NormalTextures, c.NormalMapOn, c.fps) = (names, normals, true, 10);
        });
        var material = water.GetComponent<MeshRenderer>()!.Material;
        host.Frame(Step);                               // the first step comes at once, on the next frame
        for (int i = 0; i < framesEvery100ms.Length; i++)
        {
            host.Frame(Step);
            Assert.Equal(framesEvery100ms[i], water.counter);
            host.Frame(Step);                           // the material follows on the next frame's update
            Assert.Equal(names[water.counter], material.MainTexture);
            Assert.Equal(normals[water.counter], material.GetTexture(WaterAnim2.NormalMapSlot));
            // With the two frames above this makes ten, exactly one period, so each round samples
            // the counter at the same point of its cycle.
            Run(0.1f - 2 * Step);
        }
    }

    [Fact]
    public void Water_without_a_rate_or_textures_is_reported_and_stays_still()
    {
        // Each object lacks one thing: the pond has a texture but a rate of 0, the puddle has a
        // rate but is given no textures.
        var water = Place<WaterAnim2>(c => (c.Textures, c.fps) = (["a"], 0), "pond");
        Place<WaterAnim2>(c => c.fps = 10, "puddle");
        Run(0.5f);
        Assert.Equal(0, water.counter);
        Assert.Contains(log, l => l.StartsWith("pond/WaterAnim2"));
        Assert.Contains(log, l => l.StartsWith("puddle/WaterAnim2"));
    }

    [Fact]
    public void One_scroller_holds_a_fixed_offset_while_the_other_scrolls()
    {
        var fixedOne = Place<New_UVScroller>(c => { c.SceneObject.AddComponent<MeshRenderer>(); c.speedx = 2f; });
        var scrolling = Place<tazo_UVScroller>(c => { c.SceneObject.AddComponent<MeshRenderer>(); c.speedX = 2f; });
        Run(0.5f);
        var a = fixedOne.GetComponent<MeshRenderer>()!.Material.MainTextureOffset;
        // The offset is speed times a single frame, 2 × 0.01 = 0.02, and doesn't add up. After
        // half a second it is still one frame's worth, and the next half second leaves it
        // unchanged.
        Assert.Equal(0.02f, a.X, 5);
        Assert.Equal(0.005f, a.Y, 5);                    // speedy defaults to 0.5
        Run(0.5f);
        Assert.Equal(a, fixedOne.GetComponent<MeshRenderer>()!.Material.MainTextureOffset);
        var b = scrolling.myrender!.Material.MainTextureOffset;
        // This one accumulates over both runs: 2 a second for 1 s is 2, and the untouched vertical
        // speed gives 0.5.
        Assert.Equal(2f, b.X, 3);
        Assert.Equal(0.5f, b.Y, 3);
        Assert.Equal((scrolling.timeWentX, scrolling.timeWentY), (b.X, b.Y));
    }

    [Fact]
    public void A_board_comes_loose_after_four_seconds_unless_its_own_body_is_kinematic()
    {
        // Gravity is left on here, since a loosened board has to fall.
        PhysicsWorld.Of(host);
        var board = Place<MovementPhatta>(c => c.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, 1), "board");
        board.Transform.Position = new Vector3(0, 10, 0);
        var pinned = Place<MovementPhatta>(c =>
        {
            c.SceneObject.AddComponent<BoxCollider>();
            // The board above has no body and gets one from the component when it comes loose.
            // This one hands over its own kinematic body, which must still hold it in place after
            // the same four seconds.
            c.rigid = c.SceneObject.AddComponent<Rigidbody>();
            c.rigid.IsKinematic = true;
        }, "pinned");
        pinned.Transform.Position = new Vector3(10, 10, 0);
        // Stops just short of the four seconds; the 0.1 s run below crosses them.
        Run(3.95f);
        Assert.Null(board.rigid);
        Assert.False(board.ismovement);
        Run(0.1f);
        Assert.NotNull(board.rigid);
        Assert.True(board.ismovement);
        Assert.True(pinned.ismovement);
        Run(1f);
        Assert.True(board.Transform.Position.Y < 8f, $"board at {board.Transform.Position}");
        Assert.Equal(10f, pinned.Transform.Position.Y, 4);
    }

    [Fact]
    public void Mesh_combine_merges_its_hierarchy_into_world_space_and_hides_the_pieces()
    {
        // Staged, so that the pieces and the combiner are all in place before the root is spawned.
        var root = host.CreateStaged("rocks");
        var own = root.AddComponent<MeshRenderer>();
        // An empty mesh adds no vertices of its own, so the count below comes from the pieces
        // alone.
        own.Mesh = new MeshData();
        var a = host.CreateObject("a", root.Transform);
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.AddComponent<MeshRenderer>().Color = new Color(1, 0, 0);
        var b = host.CreateObject("b", a.Transform);
        b.Transform.LocalPosition = new Vector3(0, 3, 0);
        // As a child of a, this piece lies at (5, 3, 0) in the world and is 2 m wide. Leaving out
        // its parent's offset or its own scale would show in the bounds.
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        b.AddComponent<MeshRenderer>();
        var off = host.CreateObject("hidden", root.Transform);
        off.AddComponent<MeshRenderer>();
        off.SetActive(false);
        root.AddComponent<MeshCombine>();
        host.Spawn(root);
        host.Frame(Step);

        var box = Primitives.Get(PrimitiveType.Box)!;
        Assert.True(root.ActiveSelf);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal(2 * box.Vertices.Length, own.Mesh!.Vertices.Length);   // the hidden piece stays out
        var (min, max) = own.Mesh.Bounds;
        // Piece a spans 4.5 to 5.5 in x and −0.5 to 0.5 in y and z; b spans 4 to 6, 2 to 4 and −1
        // to 1. These corners enclose both.
        Assert.Equal(new Vector3(4, -0.5f, -1), min);
        Assert.Equal(new Vector3(6, 4, 1), max);
        // The index falls in the middle of the first box's vertices, which belong to the red piece
        // a, so the renderer's colour has been written into the merged vertices.
        Assert.Equal(new Color(1, 0, 0), own.Mesh.Colors![box.Vertices.Length / 2]);
    }

    [Fact]
    public void Mesh_combine_without_its_own_renderer_is_reported()
    {
        var root = host.CreateStaged("loose rocks");
        host.CreateObject("a", root.Transform).AddComponent<MeshRenderer>();
        root.AddComponent<MeshCombine>();
        host.Spawn(root);
        host.Frame(Step);
        Assert.Contains(log, l => l.StartsWith("loose rocks/MeshCombine"));
        // With no renderer to take the merged mesh, the piece must stay visible or the rocks would
        // vanish.
        Assert.True(root.Transform.GetChild(0).SceneObject.ActiveSelf);
    }
    [Fact]
    public void Movement_walks_on_the_input_axes_per_frame_turns_with_the_mouse_and_clamps_its_cameras_pitch()
    {
        var animated = host.CreateObject("figure");
        var anim = animated.AddComponent<Animator>();
        var walker = host.CreateStaged("walker");
        // Attached before the camera, which makes the camera the walker's second child, the one
        // that Movement pitches.
        host.CreateObject("body").Transform.SetParent(walker.Transform, keepWorldPose: false);
        var camera = host.CreateObject("camera");
        camera.Transform.SetParent(walker.Transform, keepWorldPose: false);
        var move = walker.AddComponent<Movement>();
        (move.speed, move.cameraRotSpeed, move.rotClampMin, move.rotClampMax, move.getAnim) = (0.1f, 2f, -30f, 30f, animated);
        host.Spawn(walker);
        var input = InputSystem.Of(host);
        host.Frame(Step);

        input.SetKey(Key.Up, true);
        // Ten frames at 0.1 make 1 m. Were the speed multiplied by the frame time, the walker
        // would get only 0.01 m.
        for (int i = 0; i < 10; i++) host.Frame(Step);
        input.SetKey(Key.Up, false);
        Assert.Equal(1f, walker.Transform.Position.Z, 3);   // 0.1 a frame along its forward, whatever the frame's length

        // The mouse turns the walker about y and pitches the camera child, within the clamp (the angle itself runs on).
        input.SetMousePosition(new Vector2(100, 100));
        // Settles the pointer at a known place, so the next move is purely vertical.
        host.Frame(Step);
        input.SetMousePosition(new Vector2(100, -300));   // 400 px up: the pitch goes 80° up
        host.Frame(Step);
        Assert.True(move.angle < -30f, $"angle {move.angle}");
        AssertRotation(Mathx.Euler(-30f, 0f, 0f), camera.Transform.LocalRotation);

        // Without a second child or an animated figure it stays put and says why.
        var lone = Place<Movement>(m => m.speed = 1f, "lone walker");
        input.SetKey(Key.Up, true);
        // With the key held, a working walker of speed 1 would move a full metre in this one
        // frame.
        host.Frame(Step);
        Assert.Equal(Vector3.Zero, lone.Transform.Position);
        Assert.Contains(log, l => l.StartsWith("lone walker/Movement"));
    }
}
