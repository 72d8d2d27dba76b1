using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// Development aid of the prop showcase: N and B put the bike a run-up before the next or previous prop, so each can
/// be ridden again without the whole track; <see cref="autoRide"/> holds the throttle for unattended looks.
/// </summary>
public class PropShowcase : Component
{
    public TestTrackDriver? driver;

    /// <summary>The props in riding order.</summary>
    public Transform[] stops = [];

    /// <summary>Metres before a prop where the bike is put.</summary>
    public float runUp = 18f;

    /// <summary>The stop the bike starts before (−1: the scene's start point).</summary>
    public int startStop = -1;

    public bool autoRide;

    private int current = -1;
    private bool placedAtStart;

    protected override void OnFrame()
    {
        if (!Live.IsAlive(driver)) return;
        var bike = driver!.bike;
        if (!Live.IsAlive(bike)) return;
        if (!placedAtStart)
        {
            placedAtStart = true;
            // The showcase has no count-down to say "GO": its run manager (there for the props) is under way at once.
            if (Live.IsAlive(GameManager.instance)) GameManager.instance!.isStart = true;
            if (startStop >= 0) PutBefore(startStop);
        }
        var keys = InputSystem.Of(Host);
        if (keys.GetKeyDown(Key.N)) PutBefore(current + 1);
        if (keys.GetKeyDown(Key.B)) PutBefore(current - 1);
        if (autoRide)
        {
            driver.scripted = true;
            var input = bike!.input ?? bike.GetComponent<_Input>();
            if (input != null) input.forward = true;
        }
    }

    /// <summary>Puts the bike a run-up before stop <paramref name="index"/> (wrapping round).</summary>
    public void PutBefore(int index)
    {
        if (stops.Length == 0 || !Live.IsAlive(driver) || !Live.IsAlive(driver!.bike)) return;
        current = ((index % stops.Length) + stops.Length) % stops.Length;
        var stop = stops[current];
        if (!Live.IsAlive(stop)) return;
        var at = new Vector3(0f, stop.Position.Y + 0.05f, stop.Position.Z + runUp);
        driver.bike!.Enable(at, Mathx.Euler(0f, 180f, 0f), false);
    }
}
