/*
 * Checks how keyed curves, tracks and clips turn a time into a value, and how a playing clip
 * writes that value to scene objects, component members and animator parameters. The curve and
 * track tests call Evaluate directly. The clip tests give an AnimFixture the controller JSON and a
 * callback that builds the objects, advance it with Frames, then read the scene back. Lamp and
 * Gauge are the components the tracks write to, and HostLog receives a message when a track finds
 * no target.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Platform.Tests.Animation;

public sealed class Lamp : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// Offers tracks a float field, an int property and a bool field to reach by name, so one clip can
/// check each conversion from a keyed float. It does not implement IColorTarget, unlike Lamp, yet
/// the alpha track still has to reach its Color field.
/// </summary>
public sealed class Gauge : Component
{
    public float Level;
    public int Notches { get; set; }
    public bool Lit;
    public Color Color = Color.Black;
}

public class CurveAndTrackTests
{
    /// <summary>
    /// The keys are (0, 1), (2, 5) and (4, 3). Time 1 is halfway up the first segment, 1 + 4 × 0.5
    /// = 3, and time 3 is halfway down the second, 5 - 2 × 0.5 = 4. Times -1 and 9 lie outside and
    /// take the value of the nearest end key.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 5f)]
    [InlineData(3f, 4f)]
    [InlineData(4f, 3f)]
    [InlineData(9f, 3f)]
    public void A_polyline_curve_passes_its_keys_interpolates_between_them_and_holds_outside(float t, float expected)
    {
        var c = AnimationCurve.Polyline((0f, 1f), (2f, 5f), (4f, 3f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    /// <summary>
    /// With zero slope at both ends the cubic becomes 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 =
    /// 0.15625 and 0.75 gives the mirrored 0.84375.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected)
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_shape_the_curve_between_keys()
    {
        // Leaving the first key with slope 4 overshoots the straight line early on.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f));
        // On a cubic Hermite segment the slope adds 4 × 0.140625 = 0.5625 and the end value adds
        // 0.15625, about 0.72 in all, where a straight line would be at 0.25.
        Assert.True(c.Evaluate(0.25f) > 0.5f);
        // An infinite outgoing tangent turns the segment into a step: the value stays at 2 right
        // up to the next key and becomes 7 exactly at time 1.
        var stepped = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f));
        Assert.Equal(2f, stepped.Evaluate(0.99f));
        Assert.Equal(7f, stepped.Evaluate(1f));
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void AddKey_keeps_the_keys_in_time_order()
    {
        // The keys go in as 2, 0, 1, so both an insert at the front and one in the middle are
        // covered.
        var c = new AnimationCurve();
        c.AddKey(2f, 20f);
        c.AddKey(0f, 0f);
        c.AddKey(1f, 10f);
        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
    }

    /// <summary>
    /// Step holds the first key's 0 until the second key is reached. Smooth uses the same ease as
    /// flat tangents, so a quarter of the way gives 10 × 0.15625 = 1.5625.
    /// </summary>
    [Theory]
    [InlineData(Interpolation.Linear, 0.25f, 2.5f)]
    [InlineData(Interpolation.Step, 0.25f, 0f)]
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Smooth, 0.25f, 1.5625f)]
    public void Track_interpolation_modes(Interpolation mode, float t, float expected)
    {
        var track = new AnimationTrack { Interpolation = mode, Keys = [new(0f, 0f), new(1f, 10f)] };
        // A track evaluates to a vector whatever it drives; a single keyed number comes back in X.
        Assert.Equal(expected, track.Evaluate(t).X, 4);
    }

    [Fact]
    public void Clips_drive_pose_active_flag_colours_component_members_and_parameters()
    {
        var f = new AnimFixture("""
        {
          "parameters": { "HeadIk": "float" },
          "states": { "show": "show" },
          "clips": { "show": { "length": 1, "tracks": [
            { "path": "Flag", "property": "position", "keys": [[0, 0, 0, 0], [1, 0, 2, 0]] },
            { "path": "Flag", "property": "rotation", "keys": [[0, 0, 0, 0], [1, 0, 360, 0]] },
            { "path": "Flag", "property": "scale", "keys": [[0, 1, 1, 1], [1, 3, 3, 3]] },
            { "path": "Flag/Cloth", "property": "active", "keys": [[0, true], [0.4, false]] },
            { "path": "Flag", "property": "color", "keys": [[0, "#000000FF"], [1, "#FFFFFF00"]] },
            { "path": "Dial", "property": "alpha", "keys": [[0, 1], [1, 0]] },
            { "path": "Dial", "property": "float", "component": "Gauge", "member": "Level", "keys": [[0, 0], [1, 10]] },
            { "path": "Dial", "property": "float", "component": "Gauge", "member": "Notches", "keys": [[0, 0], [1, 10]] },
            { "path": "Dial", "property": "float", "component": "Gauge", "member": "Lit", "keys": [[0, 0], [1, 1]] },
            { "property": "parameter", "member": "HeadIk", "keys": [[0, 0], [1, 1]] }
          ] } }
        }
        """, root =>
        {
            // The object names and nesting must match the track paths, which are resolved from the
            // animator's own object.
            var flag = root.Host.CreateObject("Flag", root.Transform);
            flag.AddComponent<Lamp>();
            root.Host.CreateObject("Cloth", flag.Transform);
            root.Host.CreateObject("Dial", root.Transform).AddComponent<Gauge>();
        });
        // Three frames of 0.25 s put the clip at 0.75, so the interpolated values below sit at
        // three quarters: height 2 × 0.75 = 1.5, scale 1 + 2 × 0.75 = 2.5.
        f.Frames(3, 0.25f);
        var flag = f.Object.Transform.Find("Flag")!;
        var gauge = f.Object.Transform.Find("Dial")!.SceneObject.GetComponent<Gauge>()!;
        Assert.Equal(new Vector3(0, 1.5f, 0), flag.LocalPosition);
        // Angles are interpolated before they become a quaternion. Keys of 0 and 360 degrees are
        // the same orientation, so blending quaternions would show no turn at all instead of 270
        // degrees.
        Assert.True(Mathx.Approximately(flag.LocalRotation, Mathx.Euler(0, 270, 0)));
        Assert.Equal(new Vector3(2.5f), flag.LocalScale);
        // Active keys are not blended: the false key at 0.4 holds from then on.
        Assert.False(f.Object.Transform.Find("Flag/Cloth")!.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.25f), flag.SceneObject.GetComponent<Lamp>()!.Color);
        Assert.Equal(0.25f, gauge.Color.A, 5);
        Assert.Equal(7.5f, gauge.Level, 4);
        // The keyed value is 7.5, so an int member is rounded; truncation would give 7.
        Assert.Equal(8, gauge.Notches);
        // A bool member is already true at 0.75, before the track reaches 1.
        Assert.True(gauge.Lit);
        Assert.Equal(0.75f, f.Animator.GetFloat("HeadIk"), 4);
        Assert.Empty(f.HostLog);
    }

    [Fact]
    public void A_track_whose_target_is_missing_is_reported_once_and_skipped()
    {
        var f = new AnimFixture("""
        {
          "states": { "s": "c" },
          "clips": { "c": { "length": 1, "tracks": [
            { "path": "Nowhere", "property": "position", "keys": [[0, 0, 0, 0]] },
            { "path": "", "property": "float", "component": "Gauge", "member": "Missing", "keys": [[0, 1]] },
            { "path": "", "property": "scale", "keys": [[0, 2, 2, 2]] }
          ] } }
        }
        """, root => root.AddComponent<Gauge>());
        f.Frames(5);
        // Two of the three tracks have no target. Five frames still give two messages, one for
        // each broken track and in track order, so a bad track cannot flood the log.
        Assert.Equal(2, f.HostLog.Count);
        Assert.Contains("Nowhere", f.HostLog[0]);
        Assert.Contains("Missing", f.HostLog[1]);
        Assert.Equal(new Vector3(2), f.Object.Transform.LocalScale);
    }
    [Fact]
    public void A_blinking_light_that_shows_an_animated_popup_allocates_nothing_per_frame()
    {
        // The light's loop hides and shows the bulb; the bulb's own animator is enabled again every time it shows.
        const string light = """
        {
          "states": { "s": "blink" },
          "clips": { "blink": { "length": 0.2, "wrap": "loop", "tracks": [
            { "path": "Bulb", "property": "active", "keys": [[0, true], [0.1, false]] }
          ] } }
        }
        """;
        const string popup = """{ "states": { "s": "grow" }, "clips": { "grow": { "length": 1, "tracks": [{ "property": "scale", "keys": [[0, 1, 1, 1], [1, 2, 2, 2]] }] } } }""";
        var f = new AnimFixture(light, root =>
        {
            // The replacement library must hold the light's controller as well as the popup's,
            // because both animators look theirs up in it.
            AnimationSystem.Of(root.Host).Library = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["test"] = light, ["popup"] = popup });
            var bulb = root.Host.CreateObject("Bulb", root.Transform);
            bulb.AddComponent<Lamp>();
            bulb.AddComponent(new Animator { Controller = "popup" });
            root.Host.CreateObject("Filament", bulb.Transform).AddComponent<Lamp>();
        });
        var bulb = f.Object.Transform.Find("Bulb")!.SceneObject;
        int shown = 0;
        // One second, or five blink loops, runs before measuring, so that work done only the first
        // time is not counted.
        f.Frames(100, 0.01f);
        long bytes = Allocations.Fewest(() =>
        {
            // 200 frames of 0.01 s cover ten loops of 0.2 s, which is where the minimum of ten
            // showings below comes from.
            for (int i = 0; i < 200; i++)
            {
                // The state is read on both sides of the frame so that a change from hidden to
                // shown is counted, not each frame in which the bulb is lit.
                bool was = bulb.ActiveSelf;
                f.Host.Frame(0.01f);
                if (!was && bulb.ActiveSelf) shown++;
            }
        });
        // Guards the next assertion: zero bytes would prove nothing if the bulb had never been
        // enabled again.
        Assert.True(shown >= 10, $"the bulb was shown {shown} times");
        Assert.Equal(0, bytes);
        Assert.Empty(f.HostLog);
    }
}
