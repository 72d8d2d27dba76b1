using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Starts a sustained camera shake when it first becomes active. It reacts to no key.</summary>
public class ShakeOnKeyPress : Component
{
    public float Magnitude = 2f;
    public float Roughness = 10f;
    public float FadeOutTime = 5f;

    protected override void Start() => CameraShaker.Of(Host).StartShake(Magnitude, Roughness, FadeOutTime);
}
