using Wheelie.Platform;
using Wheelie.Platform.Audio;

namespace Wheelie.Game;

/// <summary>One engine layer: a looping source whose volume follows a curve of the rev value ÷ 6.</summary>
public sealed class BikeEngine
{
    public AudioSource? source;
    public AnimationCurve curve = new();

    public void AdjustVolume(float value)
    {
        if (source != null) source.Volume = curve.Evaluate(value);
    }
}

/// <summary>
/// The engine sound: looping layers whose volumes and pitch follow the throttle and the bike's normalised speed,
/// either revving with the throttle (<see cref="SetBikeRevSfx"/>) or cross-faded by speed band
/// (<see cref="SetBikeSoundVeriation"/>).
/// </summary>
public class Bikesound : Component
{
    public BikeEngine[] enginesounds = [];
    public float normalizedTime;

    /// <summary>Which of the two updates run each frame while the rider is on the bike (template data).</summary>
    public bool revWithThrottle = true;
    public bool crossFadeBySpeed;

    protected override void OnFrame()
    {
        // By default only the rev pass runs: its curves already cross-fade the layers over the rev value, and
        // running the band pass after it would fight it for the volumes every frame. A bike that wants the speed
        // bands instead switches the rev pass off and the band pass on.
        var b = BikeController.instance;
        if (!Live.IsAlive(b) || b!.isdead) return;
        if (revWithThrottle) SetBikeRevSfx();
        if (crossFadeBySpeed) SetBikeSoundVeriation();
    }

    public void SetBikeRevSfx()
    {
        var b = BikeController.instance;
        if (!Live.IsAlive(b)) return;
        float t = Time.DeltaTime;
        float goal = b!.input != null && b.input.forward ? b.Normalized_speed() : 0f;
        normalizedTime = Mathx.MoveTowards(normalizedTime, goal, t);
        for (int i = 0; i < enginesounds.Length; i++)
        {
            var layer = enginesounds[i];
            layer.AdjustVolume(normalizedTime / 6f);
            if (i < enginesounds.Length - 1 && layer.source != null) layer.source.Pitch = normalizedTime + 0.1f;
        }
        if (b.speed <= 0.2f && enginesounds.Length > 0 && enginesounds[0].source is { } idle)
            idle.Volume = Mathx.MoveTowards(idle.Volume, 1f, 10f * t);
        foreach (var layer in enginesounds) layer.source?.UnPause();
    }

    public void SetBikeSoundVeriation()
    {
        var b = BikeController.instance;
        if (!Live.IsAlive(b)) return;
        float t = Time.DeltaTime;
        float s = b!.speed;
        int n = Math.Min(4, enginesounds.Length);
        for (int i = 0; i < n; i++)
        {
            var src = enginesounds[i]?.source;
            if (src == null) continue;
            var (goal, rate) = EngineBands.Target(s, i);
            src.Volume = float.IsPositiveInfinity(rate) ? goal : Mathx.MoveTowards(src.Volume, goal, rate * t);
        }
    }

    public void StopAllSounds()
    {
    }
}
