using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Inert: stores a target and checks it after the frame updates.</summary>
public class SmoothFollow_2d : Component
{
    public Transform? target;
    public float height = 2f;

    protected override void OnLateFrame()
    {
        if (target == null) return;
    }
}
