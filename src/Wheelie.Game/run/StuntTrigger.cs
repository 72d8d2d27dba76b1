using System.Numerics;

namespace Wheelie.Game;

/// <summary>A volume that starts a stunt on the bike entering it, announced by the run's banner when it has a title.</summary>
public class StuntTrigger : Trigger
{
    public int id;
    public float duration;
    public float maxVelocity;
    public float boost;

    /// <summary>The stunt's name for the banner ("SUPERMAN"); empty for none.</summary>
    public string title = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        var bike = BikeController.instance;
        if (!Live.IsAlive(bike)) return;
        bike!.Trigger_Stunt(id, duration, boost, maxVelocity);
        if (title.Length > 0) Feedback.Of(Host).ShowBanner(title);
    }
}
