namespace Wheelie.Game;

/// <summary>
/// One of a level's two backdrops of its theme's place. A level carries both; the one whose <see cref="Mode"/> is the
/// run's scenery mode stays and sets the sky, fog and light, the other switches itself off.
/// </summary>
public class ThemeBackdrop : Component
{
    public string Theme = LevelThemes.DefaultTheme;
    public int Mode;

    protected override void OnCreate()
    {
        if (Mode != MainMenuNew.modeNumber)
        {
            SceneObject.SetActive(false);
            return;
        }
        var look = LevelThemes.All.TryGetValue(Theme, out var theme) ? theme.Backdrops[Math.Clamp(Mode, 0, 1)] : LevelThemes.All[LevelThemes.DefaultTheme].Backdrops[0];
        var s = RenderSettings.Of(Host);
        s.Fog = true;
        s.FogColor = Hex(look.Fog);
        s.FogStart = 60f;
        s.FogEnd = 360f;
        s.FogDensity = 0f;
        s.AmbientSkyColor = Hex(look.AmbientSky);
        s.AmbientGroundColor = Hex(look.AmbientGround);
        s.SkyTopColor = Hex(look.SkyTop);
        s.SkyHorizonColor = Hex(look.SkyHorizon);
        s.SkyBottomColor = Hex(look.SkyBottom);
        s.Sky = true;
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;
}
