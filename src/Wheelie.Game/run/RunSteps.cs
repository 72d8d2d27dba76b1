namespace Wheelie.Game;

/// <summary>
/// Ends each physics step for the run under way (<see cref="GameManager.StepEnded"/>): after the components' step
/// hooks and the physics world, whatever order the run's objects were made in, so "GO" and the clock fall between
/// two steps exactly as a ride of the same controls step by step has them.
/// </summary>
public sealed class RunSteps : HostSystem
{
    private readonly Host host;

    private RunSteps(Host host) => this.host = host;

    public static RunSteps Of(Host host) => host.GetSystem(static h => new RunSteps(h));

    /// <summary>After the physics world (and its trigger reports), before the poses are smoothed for drawing.</summary>
    public override int Order => 100;

    public override void PhysicsStep(float dt)
    {
        var gm = GameManager.instance;
        if (Live.IsAlive(gm) && ReferenceEquals(gm!.Host, host)) gm.StepEnded(dt);
    }
}
