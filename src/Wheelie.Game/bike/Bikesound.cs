using Wheelie.Platform;
using Wheelie.Platform.Audio;

namespace Wheelie.Game;

/// <summary>
/// The engine sound: looping layers whose volumes and pitch follow the throttle and the bike's normalised speed,
/// either revving with the throttle (<see cref="SetBikeRevSfx"/>) or cross-faded by speed band
/// (<see cref="SetBikeSoundVeriation"/>), with the throttle's load on top (<see cref="FollowThrottle"/>). When the
/// rider crashes the engine dies down (<see cref="DieDown"/>) and picks up again once the bike rides on.
/// </summary>
public class Bikesound : Component
{
    public BikeEngine[] enginesounds = [];
    public float normalizedTime;

    /// <summary>Which of the updates run each frame while the rider is on the bike (template data).</summary>
    public bool revWithThrottle = true;
    public bool crossFadeBySpeed;
    public bool followThrottle;

    /// <summary>Engine load, 0 off the throttle to 1 on it (or on nitro), eased at <see cref="LoadRate"/>.</summary>
    public float load;

    /// <summary>Rev value for the pitch: mostly speed, partly load, eased at <see cref="RevRate"/>.</summary>
    public float rev;

    public const float LoadRate = 4f, RevRate = 2f;

    /// <summary>Pitch at a standstill off the throttle, and what a full rev adds to it.</summary>
    public const float IdlePitch = 0.75f, PitchSpan = 0.6f;

    /// <summary>Loudness off the throttle as a share of full load.</summary>
    public const float CoastGain = 0.55f;

    /// <summary>How fast the layers fade out after a crash (volume per second), and the pitch they sag to.</summary>
    public const float DieDownRate = 1.6f, DeadPitch = 0.45f;

    // The layers' own levels as the band pass left them, before the load's gain is put on top: the band pass moves
    // each level from where it last was, so it must not see the scaled volume.
    private float[] levels = [];

    protected override void OnFrame()
    {
        // By default only the rev pass runs: its curves already cross-fade the layers over the rev value, and
        // running the band pass after it would fight it for the volumes every frame. A bike that wants the speed
        // bands instead switches the rev pass off and the band pass on.
        var b = BikeController.instance;
        if (!Live.IsAlive(b)) return;
        if (b!.isdead)
        {
            DieDown();
            return;
        }
        if (followThrottle) RestoreLevels();
        if (revWithThrottle) SetBikeRevSfx();
        if (crossFadeBySpeed) SetBikeSoundVeriation();
        if (followThrottle) FollowThrottle();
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

    /// <summary>
    /// Puts the throttle on top of the layer levels: the load (throttle or nitro held, eased) scales the loudness
    /// from <see cref="CoastGain"/> up to full, and the rev (speed, plus a share of load) sets every layer's pitch.
    /// </summary>
    public void FollowThrottle()
    {
        var b = BikeController.instance;
        if (!Live.IsAlive(b)) return;
        float t = Time.DeltaTime;
        var input = b!.input;
        bool on = input != null && (input.forward || (input.nitro && b.Nos_active));
        load = Mathx.MoveTowards(load, on ? 1f : 0f, LoadRate * t);
        rev = Mathx.MoveTowards(rev, EngineBands.Rev(b.speed, load), RevRate * t);
        float gain = CoastGain + (1f - CoastGain) * load;
        if (levels.Length != enginesounds.Length) levels = new float[enginesounds.Length];
        for (int i = 0; i < enginesounds.Length; i++)
        {
            var src = enginesounds[i]?.source;
            if (src == null) continue;
            levels[i] = src.Volume;
            src.Volume = levels[i] * gain;
            src.Pitch = IdlePitch + PitchSpan * rev;
        }
    }

    private void RestoreLevels()
    {
        for (int i = 0; i < enginesounds.Length && i < levels.Length; i++)
            if (enginesounds[i]?.source is { } src) src.Volume = levels[i];
    }

    /// <summary>After a crash: every layer fades to silence and its pitch sags, as an engine left to stall.</summary>
    public void DieDown()
    {
        float t = Time.DeltaTime;
        load = 0f;
        rev = 0f;
        for (int i = 0; i < enginesounds.Length; i++)
        {
            var src = enginesounds[i]?.source;
            if (src == null) continue;
            src.Volume = Mathx.MoveTowards(src.Volume, 0f, DieDownRate * t);
            src.Pitch = Mathx.MoveTowards(src.Pitch, DeadPitch, DieDownRate * t);
            if (i < levels.Length) levels[i] = 0f;
        }
    }

    public void StopAllSounds()
    {
    }
}
