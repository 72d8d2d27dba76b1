/*
 * Turns a trigger entry into a scene change once the target name is found in the build list.
 */
using System.Numerics;

namespace Wheelie.Game;

/// <summary>Loads another scene when anything enters.</summary>
public class LevelJump : Component
{
    public string levelName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        // A negative index means an unlisted name, which must not reach Load.
        if (Host.Scenes.IndexOf(levelName) < 0)
        {
            Host.Log($"{SceneObject.Name}/LevelJump: no scene named '{levelName}' in the build list; staying here.");
            return;
        }
        Host.Scenes.Load(levelName);
    }
}
