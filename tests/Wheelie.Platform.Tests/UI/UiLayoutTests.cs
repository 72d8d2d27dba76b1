/*
 * Checks the window-pixel rectangles that layout computes from anchors, sizes, margins, canvas
 * scaling and local scale. Each test builds a small tree with the fixture, runs Layout directly
 * instead of a whole frame, and reads ScreenRect.
 */
using System.Numerics;
using Wheelie.Platform.UI;

namespace Wheelie.Platform.Tests.UI;

public class UiLayoutTests
{
    // One layout, four rectangles: a top-left box, a bottom-right box pivoted at its corner, a stretched panel with
    // margins, and a box centred inside the first one. Expected rectangles are window pixels.
    public static TheoryData<int, int, float, string, float, float, float, float> Cases => new()
    {
        { 1920, 1080, 0.5f, "topLeft", 40, 40, 200, 100 },
        { 1920, 1080, 0.5f, "bottomRight", 1580, 890, 300, 150 },
        { 1920, 1080, 0.5f, "stretched", 100, 50, 1720, 980 },
        { 1920, 1080, 0.5f, "child", 90, 40, 100, 100 },
        { 1280, 720, 0.5f, "topLeft", 26.667f, 26.667f, 133.333f, 66.667f },
        { 1280, 720, 0.5f, "bottomRight", 1053.333f, 593.333f, 200, 100 },
        { 1280, 720, 0.5f, "stretched", 66.667f, 33.333f, 1146.667f, 653.333f },
        { 1280, 720, 0.5f, "child", 60, 26.667f, 66.667f, 66.667f },
        // A 4:3 window matched by height: the scale is 768/1080 and the corners still hug their edges.
        { 1024, 768, 1f, "topLeft", 28.444f, 28.444f, 142.222f, 71.111f },
        { 1024, 768, 1f, "bottomRight", 782.222f, 632.889f, 213.333f, 106.667f },
        { 1024, 768, 1f, "stretched", 71.111f, 35.556f, 881.778f, 696.889f },
    };

    /// <summary>
    /// At 1280×720 both axes shrink by 2/3, so Match has no effect and the offset of 40 becomes
    /// 26.667. At 1024×768 the axes differ, and a match of 1 takes the height's ratio.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_rectangles_land_where_they_should(int width, int height, float match, string name, float x, float y, float w, float h)
    {
        var f = new UiFixture(width, height);
        f.Canvas.Match = match;
        var topLeft = f.Rect("topLeft", Vector2.Zero, new Vector2(40, 40), new Vector2(200, 100));
        // The offset is negative because y runs downwards and the box sits inside the corner. At
        // full size its left edge is 1920 - 40 - 300 = 1580 and its top 1080 - 40 - 150 = 890.
        var bottomRight = f.Rect("bottomRight", Vector2.One, new Vector2(-40, -40), new Vector2(300, 150));
        var stretched = f.Host.CreateObject("stretched", f.Canvas.Transform).AddComponent<UiRect>().Stretch(left: 100, top: 50, right: 100, bottom: 50);
        // Centred in its parent, not the canvas: x = 40 + 200/2 - 100/2 = 90.
        var child = f.Rect("child", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), topLeft);

        f.Ui.Layout();

        var r = (name switch { "topLeft" => topLeft, "bottomRight" => bottomRight, "stretched" => stretched, _ => child }).ScreenRect;
        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(w, r.Width, 0.01f);
        Assert.Equal(h, r.Height, 0.01f);
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        var f = new UiFixture();
        var panel = f.Rect("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var inner = f.Rect("inner", Vector2.Zero, new Vector2(20, 20), new Vector2(40, 40), panel);

        f.Ui.Layout();

        // Unscaled, the panel would start at (760, 440). Halving it about its centre (960, 540)
        // gives 200×100 at (860, 490).
        Assert.Equal(new ScreenRect(860, 490, 200, 100), panel.ScreenRect);
        // The child's offset of 20 and size of 40 are halved as well, so it lies 10 pixels in from
        // the panel's scaled corner.
        Assert.Equal(new ScreenRect(870, 500, 20, 20), inner.ScreenRect);
    }
}
