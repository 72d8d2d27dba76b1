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
