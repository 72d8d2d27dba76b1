/*
 * Builds a populated host and lets FrameMeter time its frames. Build makes the objects and links
 * each one's follower to the object created before it; the nested components then do small pieces
 * of work in the frame, physics-step and late-frame callbacks. The same host runs through warm-up
 * and measurement, so its state carries over from round to round.
 */
using System.Collections;
using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Bench;

/// <summary>
/// The component host on its own: 2,000 objects with three small components each (a frame mover, a
/// physics-step spring, a late-frame follower), a share of them parented, plus repeating delayed calls and
/// waiting routines, stepped headless at 1/60 s.
/// </summary>
public sealed class HostBenchmark : IBenchmark
{
    public string Name => "host";
    public string Description => "2,000 objects x 3 components, 600 frames at 1/60 s: cost and allocation per frame";

    public void Run()
    {
        var host = Build(2000);
        var r = FrameMeter.Measure(() => host.Frame(1f / 60f), framesPerRound: 600);
        Console.WriteLine($"host: {r}");
        // The step count includes the warm-up frames, since the host is never reset.
        Console.WriteLine($"  physics steps {host.Time.PhysicsStepCount}, pending calls {host.Scheduler.PendingCalls}, routines {host.Scheduler.RunningRoutines}");
    }

    public static Host Build(int count)
    {
        var host = new Host(1);
        SceneObject? previous = null;
        for (int i = 0; i < count; i++)
        {
            // Every fourth object hangs under the one before, so world poses go through a parent.
            var parent = i % 4 == 3 ? previous!.Transform : null;
            var o = host.CreateObject("obj" + i, parent);
            // Lays out rows of 50: object 53 gets (3, 1, 0). For a parented object this is an
            // offset from its parent.
            o.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0f);
            o.AddComponent(new Mover { Velocity = new Vector3(0.1f, 0f, -0.2f), Spin = 10f + i % 7 });
            o.AddComponent(new Spring { Stiffness = 40f + i % 13 });
            var f = o.AddComponent(new Follower());
            ((Follower)f).Target = previous?.Transform;
            // Of 2,000 objects, 50 get a repeating call here and another 50 a routine below;
            // remainders 0 and 20 never fall on the same object.
            if (i % 40 == 0) ((Follower)f).ScheduleRepeating(((Follower)f).Tick, 0.05f, 0.1f);
            if (i % 40 == 20) ((Follower)f).StartRoutine(((Follower)f).Pulse());
            previous = o;
        }
        return host;
    }

    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        public float Spin;

        protected override void OnFrame()
        {
            float dt = Time.DeltaTime;
            Transform.LocalPosition += Velocity * dt;
            Transform.Rotate(Vector3.UnitX, Spin * dt);
            // Turns the whole velocity round, X included. At 1/60 s a step covers about 0.0033 in
            // Z, so the first turn comes after some 3,000 frames.
            if (Transform.LocalPosition.Z < -10f) Velocity = -Velocity;
            else if (Transform.LocalPosition.Z > 10f) Velocity = -Velocity;
        }
    }

    private sealed class Spring : Component
    {
        public float Stiffness;
        private float x = 1f, v;
        public float Energy;

        protected override void OnPhysicsStep()
        {
            float dt = Time.DeltaTime;
            // Velocity is updated first and the position then uses the new value, which keeps the
            // oscillation stable at small steps. With stiffness 40 and a step of 0.01, x = 1 and v
            // = 0 become v = -0.4 and x = 0.996.
            v += (-Stiffness * x - 0.5f * v) * dt;
            x += v * dt;
            Energy = 0.5f * (v * v + Stiffness * x * x);
        }
    }

    private sealed class Follower : Component
    {
        public Transform? Target;
        public float Travelled;
        public int Ticks;
        public int Pulses;
        private Vector3 smoothed;
        /// <summary>
        /// Held in a field so that Pulse yields the same object on each pass instead of allocating
        /// one.
        /// </summary>
        private readonly WaitSeconds wait = new(0.2f);

        protected override void OnLateFrame()
        {
            // The first object has no target and follows its own position. The smoothed point
            // starts at the origin and closes in by at most 0.5 units per second.
            Vector3 goal = Target != null ? Target.Position : Transform.Position;
            Vector3 next = Mathx.MoveTowards(smoothed, goal, 0.5f * Time.DeltaTime);
            Travelled += Vector3.Distance(next, smoothed);
            smoothed = next;
        }

        public void Tick() => Ticks++;

        /// <summary>
        /// Loops without end, so the routine stays running for the whole benchmark, and each pass
        /// goes through three different kinds of yield.
        /// </summary>
        public IEnumerator Pulse()
        {
            while (true)
            {
                yield return wait;
                Pulses++;
                yield return null;
                yield return WaitEndOfFrame.Instance;
            }
        }
    }
}
