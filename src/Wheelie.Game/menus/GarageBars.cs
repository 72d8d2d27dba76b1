using System.Numerics;
using Wheelie.Platform.Audio;

namespace Wheelie.Game;

/// <summary>
/// The garage's character bars for the bike on the stand (top speed, acceleration, handling, weight), worked out
/// from the showroom bikes' own template fields (<see cref="FeedbackRules.Bars"/>), never typed in. The bars glide to
/// a new bike's values in real time; a bike bought or unlocked while on the stand gets its short celebration.
/// </summary>
public class GarageBars : Component
{
    public BikeSelection? garage;

    /// <summary>Top speed, acceleration, handling and weight, as horizontal fills.</summary>
    public Image?[] bars = [];

    /// <summary>Seconds a bar takes to settle on a new value.</summary>
    public float glide = 0.35f;

    private FeedbackRules.BikeBars[] values = [];
    private int shownBike = -1;
    private bool shownOwned;

    protected override void OnEnable() => shownBike = -1;

    /// <summary>The bars of each bike on the stand, in stand order; a bike without a controller counts as zero.</summary>
    public static FeedbackRules.BikeBars[] Compute(IReadOnlyList<SceneObject?> bikes)
    {
        var measures = new Vector4[bikes.Count];
        for (int i = 0; i < bikes.Count; i++)
        {
            var b = bikes[i]?.GetComponent<BikeController>();
            var body = bikes[i]?.GetComponent<Rigidbody>();
            if (b == null) continue;
            measures[i] = FeedbackRules.Measures(b.maxVelocityMagnitude, b.motortorque, body?.Mass ?? 0f, b.pushup_multiplier, body?.Inertia.X ?? 0f);
        }
        return FeedbackRules.Bars(measures);
    }

    protected override void OnFrame()
    {
        if (!Live.IsAlive(garage)) return;
        if (values.Length != garage!.bikes.Length) values = Compute(garage.bikes);
        int bike = garage.currentBike;
        bool owned = garage.IsOwned(bike);
        if (bike == shownBike && owned && !shownOwned) Celebrate();
        if (bike != shownBike) { shownBike = bike; }
        shownOwned = owned;
        if (bike < 0 || bike >= values.Length) return;
        var v = values[bike];
        float k = glide <= 0f ? 1f : Mathx.Clamp01(Time.UnscaledDeltaTime / glide * 3f);
        Glide(0, v.TopSpeed, k);
        Glide(1, v.Acceleration, k);
        Glide(2, v.Handling, k);
        Glide(3, v.Weight, k);
    }

    private void Glide(int i, float target, float k)
    {
        if (i >= bars.Length || bars[i] == null) return;
        var img = bars[i]!;
        img.FillAmount += (target - img.FillAmount) * k;
    }

    private void Celebrate()
    {
        var fx = Feedback.Of(Host);
        fx.Celebrate(90);
        fx.ShowBanner("UNLOCKED!");
        fx.PlaySound(ClipSynth.Unlock, 1f);
    }
}
