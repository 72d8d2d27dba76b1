using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Turns this object to the main camera's world rotation every frame.</summary>
public class BillBoard : Component
{
    protected override void OnFrame()
    {
        var cam = MainCamera.Find(Host);
        if (cam != null) Transform.Rotation = cam.Rotation;
    }
}
