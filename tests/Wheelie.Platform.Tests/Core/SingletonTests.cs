/*
 * Checks how a Singleton component registers itself in its static instance, refuses a second one
 * and lets go when destroyed. HostIn clears the static and loads the scene a test needs, and Make
 * adds a Solo to a new object; the tests then compare Solo.instance and the hook counters. Which
 * scene is active matters: in scene 1, the menu, a second Solo may stay, while in the other scenes
 * used here its object is destroyed.
 */
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Core;

public class SingletonTests
{
    private sealed class Solo : Singleton<Solo>
    {
        /// <summary>
        /// Counting the hooks separately shows whether a refused Solo was merely destroyed or had
        /// come to life first.
        /// </summary>
        public int Creates, Enables, Frames;
        protected override void OnCreate() => Creates++;
        protected override void OnEnable() => Enables++;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>Makes a Solo on its own object in scene <paramref name="sceneIndex"/> (loaded at once), inside a frame or outside.</summary>
    private static (Host Host, TinyScenes Source) HostIn(TestHost test, int sceneIndex)
    {
        // The static outlives a single test, so an instance left by an earlier one would otherwise
        // take part in the next registration.
        Solo.instance = null;
        var (host, src) = TinyScenes.Make(test);
        host.Scenes.Load(sceneIndex);
        return (host, src);
    }

    private static Solo Make(Host host, string name)
    {
        var o = host.CreateObject(name);
        return o.AddComponent<Solo>();
    }

    [Fact]
    public void First_registers_and_a_second_outside_the_menu_destroys_its_object()
    {
        using var test = new TestHost();
        var (host, _) = HostIn(test, 4);
        var first = Make(host, "first");
        Assert.Same(first, Solo.instance);
        var second = Make(host, "second");
        Assert.Same(first, Solo.instance);
        // Outside a frame the refusal takes effect at once, so this holds with no step in between.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal(0, second.Creates);   // a refused newcomer never comes to life
        Assert.Equal(0, second.Enables);
    }

    [Fact]
    public void A_second_created_inside_a_frame_is_destroyed_at_the_end_of_the_phase_without_running()
    {
        using var test = new TestHost();
        var (host, _) = HostIn(test, 2);
        var first = Make(host, "first");
        Solo? second = null;
        var spawner = host.CreateObject("spawner").AddComponent<Recorder>();
        // Creating the second one inside OnFrame means its object can only be removed when the
        // phase ends. The null check keeps it to a single attempt.
        spawner.OnHook = (_, hook) => { if (hook == "OnFrame" && second == null) second = Make(host, "second"); };
        host.Step(3);
        Assert.NotNull(second);
        Assert.True(second!.SceneObject.IsDestroyed);
        // Adding the three counters is enough: the sum is zero only if none of the hooks ran.
        Assert.Equal(0, second.Creates + second.Enables + second.Frames);
        Assert.Same(first, Solo.instance);
    }

    [Fact]
    public void In_the_menu_scene_a_second_stays_but_is_not_registered()
    {
        using var test = new TestHost();
        var (host, _) = HostIn(test, 1);
        Assert.Equal(1, host.Scenes.ActiveSceneIndex);
        var first = Make(host, "first");
        var second = Make(host, "second");
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.Equal(1, second.Creates);
        // Staying alive does not make the second one the instance; the first keeps that place.
        Assert.Same(first, Solo.instance);
        host.Step(1);
        Assert.Equal(1, second.Frames);
    }

    [Fact]
    public void The_registered_instance_clears_when_destroyed_and_the_next_registers()
    {
        using var test = new TestHost();
        var (host, _) = HostIn(test, 4);
        var first = Make(host, "first");
        host.Destroy(first.SceneObject);
        // Clearing happens within the destroy call, so the next Solo can register without a step
        // in between.
        Assert.Null(Solo.instance);
        var next = Make(host, "next");
        Assert.Same(next, Solo.instance);
        // Destroying the component alone clears it too.
        host.Destroy(next);
        Assert.Null(Solo.instance);
    }

    [Fact]
    public void A_reference_into_an_unloaded_scene_reads_as_not_alive()
    {
        using var test = new TestHost();
        var (host, _) = HostIn(test, 4);
        var first = Make(host, "first");
        Transform t = first.Transform;
        SceneObject o = first.SceneObject;
        // A replacing load destroys the object along with its scene, while the C# references held
        // here remain non-null; Live.IsAlive is what tells the two conditions apart.
        host.Scenes.Load(3);
        Assert.False(Live.IsAlive(first));
        Assert.False(Live.IsAlive(t));
        Assert.False(Live.IsAlive(o));
        Assert.False(Live.IsAlive(null));
        Assert.Null(Solo.instance);
        // A stale static (one that missed its destroy) still counts as none: the newcomer registers.
        Solo.instance = first;
        // Registration must look at whether the held instance is alive, not only whether it is
        // null; otherwise this newcomer would be refused and its object destroyed.
        var fresh = Make(host, "fresh");
        Assert.Same(fresh, Solo.instance);
        Assert.False(fresh.SceneObject.IsDestroyed);
    }
}
