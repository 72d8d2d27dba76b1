using System.Numerics;
using Wheelie.Platform.UI;
using Wheelie.Platform.Input;

namespace Wheelie.Platform.Ads;

/// <summary>
/// Draws the simulated networks' adverts as placeholders on the canvas it sits on: banners as "Ad" plates at
/// their positions and sizes, and the full-screen advert as a card with a countdown and a close (or skip)
/// button. It builds its own plates when created and follows the simulation after every frame's callbacks.
/// Without a simulation (real networks installed) it shows nothing.
/// </summary>
public sealed class SimulatedAdView : Component
{
    /// <summary>Reference units per advert point: a 320 × 50 banner covers 640 × 100 of the 1920 × 1080 canvas.</summary>
    public float PointScale = 2f;

    /// <summary>The full-screen advert's card, behind its title, caption and countdown.</summary>
    public Color PlateColor = new(0.106f, 0.137f, 0.188f, 0.92f);

    /// <summary>Lighter than the panels, so a banner reads as something laid over the game rather than part of it.</summary>
    public Color BannerColor = new(0.23f, 0.29f, 0.39f, 0.95f);

    /// <summary>The close (or skip) button of the full-screen advert.</summary>
    public Color AccentColor = new(1f, 0.541f, 0.122f, 1f);

    /// <summary>The banners' "Ad" text and the rewarded video's countdown.</summary>
    public Color GoldColor = new(1f, 0.824f, 0.247f, 1f);

    private const int BannerPlates = 4;
    private readonly SceneObject[] plates = new SceneObject[BannerPlates];
    private readonly UiRect[] plateRects = new UiRect[BannerPlates];
    private SceneObject screen = null!;
    private Label title = null!, caption = null!, countdown = null!, closeText = null!;
    private Button closeButton = null!;
    private Selectable? focusBefore;
    private FullScreenAd? shown;
    private int shownSeconds = -1;
    private bool shownRewarded;
    private static readonly string[] countdownTexts = Enumerable.Range(0, 100).Select(static s => "Reward in " + s).ToArray();

