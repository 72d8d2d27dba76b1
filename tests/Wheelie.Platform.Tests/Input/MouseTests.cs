/*
 * Checks how mouse positions handed to the input system become per-frame movement: a position
 * counts from the next host frame, where its difference from the one before gives the delta and
 * the two axes.
 */
using System.Numerics;
using Wheelie.Platform.Input;

namespace Wheelie.Platform.Tests.Input;

public class MouseTests
{
    [Fact]
    public void The_first_position_a_mouse_reports_is_where_it_is_and_only_later_reports_move_it()
    {
        using var test = new TestHost();
        var input = InputSystem.Of(test.Host);
        test.Host.Frame(1f / 60f);
        Assert.False(input.HasMouse);

        // A pointer first seen in the middle of the window has not moved there from the corner.
        input.SetMousePosition(new Vector2(640, 360));
        test.Host.Frame(1f / 60f);
        Assert.True(input.HasMouse);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Mouse Y"));

        input.SetMousePosition(new Vector2(650, 340));
        test.Host.Frame(1f / 60f);
        Assert.Equal(new Vector2(10, -20), input.MouseDelta);
        // An axis is a tenth of the delta, with y negated: 10 gives 1 and -20 gives 2.
        Assert.Equal(1f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, input.GetAxis("Mouse Y"), 4);     // up is positive
        // With no new report, the next frame must clear the delta.
        test.Host.Frame(1f / 60f);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }
}
