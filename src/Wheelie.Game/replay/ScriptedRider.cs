using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A rider for headless runs: holds the throttle up to a cruising speed, keeps the bike's pitch near the slope of the
/// track under it (on the ground, and in the air the slope where it will come down) with the two lean controls, brakes
/// on the ground when a descent carries it well past that speed, and hops crates, hay bales, walls and ledges. The tests ride
/// every level with it and the level rides are recorded with it.
/// </summary>
public sealed class ScriptedRider : IRider
{
    private readonly BikeController bike;
    private readonly Vector2[] profile;
    private readonly float[] obstacles;

    public float Cruise = 14f;
    public float Deadband = 6f;

    /// <summary>Seconds before an obstacle that the rider hops.</summary>
    public float HopLead = 0.3f;

    /// <summary>On the ground above this many times the cruising speed the rider brakes (a descent speeding it up).</summary>
    public float BrakeAbove = 1.3f;

    /// <summary>Whether the rider holds the nitro on the ground while under the cruising speed.</summary>
    public bool UsesNitro;

    public ScriptedRider(BikeController bike, SceneObject level)
    {
        this.bike = bike;
        profile = level.GetComponentInChildren<TrackSurface>()!.Profile;
        // What it hops: crates, hay bales, walls, and the sheer faces where the track steps up onto a ledge.
        var faces = profile.Zip(profile.Skip(1)).Where(p => p.Second.X - p.First.X >= 0.3f && p.First.Y - p.Second.Y <= 0.1f).Select(p => p.Second.Y);
        obstacles = level.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.Name is "Crate" or "Hay bale" or "Wall").Select(o => o.Transform.Position.Z).Concat(faces).ToArray();
    }

    /// <summary>Track height at z (the profile's points are (y, z) with z falling along the level).</summary>
    public float HeightAt(float z)
    {
        for (int i = 1; i < profile.Length; i++)
        {
            Vector2 a = profile[i - 1], b = profile[i];
            if (z <= a.Y && z >= b.Y && a.Y != b.Y) return a.X + (b.X - a.X) * (a.Y - z) / (a.Y - b.Y);
        }
        return profile[^1].X;
    }

    /// <summary>Slope of the track at z in degrees, positive uphill along the ride.</summary>
    public float SlopeAt(float z, float span = 1.5f) =>
        MathF.Atan2(HeightAt(z - span) - HeightAt(z + span), 2f * span) * Mathx.Rad2Deg;

    public float Pitch
    {
        get
        {
            Vector3 f = bike.Transform.Forward;
            return MathF.Atan2(f.Y, -f.Z) * Mathx.Rad2Deg;
        }
    }

    /// <summary>Sets the controls for the coming step.</summary>
    public void Drive()
    {
        var input = bike.GetComponent<_Input>()!;
        Vector3 p = bike.Transform.Position;
        Vector3 v = bike.rgdbdy!.Velocity;
        float speed = v.Length();
        float target;
        if (bike.In_Air)
        {
            // Aim at the ground where the bike will come down: a little ahead along its path.
            float ahead = MathF.Min(12f, MathF.Max(1f, -v.Z * 0.4f));
            target = SlopeAt(p.Z - ahead, 2.5f);
        }
        else target = SlopeAt(p.Z);
        float err = Pitch - target;
        input.forward = speed < Cruise;
        input.brake = !bike.In_Air && speed > Cruise * BrakeAbove;
        input.nitro = UsesNitro && !bike.In_Air && speed < Cruise;
        input.frontlean = err > Deadband;
        input.backlean = err < -Deadband;
        if (bike.In_Air) return;
        float lead = speed * HopLead;
        foreach (float z in obstacles)
        {
            float d = p.Z - z;
            if (d > 0f && d < lead) { input.PressJump(0, bike); break; }
        }
    }
}
