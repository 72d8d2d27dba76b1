/*
 * Keeps anim disabled from Start until a player's collider enters or OnCamera is called directly,
 * then enables it and schedules OffCamera to disable it.
 */
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Volume that plays a camera animation for ten seconds.</summary>
public class EnabeleCameraAnimation : Component
{
    public Component? anim;
    public Vector3 pos;

    protected override void Start()
    {
        if (anim != null) anim.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        OnCamera();
    }

    public void OnCamera()
    {
        if (anim != null) anim.Enabled = true;
        // Scheduled even when anim is null; OffCamera then does nothing.
        Schedule(OffCamera, 10f);
    }

    public void OffCamera()
    {
        if (anim != null) anim.Enabled = false;
    }
}
