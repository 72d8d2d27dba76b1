using System.Numerics;

namespace Wheelie.Game;

/// <summary>Puts a falling object back at its start whenever it drops below <see cref="underY"/>; its velocity stays.</summary>
public class Spawner : Component
{
    public Vector3 startPosition;
    public float underY;

    protected override void Start() => Transform.Position = startPosition;

    protected override void OnFrame()
    {
        if (Transform.Position.Y < underY) Transform.Position = startPosition;
    }
}
