/*
 * Checks that entering a volume sets the nitro gauge: FakeNosAdjustAble to its own nosvalue,
 * FakeNitorusEasyMode and AddForceToPlayer to 150. The gauge sits on the same object as the N2O
 * button of GameManager.instance, and without that instance the volumes leave it alone. Trigger
 * messages are sent by hand, so no frame is run.
 */
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Props;

/// <summary>The volumes that refill the HUD's nitro gauge on the run manager's nitro button.</summary>
[Collection(SingletonCollection.Name)]
public class NitroRefillTests : IDisposable
{
    private readonly TestHost test = new(2);
    private Host host => test.Host;
    private readonly _circular_slider gauge;
    private readonly Collider bike;

    public NitroRefillTests()
    {
        var button = host.CreateObject("N2O");
        gauge = button.AddComponent<_circular_slider>();
        // Differs from every value the volumes set, so an untouched gauge can be told apart.
        gauge._value = 20f;
        GameManager.instance = new GameManager { N2O = button.AddComponent<Button>() };
        var b = host.CreateObject("bike");
        b.Tag = "Player";
        bike = b.AddComponent<BoxCollider>();
    }

    public void Dispose()
    {
        // The instance is static and would otherwise outlive this test's host.
        GameManager.instance = null;
        test.Dispose();
    }

    /// <summary>
    /// The value matters to the adjustable kind only.
    /// </summary>
    private Component Volume(string kind, float value) => kind switch
    {
        "adjustable" => Add<FakeNosAdjustAble>(v => v.nosvalue = value),
        "easy" => Add<FakeNitorusEasyMode>(_ => { }),
        _ => Add<AddForceToPlayer>(v => v.isRight = true),
    };

    private T Add<T>(Action<T> setup) where T : Component, new()
    {
        var c = host.CreateObject(typeof(T).Name).AddComponent<T>();
        setup(c);
        return c;
    }

    [Theory]
    [InlineData(new[] { "adjustable:75" }, 75f)]
    [InlineData(new[] { "easy" }, 150f)]
    [InlineData(new[] { "push" }, 150f)]
    [InlineData(new[] { "easy", "adjustable:40" }, 40f)]      // the later entry wins
    [InlineData(new[] { "adjustable:40", "adjustable:40", "easy" }, 150f)]
    [InlineData(new[] { "adjustable:5", "adjustable:5" }, 5f)] // every entry sets it again, no once-only flag
    public void The_last_volume_entered_sets_the_gauge(string[] entered, float expected)
    {
        foreach (var e in entered)
        {
            var parts = e.Split(':');
            // "adjustable:40" splits into a kind and its value; an entry without a colon gets 0,
            // which its kind ignores.
            var v = Volume(parts[0], parts.Length > 1 ? float.Parse(parts[1]) : 0f);
            // After a first "adjustable:5" the gauge is raised to 25, so a second entry that did
            // nothing would leave 25 and not 5.
            gauge._value = 20f + gauge._value;           // each entry sets, never adds
            host.SendTrigger(v.SceneObject, TriggerPhase.Enter, bike);
        }
        Assert.Equal(expected, gauge._value);
    }

    [Fact]
    public void Other_bodies_exits_and_stays_leave_the_gauge_alone_and_no_run_manager_is_no_error()
    {
        var stranger = host.CreateObject("crate").AddComponent<BoxCollider>();
        var volumes = new[] { Volume("adjustable", 90f), Volume("easy", 0f), Volume("push", 0f) };
        foreach (var v in volumes)
        {
            host.SendTrigger(v.SceneObject, TriggerPhase.Enter, stranger);
            host.SendTrigger(v.SceneObject, TriggerPhase.Stay, bike);
            host.SendTrigger(v.SceneObject, TriggerPhase.Exit, bike);
        }
        Assert.Equal(20f, gauge._value);

        GameManager.instance = null;
        // The same volumes and the tagged bike would now set the gauge, so only the missing
        // manager holds them back.
        foreach (var v in volumes) host.SendTrigger(v.SceneObject, TriggerPhase.Enter, bike);
        Assert.Equal(20f, gauge._value);
    }
}
