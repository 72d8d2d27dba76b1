namespace Wheelie.Game;

/// <summary>
/// Seats the riders of the showroom bikes: a bike on display is never placed, so nothing hands its rider the
/// animation controller that runs his riding pose and IK. This does, once, for every rider below this object,
/// without touching the bodies the showroom keeps still.
/// </summary>
public class ShowroomRiders : Component
{
    protected override void Start()
    {
        foreach (var rider in GetComponentsInChildren<RiderIK>(includeHidden: true)) rider.SetStartAnim(false);
    }
}
