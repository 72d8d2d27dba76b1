using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.Input;

namespace Wheelie.Game;

/// <summary>
/// Development driver of the test track: maps the desktop's ride keys onto the bike's controls (in the game proper
/// the run manager's touch areas do this), places the bike on the start point, R places it again, 1–4 swap bikes.
/// </summary>
public class TestTrackDriver : Component
{
    /// <summary>The bikes that 1–4 select, in order.</summary>
    public ITemplate[] bikes = [];

    /// <summary>Where the bike is placed, facing −z.</summary>
    public Transform? startPoint;

    /// <summary>The bike that is placed when the scene starts.</summary>
    public int startBike;

    /// <summary>When set, the keyboard is left alone and the flags are whatever a script writes.</summary>
    public bool scripted;

    /// <summary>Stands in for the level run's crash rule: the rider's head or torso touching ground kills the bike.</summary>
    public bool crashOnSensor = true;

    /// <summary>The sensor that ended the last ride, if any.</summary>
    public RiderSensor? crashedBy { get; private set; }

    public BikeController? bike { get; private set; }
    public int currentBike { get; private set; } = -1;

    private int pendingBike = -1;
    private int nextStunt = 1;

    protected override void Start() => Swap(startBike);

    /// <summary>Swaps to bike <paramref name="index"/>: the old one goes at once, the new one arrives next frame,
    /// so that the single-instance rule sees the old one gone.</summary>
    public void Swap(int index)
    {
        if (index < 0 || index >= bikes.Length) return;
        if (bike != null && Live.IsAlive(bike)) Host.Destroy(bike.SceneObject);
        bike = null;
        pendingBike = index;
    }

    private void OnSensor(RiderSensor sensor, Collider ground)
    {
        if (!crashOnSensor || sensor.kind == "body" || !Live.IsAlive(bike) || bike!.isdead) return;
        crashedBy = sensor;
        bike.Death();
    }

    /// <summary>Puts the bike back on the start point, alive.</summary>
    public void Place()
    {
        if (!Live.IsAlive(bike)) return;
        crashedBy = null;
        Vector3 p = startPoint?.Position ?? Vector3.Zero;
        bike!.Enable(p, Mathx.Euler(0f, 180f, 0f), false);
    }

    protected override void OnFrame()
    {
        if (pendingBike >= 0 && !Live.IsAlive(BikeController.instance))
        {
            int index = pendingBike;
            pendingBike = -1;
            var obj = Host.Instantiate(bikes[index], startPoint?.Position ?? Vector3.Zero, Mathx.Euler(0f, 180f, 0f));
            bike = obj.GetComponent<BikeController>();
            currentBike = index;
            foreach (var sensor in obj.GetComponentsInChildren<RiderSensor>(includeHidden: true)) sensor.TouchedGround += OnSensor;
            Place();
        }
        if (scripted) return;
        var keys = InputSystem.Of(Host);
        if (keys.GetKeyDown(Key.R)) Place();
        for (int i = 0; i < 4; i++)
            if (keys.GetKeyDown(Key.Alpha1 + i)) Swap(i);
        if (!Live.IsAlive(bike)) return;
        var input = bike!.input ?? bike.GetComponent<_Input>();
        if (input == null) return;
        input.forward = keys.GetAction(InputActions.Accelerate);
        input.brake = keys.GetAction(InputActions.Brake);
        input.backlean = keys.GetAction(InputActions.LeanBack);
        input.frontlean = keys.GetAction(InputActions.LeanForward);
        input.nitro = keys.GetAction(InputActions.Nitro);
        if (keys.GetActionDown(InputActions.Jump)) bike.Jump_Up();
        if (keys.GetKeyDown(Key.T))
        {
            bike.Trigger_Stunt(nextStunt, 1.2f, 0f, 0f);
            nextStunt = nextStunt % 3 + 1;
        }
    }
}
