namespace Wheelie.Game;

/// <summary>The settings' ghost rider switch: stores whether the best run rides beside the next runs, and lights the
/// pair of on/off buttons by the stored choice.</summary>
public class GhostSwitch : Component
{
    public Image? onImage;
    public Image? offImage;
    public Color activeColor = new(1f, 0.541f, 0.122f);
    public Color idleColor = new(0.165f, 0.208f, 0.275f);

    public static bool IsOn(SettingsStore? store) => SaveKeys.Ghost.Read(store) != 0;

    public void Set(bool on)
    {
        SaveKeys.Ghost.Write(Host.Settings, on ? 1 : 0);
        Light();
    }

    protected override void OnEnable() => Light();

    private void Light()
    {
        bool on = IsOn(Host.Settings);
        if (onImage != null) onImage.Color = on ? activeColor : idleColor;
        if (offImage != null) offImage.Color = on ? idleColor : activeColor;
    }
}