    /// <summary>Builds the hidden banner plates and the hidden full-screen card; the colours are read here, so set them before.</summary>
    protected override void OnCreate()
    {
        for (int i = 0; i < BannerPlates; i++)
        {
            var plate = Host.CreateObject("AdBanner" + i, Transform);
            plateRects[i] = plate.AddComponent<UiRect>();
            var image = plate.AddComponent<Image>();
            image.Color = BannerColor;
            image.CornerRadius = 8f;
            image.RaycastTarget = false;
            AddLabel(plate, "Ad", 36f, GoldColor, FontStyle.Bold);
            plate.SetActive(false);
            plates[i] = plate;
        }

        screen = Host.CreateObject("AdScreen", Transform);
        screen.AddComponent<UiRect>().Stretch();
        screen.AddComponent<Image>().Color = new Color(0.04f, 0.06f, 0.09f, 0.93f);
        var card = Host.CreateObject("Card", screen.Transform);
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 620f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = PlateColor;
        cardImage.CornerRadius = 24f;
        title = AddLabel(card, "Advert", 64f, Color.White, FontStyle.Bold, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1000f, 90f));
        caption = AddLabel(card, "", 28f, new Color(1f, 1f, 1f, 0.7f), FontStyle.Normal, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1000f, 50f));
        countdown = AddLabel(card, "", 40f, GoldColor, FontStyle.Bold, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1000f, 70f));
        var close = Host.CreateObject("AdClose", card.Transform);
        close.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(320f, 96f));
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = AccentColor;
        closeImage.CornerRadius = 20f;
        closeButton = close.AddComponent<Button>();
        closeButton.OnClick.AddListener(CloseAdvert);
        closeText = AddLabel(close, "Close", 40f, Color.White, FontStyle.Bold);
        screen.SetActive(false);
    }

    /// <summary>The close button: ends the full-screen advert (a skip, while a rewarded one still counts down).</summary>
    public void CloseAdvert() => AdSystem.Of(Host).Simulation?.Close();

    /// <summary>The advert's close button (it reads "Skip" while a rewarded video counts down).</summary>
    public Button CloseButton => closeButton;

    /// <summary>The back key closes the full-screen advert on show, and is taken so the screen below does not also answer it.</summary>
    protected override void OnFrame()
    {
        // The back key closes the advert on show, as a phone's back key does.
        if (screen.ActiveSelf && InputSystem.Of(Host).TakeBackKey()) CloseAdvert();
    }

    /// <summary>
    /// Follows the simulation: a plate for each visible banner (the first four), the card while a full-screen advert
    /// is up with its countdown and button text, and the keys' focus handed to the close button and back afterwards.
    /// </summary>
    protected override void OnLateFrame()
    {
        var sim = AdSystem.Of(Host).Simulation;
        int used = 0;
        if (sim != null)
        {
            var banners = sim.Banners;
            for (int i = 0; i < banners.Count && used < BannerPlates; i++)
            {
                var b = banners[i];
                if (!b.IsVisible) continue;
                PlaceBanner(plateRects[used], b.Size, b.Position);
                if (!plates[used].ActiveSelf) plates[used].SetActive(true);
                used++;
            }
        }
        for (int i = used; i < BannerPlates; i++)
            if (plates[i].ActiveSelf) plates[i].SetActive(false);

        var ad = sim?.Showing;
        var ui = UiSystem.Of(Host);
        if (ad == null)
        {
            if (screen.ActiveSelf)
            {
                screen.SetActive(false);
                // The keys go back to the control that had them before the advert.
                if (ReferenceEquals(ui.Focused, closeButton)) ui.Focused = focusBefore;
            }
            shown = null;
            focusBefore = null;
            return;
        }
        if (!ReferenceEquals(ad, shown))
        {
            shown = ad;
            shownSeconds = -1;
            shownRewarded = !ad.Rewarded;
            title.Text = ad.Kind == FullScreenKind.Rewarded ? "Rewarded video" : "Advert";
            caption.Text = ad.Network + " · " + ad.Unit;
            if (ad.Kind == FullScreenKind.Interstitial) { countdown.Text = ""; closeText.Text = "Close"; }
            screen.SetActive(true);
            if (!ReferenceEquals(ui.Focused, closeButton)) focusBefore = ui.Focused;
            // Enter closes an advert at once; a rewarded video takes the keys only once its reward is earned,
            // so a stray Enter does not skip it.
            ui.Focused = ad.Kind == FullScreenKind.Rewarded && !ad.Rewarded ? null : closeButton;
        }
        if (ad.Kind != FullScreenKind.Rewarded) return;
        int seconds = (int)MathF.Ceiling(ad.Remaining);
        if (seconds != shownSeconds || ad.Rewarded != shownRewarded)
        {
            shownSeconds = seconds;
            shownRewarded = ad.Rewarded;
            countdown.Text = ad.Rewarded ? "Reward earned" : countdownTexts[Math.Clamp(seconds, 0, countdownTexts.Length - 1)];
            closeText.Text = ad.Rewarded ? "Close" : "Skip";
            if (ad.Rewarded) ui.Focused = closeButton;
        }
    }

    private void PlaceBanner(UiRect rect, AdSize size, AdPosition position)
    {
        var anchor = position switch
        {
            AdPosition.Top => new Vector2(0.5f, 0f),
            AdPosition.Bottom => new Vector2(0.5f, 1f),
            AdPosition.TopLeft => new Vector2(0f, 0f),
            AdPosition.TopRight => new Vector2(1f, 0f),
            AdPosition.BottomLeft => new Vector2(0f, 1f),
            AdPosition.BottomRight => new Vector2(1f, 1f),
            _ => new Vector2(0.5f, 0.5f),
        };
        float h = size.Height * PointScale;
        if (size.IsFullWidth)
        {
            rect.AnchorMin = new Vector2(0f, anchor.Y);
            rect.AnchorMax = new Vector2(1f, anchor.Y);
            rect.Pivot = new Vector2(0.5f, anchor.Y);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(0f, h);
        }
        else rect.Place(anchor, Vector2.Zero, new Vector2(size.Width * PointScale, h));
    }

    private Label AddLabel(SceneObject parent, string text, float size, Color color, FontStyle style) =>
        AddLabel(parent, text, size, color, style, null, Vector2.Zero, Vector2.Zero);

    private Label AddLabel(SceneObject parent, string text, float size, Color color, FontStyle style, Vector2? anchor, Vector2 position, Vector2 extent)
    {
        var o = Host.CreateObject("Label", parent.Transform);
        var rect = o.AddComponent<UiRect>();
        if (anchor is { } a) rect.Place(a, position, extent);
        else rect.Stretch();
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Style = style;
        return label;
    }
}
