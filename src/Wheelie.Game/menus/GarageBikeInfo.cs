using System.Globalization;

namespace Wheelie.Game;

/// <summary>
/// The garage's captions: the name and blurb of the bike on the stand, its price on the buy button and the level
/// about to be ridden. Texts change only when the bike or the level does.
/// </summary>
public class GarageBikeInfo : Component
{
    public BikeSelection? garage;
    public string[] names = [];
    public string[] blurbs = [];
    public Label? nameLabel;
    public Label? blurbLabel;
    public Label? priceLabel;
    public Label? levelLabel;

    private int shownBike = -1, shownLevel = -1;

    protected override void OnEnable() => shownBike = shownLevel = -1;

    protected override void OnFrame()
    {
        if (!Live.IsAlive(garage)) return;
        int bike = garage!.currentBike;
        if (bike != shownBike)
        {
            shownBike = bike;
            if (nameLabel != null) nameLabel.Text = bike < names.Length ? names[bike] : "";
            if (blurbLabel != null) blurbLabel.Text = bike < blurbs.Length ? blurbs[bike] : "";
            if (priceLabel != null) priceLabel.Text = garage.Price(bike).ToString("N0", CultureInfo.InvariantCulture);
        }
        int level = MainMenuNew.CurrentLevel;
        if (level != shownLevel)
        {
            shownLevel = level;
            if (levelLabel != null) levelLabel.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
    }
}
