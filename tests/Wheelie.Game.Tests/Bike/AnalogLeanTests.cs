using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Input;

namespace Wheelie.Game.Tests.Bike;

/// <summary>In a run the gamepad's left stick leans the rider in proportion; keys lean fully as before.</summary>
[Collection(SingletonCollection.Name)]
public sealed class AnalogLeanTests
{
    [Fact]
    public void A_half_pushed_stick_leans_half_way_and_a_key_leans_fully_and_a_respawn_lets_go()
    {
        using var w = new RunWorld();
        w.ToGo();
        var input = InputSystem.Of(w.Host);
        input.SetGamepadAxis(GamepadAxis.LeftX, -0.575f);
        w.Step(0.1f);
        Assert.True(w.Input.backlean);
        Assert.False(w.Input.frontlean);
        Assert.Equal(0.5f, w.Input.backleanAmount, 2);   // kept in 1/255 steps, as a replay records it

        input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);   // back inside the dead zone
        w.Step(0.1f);
        Assert.False(w.Input.backlean);
        Assert.Equal(0f, w.Input.frontleanAmount);

        input.SetKey(Key.Right, true);
        w.Step(0.1f);
        Assert.True(w.Input.frontlean);
        Assert.Equal(1f, w.Input.frontleanAmount);
        input.SetKey(Key.Right, false);

        input.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        w.Step(0.1f);
        Assert.Equal(1f, w.Input.frontleanAmount);
        w.Input.Reset();
        Assert.False(w.Input.frontlean);
    }
}
