namespace Wheelie.Game;

/// <summary>
/// The rider who only holds buttons: the throttle all the way, and with it, throughout, the nitro, a lean back or a
/// lean forward as chosen. No brake, no jump, nothing read from the track. From level 4 on no level lets it through.
/// </summary>
public sealed class ThrottleRider(BikeController bike, bool nitro = false, ThrottleRider.Lean lean = ThrottleRider.Lean.None) : IRider
{
    public enum Lean { None, Back, Forward }

    /// <summary>The four ways of holding buttons that the levels from 4 on must all stop, by name.</summary>
    public static readonly (string Name, bool Nitro, Lean Lean)[] Variants =
    [
        ("throttle", false, Lean.None),
        ("throttle+nitro", true, Lean.None),
        ("throttle+back", false, Lean.Back),
        ("throttle+forward", false, Lean.Forward),
    ];

    public void Drive()
    {
        var input = bike.GetComponent<_Input>()!;
        input.forward = true;
        input.brake = false;
        input.nitro = nitro;
        input.backlean = lean == Lean.Back;
        input.frontlean = lean == Lean.Forward;
    }
}
