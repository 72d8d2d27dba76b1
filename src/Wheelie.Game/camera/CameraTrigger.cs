using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>A camera zone: hands the follow camera its set when the bike rides in. Leaving changes nothing.</summary>
public class CameraTrigger : Trigger
{
    public CameraVariables variables = new();

    protected override void Start()
    {
        // Fixed positions and custom look-at points of the set are offsets from the zone itself.
        variables.gameobj_pos = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        var follow = CameraFollow.instance;
        if (Live.IsAlive(follow)) follow!.Set_Variables(variables);
    }
}
