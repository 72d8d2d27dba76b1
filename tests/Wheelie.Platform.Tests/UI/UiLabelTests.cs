using Wheelie.Platform.UI;

namespace Wheelie.Platform.Tests.UI;

public class UiLabelTests
{
    [Fact]
    public void Characters_set_from_a_buffer_show_as_text_and_move_the_version_only_when_they_change()
    {
        using var test = new TestHost();
        var host = test.Host;
        var label = host.CreateObject("clock").AddComponent<Label>();
        Span<char> buffer = stackalloc char[40];

        int v0 = label.TextVersion;
        "01 : 15.50".CopyTo(buffer);
        label.SetText(buffer[..10]);
        int v1 = label.TextVersion;
        Assert.NotEqual(v0, v1);
        Assert.Equal("01 : 15.50", label.Text);
        Assert.Same(label.Text, label.Text);   // made once, on reading

        label.SetText("01 : 15.50");           // same characters: nothing to redraw
        label.Text = new string("01 : 15.50");
        Assert.Equal(v1, label.TextVersion);

        label.Text = "GO";
        Assert.NotEqual(v1, label.TextVersion);
        Assert.True(label.Chars.SequenceEqual("GO"));
        label.SetText(new string('9', 40));    // longer than any buffer so far
        Assert.Equal(new string('9', 40), label.Text);
        label.Text = null!;
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Setting_changing_characters_allocates_nothing_once_the_buffer_is_big_enough()
    {
        using var test = new TestHost();
        var host = test.Host;
        var label = host.CreateObject("clock").AddComponent<Label>();
        Span<char> buffer = stackalloc char[16];
        label.SetText("00 : 00.00");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            i.TryFormat(buffer, out int n, "0000", System.Globalization.CultureInfo.InvariantCulture);
            label.SetText(buffer[..n]);
            _ = label.Chars;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("0999", label.Text);
    }

    [Fact]
    public void A_copied_label_keeps_its_own_characters()
    {
        using var test = new TestHost();
        var host = test.Host;
        var label = host.CreateObject("clock").AddComponent<Label>();
        label.SetText("12.34");
        var copy = host.Instantiate(label.SceneObject).GetComponent<Label>()!;
        label.SetText("56.78");
        Assert.Equal(("56.78", "12.34"), (label.Text, copy.Text));
    }

    [Theory]
    // size, scale, width of the text at its size, box width, box height -> drawn size
    [InlineData(20f, 1f, 100f, 110f, 30f, 20f)]      // 100 %: as designed, even if it would not fit
    [InlineData(20f, 1.5f, 100f, 400f, 60f, 30f)]    // room to spare: the full 150 %
    [InlineData(20f, 1.5f, 100f, 120f, 60f, 24f)]    // the box's width stops it at 120 %
    [InlineData(20f, 1.25f, 100f, 400f, 22f, 22f)]   // the box's height stops it
    [InlineData(20f, 1.5f, 100f, 80f, 60f, 20f)]     // never below the designed size
    public void Larger_text_grows_only_as_far_as_its_box_allows(float size, float scale, float width, float boxW, float boxH, float drawn)
    {
        Assert.Equal(drawn, UiSystem.ScaledFontSize(size, scale, width, boxW, boxH), 3);
    }
}
