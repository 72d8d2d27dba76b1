using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>
/// A crash-sensor volume on the rider (head, torso) or his body volume: remembers ground it touched and tells
/// listeners. The crash and tag rules of the level run decide what a touch means; ground here is any collider on
/// the layer "ground" whose object is not tagged "DontDie" or "groundMoveable".
/// </summary>
public class RiderSensor : Component
{
    /// <summary>"head", "torso" or "body".</summary>
    public string kind = "";

    /// <summary>The last ground collider touched, none until then.</summary>
    public Collider? lastGround { get; private set; }

    /// <summary>How many times ground was entered since the last <see cref="Clear"/>.</summary>
    public int touches { get; private set; }

    /// <summary>Raised when the volume enters ground.</summary>
    public event Action<RiderSensor, Collider>? TouchedGround;

    public void Clear()
    {
        lastGround = null;
        touches = 0;
    }

    public static bool IsGround(Collider other) =>
        other.SceneObject.Layer == Layers.NameToLayer("ground")
        && !other.SceneObject.CompareTag("DontDie") && !other.SceneObject.CompareTag("groundMoveable");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsGround(other)) return;
        lastGround = other;
        touches++;
        TouchedGround?.Invoke(this, other);
    }
}
