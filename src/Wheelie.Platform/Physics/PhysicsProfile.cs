using System.Diagnostics;
using System.Text;
using Jitter2;

namespace Wheelie.Platform;

/// <summary>
/// Where a physics step's time goes, summed over the steps since the last <see cref="Reset"/>: our own stages of
/// <see cref="PhysicsWorld.PhysicsStep"/> and the library's stages of its world step. Set
/// <see cref="PhysicsWorld.Profile"/> to one to record (off by default; recording allocates nothing).
/// </summary>
public sealed class PhysicsProfile
{
    /// <summary>The stages of a physics step, in the order they run.</summary>
    public enum Stage
    {
        /// <summary>Rebuilding bodies, shapes and joints after the scene changed.</summary>
        Structure,
        /// <summary>Copying static colliders' transforms into the world.</summary>
        StaticPoses,
        /// <summary>Copying moved bodies' transforms into the world.</summary>
        BodyPoses,
        /// <summary>Joint anchors and springs before the step.</summary>
        Joints,
        /// <summary>Applying the constant forces.</summary>
        ConstantForces,
        /// <summary>Handing the bodies' velocities to the library.</summary>
        Velocities,
        /// <summary>The library's own world step.</summary>
        WorldStep,
        /// <summary>Writing the stepped bodies' poses back to their transforms.</summary>
        WritePoses,
        /// <summary>Working out which trigger contacts began, went on or ended.</summary>
        Triggers,
        /// <summary>Calling the components' trigger hooks.</summary>
        Reports,
        /// <summary>Ray casts and sweeps, wherever asked; kept out of the step total.</summary>
        Casts,
        /// <summary>The number of stages, not a stage.</summary>
        Count,
    }

    private readonly long[] ticks = new long[(int)Stage.Count];
    private readonly double[] libraryMs = new double[(int)World.Timings.Last];
    private long last;

    /// <summary>Physics steps recorded.</summary>
    public int Steps { get; private set; }

    /// <summary>Sweeps and ray casts recorded.</summary>
    public int CastCount { get; private set; }

    /// <summary>Clears the totals and counts, to start a new measurement.</summary>
    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(libraryMs);
        Steps = 0;
        CastCount = 0;
    }

    /// <summary>Microseconds per step spent in a stage.</summary>
    public double MicrosPerStep(Stage stage) => Steps == 0 ? 0 : ticks[(int)stage] * 1e6 / Stopwatch.Frequency / Steps;

    internal void Begin() => last = Stopwatch.GetTimestamp();

    internal void Mark(Stage stage)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)stage] += now - last;
        last = now;
    }

    internal void AddCast(long startTicks)
    {
        ticks[(int)Stage.Casts] += Stopwatch.GetTimestamp() - startTicks;
        CastCount++;
    }

    internal void AddStructure(long startTicks) => ticks[(int)Stage.Structure] += Stopwatch.GetTimestamp() - startTicks;

    internal void EndStep(World world)
    {
        var timings = world.DebugTimings;
        for (int i = 0; i < libraryMs.Length && i < timings.Length; i++) libraryMs[i] += timings[i];
        Steps++;
    }

    /// <summary>Two lines: our stages and the library's, in microseconds per step.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        double total = 0;
        for (var s = Stage.Structure; s < Stage.Count; s++)
        {
            double us = MicrosPerStep(s);
            if (s != Stage.Casts) total += us;
            sb.Append($"{s} {us:F1}  ");
        }
        sb.Insert(0, $"physics step {total:F1} µs: ");
        sb.Append($"({CastCount / (double)Math.Max(1, Steps):F1} casts a step)\n  world step: ");
        var names = Enum.GetNames<World.Timings>();
        for (int i = 0; i < libraryMs.Length; i++)
            sb.Append($"{names[i]} {(Steps == 0 ? 0 : libraryMs[i] * 1000 / Steps):F1}  ");
        return sb.ToString();
    }
}
