using System.Numerics;

namespace Wheelie.Game;

// Resets after a revive, the blast of a falling truck, lightning, fog, a scene jump, and the pieces that levels
// carry for their data alone.

/// <summary>Puts a moved piece back to its designed pose when the level starts and when the bike is reset.</summary>
/// <remarks>The rotation is restored in world space but the position relative to the parent, as levels expect.</remarks>
public class ResetPivotPositions : Component
{
    /// <summary>The last instance to become active.</summary>
    public static ResetPivotPositions? ins;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 gameObjectRotattion;
    public Vector3 gameObjectPosition;

    protected override void Start()
    {
        ins = this;
        ResetPosition();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The volume only answers the bike; the reset itself comes from the run manager.
        _ = other.SceneObject.CompareTag(TagRules.Player);
    }

    public void ResetPosition()
    {
        Transform.Rotation = Mathx.Euler(gameObjectRotattion);
        Transform.LocalPosition = gameObjectPosition;
    }
}

/// <summary>Blows up where a body tagged "blast" (a falling truck, a rolling barrel) hits it, once until shown again.</summary>
public class TruckCollisionBlast : Component
{
    public const string BlastTag = "blast";

    /// <summary>Seconds the explosion effect lives.</summary>
    public const float EffectLife = 3f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(BlastTag)) return;
        var blast = RunLinks.Blast;
        if (blast != null)
        {
            var copy = Host.Instantiate(blast, Transform.Position, Quaternion.Identity);
            Host.Destroy(copy, EffectLife);
        }
        SceneObject.SetActive(false);
    }
}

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
        Invoke(nameof(FlashLight), 5f);
    }

    public void FlashLight()
    {
        rand = Random.Range(0, Strikes);
        int t = Random.Range(3, 10);
        SetActive(bolts[rand], true);
        SetActive(flashLights[rand], true);
        Invoke(nameof(OffLight), 0.12f);
        Invoke(nameof(OffBolt), 0.25f);
        Invoke(nameof(FlashLight), t);
        lightingAudio[rand]?.Play();
    }

    public void OffLight() => SetActive(flashLights[rand], false);

    public void OffBolt() => SetActive(bolts[rand], false);

    private static void SetActive(SceneObject? o, bool on)
    {
        if (Live.IsAlive(o)) o!.SetActive(on);
    }
}

/// <summary>Loads another scene when anything enters.</summary>
public class LevelJump : Component
{
    public string levelName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (Host.Scenes.IndexOf(levelName) < 0)
        {
            Host.Log($"{SceneObject.Name}/LevelJump: no scene named '{levelName}' in the build list; staying here.");
            return;
        }
        Host.Scenes.Load(levelName);
    }
}

/// <summary>Sets the scene's fog colour when the level starts.</summary>
public class Fog : Component
{
    public Color fogColor;

    protected override void Start() => RenderSettings.Of(Host).FogColor = fogColor;
}

/// <summary>Clears the gloom: normal ambient light and no fog.</summary>
public class FogAndGloomManager : Component
{
    /// <summary>Scene data only.</summary>
    public Color groundColor;
    public Color normalColor;

    public void FogOff()
    {
        var settings = RenderSettings.Of(Host);
        settings.AmbientLight = normalColor;
        settings.Fog = false;
    }
}

/// <summary>Marks a volume whose bomb sounds on contact; it carries its fields for the level data.</summary>
public class PlaySoundOnCollisionBomb : Component
{
    public SceneObject? audioSouceObject;
    public bool isSound;

    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.CompareTag(TagRules.Player);
}

/// <summary>Level 14's fire volume; it carries no behaviour of its own.</summary>
public class OnBikeFireeeLevel14 : Component
{
    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.CompareTag(TagRules.Player);
}

/// <summary>Level data only.</summary>
public class MakePlayerChildOfAGameObject : Component;

/// <summary>Level data only.</summary>
public class EnableRigidBodyComponent : Component
{
    public Rigidbody? rigid;
}

/// <summary>Level data only.</summary>
public class EnableCanvas : Component
{
    public Canvas? canvas;
}

/// <summary>Level data only.</summary>
public class CreateAnimationController : Component;

/// <summary>Level data only: the desert intro's pieces.</summary>
public class DesertIntroScene : Component
{
    public SceneObject? _environment_intro_time_line;
    public SceneObject? _loading_panel;
    public SceneObject? DesertIntroEnv;
}

/// <summary>Level data only: a scattering description for authoring.</summary>
public class TerrainRand : Component
{
    public ITemplate? prefab;
    public int count = 1000;
    public bool randomRotationX;
    public bool randomRotationY;
    public bool randomRotationZ;
}
