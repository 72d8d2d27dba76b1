namespace Wheelie.Game;

/// <summary>
/// The engine layers' cross-fade by normalised speed: idle, low, high and top-speed layers, each band fading one
/// layer in and the others out at their own rates. A rate of +∞ means "set at once".
/// </summary>
public static class EngineBands
{
    private static readonly (float Goal, float Rate)[,] table =
    {
        // layer 0,           layer 1,          layer 2,          layer 3
        { (1f, 10f),          (0f, 3f),         (0f, 3f),         (0f, 10f) },   // s ≤ 0.2: idle
        { (0f, float.PositiveInfinity), (1f, 20f), (0f, 3f),      (0f, 3f) },    // 0.2 < s ≤ 0.9: low
        { (0f, 1f),           (0f, 1f),         (1f, 10f),        (0f, 20f) },   // 0.9 < s ≤ 1: high
        { (0f, 3f),           (0f, 3f),         (0f, 3f),         (1f, 20f) },   // s > 1: top speed
    };

    /// <summary>The band of a normalised speed, 0 (idle) to 3 (beyond top speed); tested low to high.</summary>
    public static int Band(float speed)
    {
        if (speed <= 0.2f) return 0;
        if (speed <= 0.9f) return 1;
        if (speed <= 1f) return 2;
        return 3;
    }

    /// <summary>The goal volume and its rate per second for one of the four layers at a speed.</summary>
    public static (float Goal, float Rate) Target(float speed, int layer) => table[Band(speed), layer];

    /// <summary>The engine's rev for its pitch: seven tenths from the normalised speed (held to 0..1.3), three
    /// tenths from the load.</summary>
    public static float Rev(float speed, float load) => 0.7f * Math.Clamp(speed, 0f, 1.3f) + 0.3f * Math.Clamp(load, 0f, 1f);
}
