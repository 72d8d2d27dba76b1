using System.Collections;
using System.Numerics;

namespace Wheelie.Game;

/// <summary>A circular gauge (the nitro gauge): fill bars and a needle turned by the value, 100 being one full turn.</summary>
public class _circular_slider : Component
{
    public bool isActive;
    public Image?[] _bar = [];
    public SceneObject? button;

    /// <summary>Percent; 100 is full.</summary>
    public float _value;
    public float amount;
    public float buttonAngle;
    public Vector3 angle;

    protected override void OnFrame()
    {
        if (isActive) HealthChange(_value);
    }

    public void HealthChange(float value)
    {
        amount = value / 100f;
        foreach (var b in _bar)
            if (b != null) b.FillAmount = amount;
        buttonAngle = amount * 360f;
        angle = new Vector3(0f, 0f, -amount * 360f);
        if (button != null) button.Transform.LocalRotation = Mathx.Euler(angle.X, angle.Y, angle.Z);
    }
}
