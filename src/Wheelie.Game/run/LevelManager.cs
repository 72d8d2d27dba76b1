/*
 * On Start the component records itself in a static, replacing any earlier one, and looks up the
 * host's GameManager once.
 */
using System.Numerics;

namespace Wheelie.Game;

/// <summary>Per-level registration; nothing reads its fields.</summary>
public class LevelManager : Component
{
    public static LevelManager? ins;
    public Transform? _finish_point;
    public GameManager? _game_manager;
    public SceneObject? checkPoints;

    protected override void Start()
    {
        ins = this;
        _game_manager = Host.FindObjectOfType<GameManager>();
    }
}
