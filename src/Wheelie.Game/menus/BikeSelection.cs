namespace Wheelie.Game;

/// <summary>
/// The garage: one bike at a time on the showroom stand, arrows to browse the four bikes, buy with coins or
/// unlock by a rewarded video, and the select state the go button launches with.
/// </summary>
public class BikeSelection : Component
{
    /// <summary>The live garage controller; empty in other scenes.</summary>
    public static BikeSelection? ins;

    public SceneObject?[] bikes = [];
    public SceneObject?[] circleObjects = [];

    /// <summary>Entry 0 is the left arrow, entry 1 the right arrow.</summary>
    public SceneObject?[] leftRightArrows = [];

    public SceneObject? selectButton;
    public SceneObject? buyButtons;

    /// <summary>The coin BUY button: it looks unavailable while the balance is short of the price.</summary>
    public Button? buyButton;
    public int currentBike;
    public int tempBikeNUmber;

    /// <summary>Price in coins of bikes 1 to 3 at indices 0 to 2 (bike b costs entry b − 1).</summary>
    public int[] bikePrices = [];

    public AudioSource? unlockSounds;
    public bool isUnlockBikeVIdeo;

    private SettingsStore Prefs => Host.Settings ?? throw new InvalidOperationException("The garage needs the settings store.");

    private SceneObject? LeftArrow => leftRightArrows.Length > 0 ? leftRightArrows[0] : null;
    private SceneObject? RightArrow_ => leftRightArrows.Length > 1 ? leftRightArrows[1] : null;

    protected override void Start()
    {
        ins = this;
        isUnlockBikeVIdeo = false;
        if (!Prefs.HasKey(SaveKeys.BikeUnlocked(1)))
            for (int b = 1; b <= 4; b++) Prefs.SetInt(SaveKeys.BikeUnlocked(b), 0);
        ShowOnly(currentBike);
        if (currentBike == 0) LeftArrow?.SetActive(false);
        ShowAffordable();
    }

    protected override void OnEnable() => ShowAffordable();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    private void ShowOnly(int bike)
    {
        foreach (var o in bikes) o?.SetActive(false);
        foreach (var o in circleObjects) o?.SetActive(false);
        if ((uint)bike < (uint)bikes.Length) bikes[bike]?.SetActive(true);
        if ((uint)bike < (uint)circleObjects.Length) circleObjects[bike]?.SetActive(true);
    }

    public void RightArrow(bool isRight)
    {
        if (isRight) { currentBike++; LeftArrow?.SetActive(true); }
        else { currentBike--; RightArrow_?.SetActive(true); }
        tempBikeNUmber = currentBike;
        if (currentBike > 2)
        {
            RightArrow_?.SetActive(false);
            currentBike = tempBikeNUmber = 3;
        }
        else if (currentBike < 0)
        {
            LeftArrow?.SetActive(false);
            currentBike = 0;
            buyButtons?.SetActive(false);
            selectButton?.SetActive(true);
            tempBikeNUmber = 0;
        }
        DetailedConditions();
        CheckForUnlockBike();
    }

    public void DetailedConditions()
    {
        if (currentBike == 0)
        {
            ShowOnly(0);
            LeftArrow?.SetActive(false);
        }
        else if (currentBike == tempBikeNUmber)
        {
            ShowOnly(tempBikeNUmber);
        }
    }

    /// <summary>Whether the bike on the stand is owned: bike 0 always, the others by their ownership key.</summary>
    public bool IsOwned(int bike) => bike == 0 || Prefs.GetInt(SaveKeys.BikeUnlocked(bike)) != 0;

    public void CheckForUnlockBike()
    {
        bool owned = IsOwned(currentBike);
        buyButtons?.SetActive(!owned);
        selectButton?.SetActive(owned);
        ShowAffordable();
    }

    private (Color Normal, Color Highlighted)? buyColors;

    /// <summary>The BUY button in its own colours when the balance covers the price, in the unavailable look when not,
    /// pointed at or not (it can still be pressed, and then says how many coins are missing).</summary>
    private void ShowAffordable()
    {
        if (buyButton == null) return;
        buyColors ??= (buyButton.NormalColor, buyButton.HighlightedColor);
        bool affordable = MainMenuNew.currentCoins >= Price(currentBike);
        buyButton.NormalColor = affordable ? buyColors.Value.Normal : buyButton.DisabledColor;
        buyButton.HighlightedColor = affordable ? buyColors.Value.Highlighted : buyButton.DisabledColor;
    }

    /// <summary>The price of the bike on the stand; bike 0 has none.</summary>
    public int Price(int bike) => bike >= 1 && bike - 1 < bikePrices.Length ? bikePrices[bike - 1] : 0;

    public void BuyButtonClicked()
    {
        // Bike 0 is owned and has no price entry; the buy buttons are never shown for it.
        if (currentBike < 1 || currentBike - 1 >= bikePrices.Length) return;
        int price = bikePrices[currentBike - 1];
        if (MainMenuNew.currentCoins < price)
        {
            // Nothing is bought: the balance and the bike's key stay as they are.
            ApplicationSystem.Of(Host).ShowToast(ShortOfCoins(price - MainMenuNew.currentCoins));
            return;
        }
        Prefs.SetInt(SaveKeys.BikeUnlocked(currentBike), 1);
        SaveKeys.RecordBikesOwned(Prefs);
        buyButtons?.SetActive(false);
        MainMenuNew.currentCoins -= price;
        SaveKeys.TotalCoins.Write(Prefs, MainMenuNew.currentCoins);
        if (Live.IsAlive(MainMenuNew.ins) && MainMenuNew.ins!.coinsText != null)
            MainMenuNew.ins.coinsText.Text = MainMenuNew.currentCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        unlockSounds?.Play();
        selectButton?.SetActive(true);
    }

    /// <summary>The notice of a BUY the balance does not cover.</summary>
    public static string ShortOfCoins(int missing) =>
        $"Not enough coins: {missing.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} more needed";

    public void UnlockBikesWithVideos()
    {
        // A free-coins video that paid nothing (skipped) leaves its request pending, and the reward would pay the
        // coins instead of the bike asked for now.
        _ads_manager.ClearPendingRewards();
        isUnlockBikeVIdeo = true;
        MenuAds.RewardedVideo();
    }

    public void UnlockBikeForSomeTime(int bikenumber)
    {
        Prefs.SetInt(SaveKeys.BikeUnlocked(bikenumber), 1);
        Prefs.SetInt(SaveKeys.BikeUnlocked(currentBike), 1);
        SaveKeys.RecordBikesOwned(Prefs);
        buyButtons?.SetActive(false);
        unlockSounds?.Play();
        selectButton?.SetActive(true);
    }

    public void SelectBuy()
    {
        MainMenuNew.CurrentBike = currentBike;
        MenuAds.StandardBanner(MenuAds.Top);
        MenuAds.SmartBanner(MenuAds.Bottom);
    }
}
