using System.Globalization;
using System.Numerics;
using Wheelie.Platform.Audio;

namespace Wheelie.Game;

/// <summary>A crowd figure jumping for joy for a few seconds of real time, then standing where it stood.</summary>
public class Cheering : Component
{
    public float seconds = 3.5f;
    private Vector3 rest;
    private float t, phase;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        phase = (Transform.Position.Z * 1.7f) % 1f;
    }

    protected override void OnFrame()
    {
        t += Time.UnscaledDeltaTime;
        if (t >= seconds)
        {
            Transform.LocalPosition = rest;
            Enabled = false;
            return;
        }
        float hop = MathF.Abs(MathF.Sin((t * 2.6f + phase) * MathF.PI)) * 0.35f;
        Transform.LocalPosition = rest + new Vector3(0f, hop, 0f);
    }
}
