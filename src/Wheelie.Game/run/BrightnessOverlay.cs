namespace Wheelie.Game;

/// <summary>
/// The dimming overlay of the gameplay canvas: takes the stored brightness when the run starts, so the chosen
/// dimming holds before the settings panel is ever opened.
/// </summary>
public class BrightnessOverlay : Component
{
    protected override void Start()
    {
        var img = GetComponent<Image>();
        if (img == null) return;
        float a = SaveKeys.Brightness.Read(Host.Settings);
        img.Color = new Color(0f, 0f, 0f, a);
        img.RaycastTarget = false;
    }
}
