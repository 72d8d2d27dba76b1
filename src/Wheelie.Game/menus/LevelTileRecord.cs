using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// A level tile's record: the level's best stars (gold, the others dim) and its best time in place of the caption,
/// read from the stored best each time the tile is shown. The tile's level is the number it shows; its title is
/// filled in by the level page (<see cref="LevelPageInfo"/>).
/// </summary>
public class LevelTileRecord : Component
{
    public Label? number;
    public Image?[] stars = [];
    public Label? caption;
    public Label? title;

    public string captionWithoutTime = "LEVEL";
    public Color EarnedColor = new(1f, 0.824f, 0.247f, 1f);
    public Color MissingColor = new(1f, 1f, 1f, 0.18f);

    /// <summary>The tile's level (the number it shows), or 0.</summary>
    public int Level => number != null && int.TryParse(number.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) ? l : 0;

    protected override void OnEnable() => Show();

    /// <summary>Shows the stored best of the tile's level.</summary>
    public void Show()
    {
        var store = Host.Settings;
        int level = Level;
        if (store == null || level == 0) return;
        int best = LevelRecords.BestStars(store, level);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i]!.Color = i < best ? EarnedColor : MissingColor;
        long time = LevelRecords.BestHundredths(store, level);
        if (caption != null) caption.Text = time < 0 ? captionWithoutTime : "BEST " + LevelRecords.TimeText(time);
    }
}
