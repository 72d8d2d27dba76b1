using System.Numerics;

namespace Wheelie.Game;

/// <summary>Lightning: one of five bolts strikes every 3 to 9 whole seconds, its light flashing briefly.</summary>
public class LightingManagement : Component
{
    /// <summary>How many bolts, lights and sounds a placement must provide.</summary>
    public const int Strikes = 5;

    public List<SceneObject?> bolts = new();
    public List<SceneObject?> flashLights = new();
    public List<AudioSource?> lightingAudio = new();

    /// <summary>The current strike.</summary>
    public int rand;

    protected override void Start()
    {
        if (bolts.Count < Strikes || flashLights.Count < Strikes || lightingAudio.Count < Strikes)
        {
            Host.Log($"{SceneObject.Name}/LightingManagement: needs {Strikes} bolts, flash lights and sounds " +
                     $"(has {bolts.Count}, {flashLights.Count}, {lightingAudio.Count}); no lightning in this level.");
            return;
        }
        Schedule(static (LightingManagement l) => l.FlashLight(), this, 5f);
    }

    public void FlashLight()
    {
        rand = Random.Range(0, Strikes);
        int t = Random.Range(3, 10);
        SetActive(bolts[rand], true);
        SetActive(flashLights[rand], true);
        // A strike every few seconds all level long: the state-passing form keeps it from allocating.
        Schedule(static (LightingManagement l) => l.OffLight(), this, 0.12f);
        Schedule(static (LightingManagement l) => l.OffBolt(), this, 0.25f);
        Schedule(static (LightingManagement l) => l.FlashLight(), this, t);
        lightingAudio[rand]?.Play();
    }

    public void OffLight() => SetActive(flashLights[rand], false);

    public void OffBolt() => SetActive(bolts[rand], false);

    private static void SetActive(SceneObject? o, bool on)
    {
        if (Live.IsAlive(o)) o!.SetActive(on);
    }
}
