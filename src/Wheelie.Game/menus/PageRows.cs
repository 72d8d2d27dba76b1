using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>The pieces the settings pages build their rows from: a row, a text, a rounded button with its label.</summary>
public static class PageRows
{
    public const float RowHeight = 46f, RowPitch = 52f;

    /// <summary>A rectangle under <paramref name="parent"/>, placed from its parent's lower-left corner.</summary>
    public static SceneObject Child(Host host, SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = host.CreateObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>The row for line <paramref name="index"/> of a page's card.</summary>
    public static SceneObject Row(Host host, SceneObject rows, string name, int index, float width) =>
        Child(host, rows, name, new Vector2(0, index * RowPitch), new Vector2(width, RowHeight));

    public static Label Text(Host host, SceneObject parent, string name, string text, Vector2 at, Vector2 size, TextAlignment align, FontStyle style)
    {
        var label = Child(host, parent, name, at, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = 26f;
        label.Alignment = align;
        label.Style = style;
        return label;
    }

    /// <summary>A row's title on its left.</summary>
    public static Label Title(Host host, SceneObject row, string title) =>
        Text(host, row, "Name", title, Vector2.Zero, new Vector2(460, RowHeight), TextAlignment.MiddleLeft, FontStyle.Bold);

    /// <summary>A rounded button with a centred label that calls <paramref name="click"/>.</summary>
    public static (Button, Label) Button(Host host, SceneObject row, string name, Vector2 at, float width, Action click)
    {
        var o = Child(host, row, name, at, new Vector2(width, RowHeight));
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.17f, 0.23f, 0.31f, 1f);
        image.CornerRadius = RowHeight / 2f;
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(click);
        var label = Text(host, o, "Label", "", Vector2.Zero, new Vector2(width, RowHeight), TextAlignment.MiddleCenter, FontStyle.Bold);
        return (button, label);
    }
}
