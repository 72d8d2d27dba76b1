namespace Wheelie.Game;

/// <summary>The HUD's opacity as the player set it; taken from the store when the run starts.</summary>
public class HudOpacity : Component
{
    /// <summary>The HUD never fades out of reach: below this it would be invisible yet still pressed.</summary>
    public const float Minimum = 0.2f;

    protected override void Start() =>
        Apply(SceneObject, SaveKeys.UiOpacity.Read(Host.Settings));

    public static void Apply(SceneObject? hud, float opacity)
    {
        var group = hud?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = Math.Clamp(opacity, Minimum, 1f);
    }
}
