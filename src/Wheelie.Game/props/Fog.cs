using System.Numerics;

namespace Wheelie.Game;

/// <summary>Sets the scene's fog colour when the level starts.</summary>
public class Fog : Component
{
    public Color fogColor;

    protected override void Start() => RenderSettings.Of(Host).FogColor = fogColor;
}
