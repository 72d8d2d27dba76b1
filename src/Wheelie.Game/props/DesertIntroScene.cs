using System.Numerics;

namespace Wheelie.Game;

/// <summary>Level data only: the desert intro's pieces.</summary>
public class DesertIntroScene : Component
{
    public SceneObject? _environment_intro_time_line;
    public SceneObject? _loading_panel;
    public SceneObject? DesertIntroEnv;
}
