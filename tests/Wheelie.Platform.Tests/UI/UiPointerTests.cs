using System.Numerics;
using Wheelie.Platform.Input;
using Wheelie.Platform.Testing;
using Wheelie.Platform.UI;

namespace Wheelie.Platform.Tests.UI;

public class UiPointerTests
{
    // Button at (100,100)-(300,200); (900,900) is empty canvas.
    [Theory]
    [InlineData(150, 150, 250, 180, 1)]  // pressed and released over the button
    [InlineData(150, 150, 900, 900, 0)]  // released elsewhere
    [InlineData(900, 900, 150, 150, 0)]  // pressed elsewhere, released over it
    [InlineData(99, 150, 150, 150, 0)]   // pressed just outside its left edge
    public void A_click_is_a_press_and_release_over_the_same_button(float downX, float downY, float upX, float upY, int clicks)
    {
        var f = new UiFixture();
        var (_, count) = f.Button("button", 100, 100);

        f.MouseDown(downX, downY);
        f.MouseUp(upX, upY);

        Assert.Equal(clicks, count());
    }

    [Fact]
    public void The_topmost_control_takes_the_press()
    {
        var f = new UiFixture();
        var (_, below) = f.Button("below", 100, 100);
        var overlay = f.NewCanvas("overlay", sortOrder: 5);
        var (_, above) = f.Button("above", 150, 150, parent: overlay);
        // Same canvas, later in the hierarchy: drawn over "below" where they overlap.
        var (_, later) = f.Button("later", 250, 100);

        f.MouseDown(200, 180); f.MouseUp(200, 180);   // under "above" (higher sort order) and "below"
        f.MouseDown(275, 120); f.MouseUp(275, 120);   // under "later" and "below"
        f.MouseDown(120, 120); f.MouseUp(120, 120);   // only "below"

        Assert.Equal((1, 1, 1), (above(), later(), below()));
    }

    [Fact]
    public void A_disabled_button_swallows_the_press_without_clicking_what_is_below()
    {
        var f = new UiFixture();
        var (_, below) = f.Button("below", 100, 100);
        var (top, topClicks) = f.Button("top", 100, 100);
        top.Interactable = false;

        f.MouseDown(150, 150); f.MouseUp(150, 150);

        Assert.Equal((0, 0), (topClicks(), below()));
    }

    [Fact]
    public void A_touch_area_reports_down_then_up_on_release_or_when_the_pointer_slides_off()
    {
        var f = new UiFixture();
        var events = new List<string>();
        var area = f.Area("accelerate", 100, 100, events);

        f.MouseDown(150, 150);
        Assert.True(area.IsPressed);
        f.MouseTo(180, 180);                 // moving within keeps it held
        f.MouseUp(180, 180);
        Assert.Equal(["down", "up"], events);
        Assert.False(area.IsPressed);

        events.Clear();
        f.MouseDown(150, 150);
        f.MouseTo(900, 900);                 // slides off: released at once
        Assert.Equal(["down", "up"], events);
        f.MouseTo(150, 150);                 // sliding back on is not a new press
        f.MouseUp(150, 150);
        Assert.Equal(["down", "up"], events);
    }

    [Fact]
    public void A_down_handler_added_while_the_area_is_held_runs_at_once_and_its_up_on_release()
    {
        var f = new UiFixture();
        var area = f.Area("accelerate", 100, 100, new List<string>());
        var late = new List<string>();
        area.AddPointerDown(() => late.Add("down"));   // not held: waits for a press
        f.MouseDown(150, 150);
        area.AddPointerDown(() => late.Add("late down"));
        area.AddPointerUp(() => late.Add("up"));
        f.Host.Step(3);
        f.MouseUp(150, 150);
        Assert.Equal(["down", "late down", "up"], late);
    }

    [Fact]
    public void Dragging_a_slider_maps_the_pointer_to_the_value_and_reports_only_changes()
    {
        var f = new UiFixture();
        var r = f.Rect("slider", Vector2.Zero, new Vector2(100, 100), new Vector2(800, 40));
        var s = r.SceneObject.AddComponent<Slider>();
        s.MinValue = -80; s.MaxValue = 0; s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        f.MouseDown(300, 120);               // a quarter along
        f.MouseTo(300, 200);                 // off the slider vertically: still dragging, same value
        f.MouseTo(1500, 120);                // past the end: held at the maximum
        f.MouseUp(1500, 120);

        Assert.Equal([-60f, 0f], seen);
        Assert.Equal(0f, s.Value);
        s.Value = -200;                       // held within the range
        Assert.Equal(-80f, s.Value);
    }

