namespace Wheelie.Game;

/// <summary>
/// A delay kept on the physics clock rather than the frame's: what a touch in one step starts is due once its delay
/// has passed by the end of a later step, and is carried out in the next step's hook, so a prop that changes the ride
/// does so on the same step at any frame rate (at one step a frame, where a frame's delayed call fell).
/// </summary>
public readonly record struct StepDelay(double StartedAt, long StartedStep)
{
    /// <summary>The delay as it starts now, inside a physics step (a trigger or contact callback).</summary>
    public static StepDelay Start(GameTime time) => new(time.FixedTime, time.PhysicsStepCount);

    /// <summary>True, in a physics step's hook, once <paramref name="seconds"/> have passed by the end of a step later
    /// than the one the delay started in.</summary>
    public bool Passed(GameTime time, float seconds) =>
        time.PhysicsStepCount - 1 > StartedStep && StartedAt + seconds <= time.FixedTime - time.FixedDeltaTime;
}
