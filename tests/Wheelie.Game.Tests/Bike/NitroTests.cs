using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Bike;

/// <summary>Nitro: the held button burns the gauge's fuel into a boost over the usual top speed.</summary>
[Collection(SingletonCollection.Name)]
public class NitroTests(ITestOutputHelper output)
{
    [Theory]
    // held, fuel, dt → boost, fuel after
    [InlineData(true, 100f, 0.03f, 7f, 99f)]
    [InlineData(true, 0.5f, 0.03f, 7f, 0f)]        // the last drop still boosts, and the fuel stops at 0
    [InlineData(true, 0f, 0.01f, 0f, 0f)]          // an empty gauge does nothing
    [InlineData(true, -5f, 0.01f, 0f, -5f)]
    [InlineData(true, float.NaN, 0.01f, 0f, float.NaN)]
    [InlineData(false, 100f, 0.01f, 0f, 100f)]     // released: no boost, no burn
    [InlineData(true, 150f, 3f, 7f, 50f)]          // an over-full gauge (150) lasts longer than three seconds
    public void Nitro_step(bool held, float fuel, float dt, float boost, float after)
    {
        Assert.Equal(boost, BikeRules.NitroStep(held, ref fuel, 25f, 32f, dt), 3);
        Assert.Equal(after, fuel, 3);
    }

    [Theory]
    [MemberData(nameof(BikeFeelTests.Bikes), MemberType = typeof(BikeFeelTests))]
    public void A_full_tank_on_the_flat_passes_nine_tenths_of_nitro_top_speed_and_burns_out_in_three_seconds(string bike)
    {
        using var w = new BikeWorld(bike);
        w.Step(0.5f);
        w.Input.forward = true;
        w.StepUntil(() => w.Speed >= 0.98f * w.Bike.maxVelocityMagnitude, 8f);
        Assert.Equal(w.Bike.nos_max_amount, w.Bike.nos_cur_amount);
        w.Input.nitro = true;
        float top = 0f, lasted = 0f;
        for (int i = 0; i < 400; i++)
        {
            w.Step(BikeWorld.Frame);
            top = MathF.Max(top, w.Speed);
            if (w.Bike.Nos_active) lasted += BikeWorld.Frame;
            if (w.Bike.Nos_active) Assert.InRange(w.Bike.Normalized_speed(), 0f, 1.02f);
        }
        output.WriteLine($"{bike}: top {top:F2} of nitro cap {w.Bike.nos_max_velocity}, burnt for {lasted:F2} s");
        Assert.True(top >= 0.9f * w.Bike.nos_max_velocity, $"{bike} reached {top:F2}");
        Assert.InRange(lasted, 2.95f, 3.05f);
        Assert.Equal(0f, w.Bike.nos_cur_amount);
        Assert.False(w.Bike.Nos_active);
        Assert.Equal(0f, w.Bike.cur_nos_boost);
        // The empty tank gives nothing more: still held, the bike gains no speed (the throttle alone is past its cap).
        float burnt = w.Speed;
        w.Step(1f);
        Assert.True(w.Speed <= burnt + 0.05f, $"{bike} went on from {burnt:F2} to {w.Speed:F2}");
    }
}

/// <summary>In a run the HUD's gauge is the fuel, and the nitro key holds the N2O button.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RunNitroTests
{
    [Fact]
    public void The_nitro_key_boosts_from_the_huds_gauge_drains_it_and_lets_go_on_key_up()
    {
        using var w = new RunWorld();
        w.Step(8f);
        var gauge = w.Manager.N2O!.GetComponent<_circular_slider>()!;
        var fill = gauge._bar[0]!;
        gauge._value = 60f;
        var keys = InputSystem.Of(w.Host);
        keys.SetKey(Key.LeftShift, true);
        w.Step(0.6f);
        Assert.True(w.Input.nitro);
        Assert.True(w.Bike.cur_nos_boost > 0f);
        Assert.InRange(gauge._value, 38f, 42f);             // 100 per 3 s
        Assert.InRange(fill.FillAmount, 0.38f, 0.42f);      // the fill shows it
        keys.SetKey(Key.LeftShift, false);
        w.Step(0.1f);
        Assert.False(w.Input.nitro);
        Assert.Equal(0f, w.Bike.cur_nos_boost);
        float left = gauge._value;
        w.Step(0.5f);
        Assert.Equal(left, gauge._value);
        // Emptied by a refill volume's value of 0: holding the key does nothing.
        gauge._value = 0f;
        keys.SetKey(Key.LeftShift, true);
        w.Step(0.3f);
        Assert.True(w.Input.nitro);
        Assert.Equal(0f, w.Bike.cur_nos_boost);
        Assert.Equal(0f, gauge._value);
    }

    [Fact]
    public void The_default_bindings_give_nitro_a_key_and_a_gamepad_button_on_the_n2o_button()
    {
        var nitro = InputBindings.Defaults().Find("nitro")!;
        Assert.Equal("N2O", nitro.Target);
        Assert.NotEmpty(nitro.Keys);
        Assert.NotEmpty(nitro.Gamepad);
    }
}
