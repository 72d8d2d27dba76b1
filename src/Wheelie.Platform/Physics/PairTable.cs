using Jitter2.Collision;

namespace Wheelie.Platform;

/// <summary>
/// Keeps the broad phase's table of potential pairs near the size its pairs need. The library visits every slot of
/// the table at each step, and it makes the table 16,384 slots at first and whenever it grows (about 16 µs a step
/// on one core whatever the world holds, as much as all the rest of a bike's world step), and never smaller. A
/// riding bike has a few dozen pairs: the table starts at <see cref="MinimumSlots"/>, and after a step whose pairs
/// fill less than a thirty-second of it, it is made again at eight times their count, so that a burst of pairs (a
/// crash among loose crates) costs its steps and not every step after it, and a count that swings within a factor
/// of four never has it made again. The table and its resize are private to the
/// library, so they are reached by name: with a version of the library that lacks them, the world keeps the
/// library's table.
/// </summary>
internal sealed class PairTable
{
    /// <summary>The fewest slots the table is given.</summary>
    public const int MinimumSlots = 512;

    private readonly DynamicTree tree;
    private readonly Action<int> resize;

    private PairTable(DynamicTree tree, Action<int> resize)
    {
        this.tree = tree;
        this.resize = resize;
    }

    /// <summary>The keeper of <paramref name="tree"/>'s table, made small at once; null when the library's table cannot be reached.</summary>
    public static PairTable? Of(DynamicTree tree)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        object? set = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
        var method = set?.GetType().GetMethod("Resize", Private, [typeof(int)]);
        if (set == null || method == null || method.ReturnType != typeof(void)) return null;
        var table = new PairTable(tree, method.CreateDelegate<Action<int>>(set));
        table.resize(MinimumSlots);
        return table;
    }

    /// <summary>Makes the table smaller when its pairs fill less than a thirty-second of it (after a step, never during one).</summary>
    public void Fit()
    {
        var (slots, count) = tree.HashSetInfo;
        if (slots <= MinimumSlots || count * 32 >= slots) return;
        resize(Math.Max(MinimumSlots, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * 8))));
    }
}
