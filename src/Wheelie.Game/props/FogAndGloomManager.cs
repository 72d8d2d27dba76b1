using System.Numerics;

namespace Wheelie.Game;

/// <summary>Clears the gloom: normal ambient light and no fog.</summary>
public class FogAndGloomManager : Component
{
    /// <summary>Scene data only.</summary>
    public Color groundColor;
    public Color normalColor;

    public void FogOff()
    {
        var settings = RenderSettings.Of(Host);
        settings.AmbientLight = normalColor;
        settings.Fog = false;
    }
}
