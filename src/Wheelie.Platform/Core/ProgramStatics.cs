namespace Wheelie.Platform;

/// <summary>
/// The program-wide statics of the game's assemblies (shared instances, menu choices, reward flags, the last
/// checkpoint), reset through one call. An assembly with such statics registers its reset once, when it is first
/// used; <see cref="Reset"/> runs every registered reset, so a new host start or a test world begins from a clean
/// program whatever ran before it.
/// </summary>
public static class ProgramStatics
{
    private static readonly List<Action> resets = new();

    /// <summary>Adds a reset; registering the same one again does nothing.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (resets)
            if (!resets.Contains(reset)) resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void Reset()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
