namespace Wheelie.Game;

/// <summary>
/// A development rider for measuring the window (<c>--autoride</c>): the scripted rider the level rides are recorded
/// with (the throttle up to a cruising speed, the bike kept level with the track, crates hopped), taking over each
/// bike the run puts on the track, and pressing on past a how-to overlay as a player does.
/// </summary>
public class AutoRider : Component
{
    private ScriptedRider? rider;
    private BikeController? ridden;

    protected override void OnPhysicsStep()
    {
        var setup = GameLevelManagerController.ins;
        if (!Live.IsAlive(setup) || setup!._levels == null || setup._player?.GetComponent<BikeController>() is not { } bike) return;
        if (!ReferenceEquals(bike, ridden))
        {
            rider = new ScriptedRider(bike, setup._levels);
            ridden = bike;
        }
        rider!.Drive();
    }

    // The overlay holds the clock, so no physics step comes to notice it.
    protected override void OnFrame() => TutorialManager.PressContinue(Host);
}
