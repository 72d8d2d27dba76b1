using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// A camera zone that gives the follow camera back the scene's own default set when the bike rides in, so the view
/// a level returns to after a jump or a drop is the one its scene starts with, with nothing copied into the zone.
/// </summary>
public class CameraDefaultTrigger : Trigger
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        var follow = CameraFollow.instance;
        if (Live.IsAlive(follow)) follow!.Reset_Default();
    }
}
