namespace Wheelie.Game;

/// <summary>
/// The body of an explosion effect template: when the copy appears it fires its particle bursts and gives the camera
/// one shake, so every blast reads the same whoever spawns it (a rider hitting a barrel, a truck hitting its stop).
/// </summary>
public class ExplosionEffect : Component
{
    public float magnitude = 3f;
    public float roughness = 10f;
    public float fadeInTime;
    public float fadeOutTime = 0.8f;

    protected override void Start()
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>()) p.Play();
        if (magnitude > 0f) CameraShaker.Of(Host).ShakeOnce(magnitude, roughness, fadeInTime, fadeOutTime);
    }
}