    [Fact]
    public void Arrow_keys_move_focus_by_position_and_enter_clicks()
    {
        var f = new UiFixture();
        var (play, playClicks) = f.Button("play", 860, 400);
        var (garage, _) = f.Button("garage", 860, 600);
        var (shop, shopClicks) = f.Button("shop", 1200, 600);

        f.Key(Key.Down, true); f.Key(Key.Down, false);   // nothing focused yet: the first in reading order
        Assert.Same(play, f.Ui.Focused);
        f.Key(Key.Down, true); f.Key(Key.Down, false);
        Assert.Same(garage, f.Ui.Focused);
        f.Key(Key.Right, true); f.Key(Key.Right, false);
        Assert.Same(shop, f.Ui.Focused);
        Assert.True(f.Ui.ShowFocus);
        f.Key(Key.Enter, true);
        Assert.Equal(SelectionState.Pressed, shop.State);
        f.Key(Key.Enter, false);

        Assert.Equal((0, 1), (playClicks(), shopClicks()));
    }

    // A garage-like layout: "<" and ">" beside a turntable, a coin "+" far up right, "ride" below, "buy" below ">".
    [Theory]
    [InlineData("next", "right", "next")]     // nothing lies within 45° to the right: focus stays (not the far "+")
    [InlineData("next", "up", "plus")]        // the "+" lies up and to the right, nearer up than across
    [InlineData("next", "down", "buy")]
    [InlineData("prev", "right", "next")]
    [InlineData("ride", "right", "buy")]
    [InlineData("buy", "left", "ride")]
    [InlineData("ride", "up", "prev")]        // both arrows above; the one straight up is nearer
    public void An_arrow_moves_focus_to_the_nearest_control_within_45_degrees_of_its_direction(string from, string arrow, string to)
    {
        var f = new UiFixture();
        var buttons = new Dictionary<string, Button>
        {
            ["prev"] = f.Button("prev", 300, 500, 100, 100).Button,
            ["next"] = f.Button("next", 1400, 500, 100, 100).Button,
            ["plus"] = f.Button("plus", 1700, 40, 80, 80).Button,
            ["ride"] = f.Button("ride", 280, 850).Button,
            ["buy"] = f.Button("buy", 1350, 850).Button,
        };
        f.Host.Frame(1f / 60f);
        f.Ui.Focused = buttons[from];
        var key = arrow switch { "right" => Key.Right, "left" => Key.Left, "up" => Key.Up, _ => Key.Down };
        f.Key(key, true);
        f.Key(key, false);
        Assert.Same(buttons[to], f.Ui.Focused);
    }

    [Fact]
    public void Enter_on_a_focused_slider_leaves_its_value()
    {
        var f = new UiFixture();
        var s = f.Rect("slider", Vector2.Zero, new Vector2(100, 100), new Vector2(800, 40)).SceneObject.AddComponent<Slider>();
        s.Value = 0.9f;
        f.Host.Frame(1f / 60f);
        f.Ui.Focused = s;
        f.Key(Key.Enter, true);
        f.Key(Key.Enter, false);
        Assert.Equal(0.9f, s.Value);
        f.Key(Key.Left, true);   // the arrows still step it
        f.Key(Key.Left, false);
        Assert.True(s.Value < 0.9f);
    }
}

public class UiSteadyStateTests
{
    [Fact]
    public void A_steady_frame_of_input_layout_and_hit_testing_allocates_nothing()
    {
        var f = new UiFixture();
        f.Button("play", 100, 100);
        f.Area("accelerate", 1500, 800, new List<string>());
        f.Rect("slider", Vector2.Zero, new Vector2(100, 400), new Vector2(600, 40)).SceneObject.AddComponent<Slider>();
        f.Input.SetMousePosition(new Vector2(150, 150));
        f.Input.SetKey(Key.W, true);
        f.Host.Step(30);

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                f.Input.SetMousePosition(new Vector2(150 + i % 7, 150));
                f.Frame();
            }
        }));
    }
}
