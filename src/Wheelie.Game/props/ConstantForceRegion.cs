using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// What the force volumes share: while the bike's root is reported inside, its <see cref="ConstantForce"/> is switched
/// off at once, on again <see cref="timeToOn"/> seconds after the report and off <see cref="timeToOff"/> seconds after
/// it, showing <see cref="onGameObject"/> meanwhile when <see cref="isOnGameObject"/> is set. Each volume says when a
/// report starts the switching and whether a switch-on gives the force a vector of its own.
/// </summary>
public abstract class ConstantForceRegion : Component
{
    public bool isOnGameObject;
    public bool isConstantForce;
    public float xForce;
    public SceneObject? onGameObject;
    public float yForce;
    public float zForce;
    public float timeToOff;
    public float timeToOn;

    private readonly ForceSwitches switches = new();

    /// <summary>The vector a switch-on gives the force, or null to keep the one it already holds.</summary>
    protected abstract Vector3? SwitchOnForce { get; }

    /// <summary>Schedules the switches for the body's constant force, if it has one.</summary>
    protected void StartSwitching(SceneObject body)
    {
        var c = body.GetComponent<ConstantForce>();
        if (c != null) switches.Schedule(this, c, timeToOn, timeToOff);
    }

    // The switches change what moves the bike, so they keep the physics clock, whatever the frame rate.
    protected override void OnPhysicsStep() => switches.Run(this, isOnGameObject ? onGameObject : null, SwitchOnForce);

    // Like waiting routines, pending switches end when the region is hidden or destroyed (here also when disabled).
    protected override void OnDisable() => switches.Clear();
}
