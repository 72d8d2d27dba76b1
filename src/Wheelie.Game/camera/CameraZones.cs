using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>A camera zone: hands the follow camera its set when the bike rides in. Leaving changes nothing.</summary>
public class CameraTrigger : Trigger
{
    public CameraVariables variables = new();

    protected override void Start()
    {
        // Fixed positions and custom look-at points of the set are offsets from the zone itself.
        variables.gameobj_pos = Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        var follow = CameraFollow.instance;
        if (Live.IsAlive(follow)) follow!.Set_Variables(variables);
    }
}

/// <summary>Switch volume to an alternate camera.</summary>
public class ChangeCameraAngle : Component
{
    public SceneObject? mainCameraaa;
    public SceneObject? changedCamera;
    public static ChangeCameraAngle? ins;
    public bool isMainCameraOn;
    public int calculateCameraNumber;
    public List<Collider> colliders = new();

    protected override void Start()
    {
        ins = this;
        calculateCameraNumber = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other) || changedCamera == null || mainCameraaa == null) return;
        changedCamera.SetActive(true);
        mainCameraaa.SetActive(false);
    }
}

/// <summary>Switch volume back to the main camera.</summary>
public class OnMainCamera : Component
{
    public SceneObject? mainCamera;
    public SceneObject? changedera;
    public static OnMainCamera? ins;

    protected override void Start() => ins = this;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other) || changedera == null || mainCamera == null) return;
        changedera.SetActive(false);
        mainCamera.SetActive(true);
    }
}

/// <summary>Holds a main and a secondary camera and switches between them.</summary>
public class CameraAnimationController : Component
{
    public SceneObject? cameraObjectMain;
    public SceneObject? onSecCameraObject;

    public void OnMainCamera()
    {
        cameraObjectMain?.SetActive(true);
        onSecCameraObject?.SetActive(false);
    }

    public void OnSecondaryMainCamera()
    {
        cameraObjectMain?.SetActive(false);
        onSecCameraObject?.SetActive(true);
    }

    public void MoveMainCamera()
    {
    }

    public void StopMainCamera()
    {
    }
}

/// <summary>Switch volume driving a <see cref="CameraAnimationController"/>.</summary>
public class OnOffMainCamera : Component
{
    public bool isOn;
    public bool isMove;
    public CameraAnimationController? camObj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other) || camObj == null) return;
        if (isOn) camObj.OnMainCamera();
        else camObj.OnSecondaryMainCamera();
        if (isMove) camObj.MoveMainCamera();
        else camObj.StopMainCamera();
    }
}

/// <summary>
/// The piece of a placed camera prop that knows the scene: a prop's template cannot name the scene's camera rig, so
/// this fills the running follow camera's rig into the prop's switch volumes and camera holder where they name no
/// main camera. A bike revived while the prop's alternate camera shows gets the follow camera back, so the ride goes
/// on in the view it started in.
/// </summary>
public class MainCameraLink : Component
{
    public ChangeCameraAngle? change;
    public OnMainCamera? back;
    public CameraAnimationController? controller;

    private bool crashed;

    protected override void Start() => Link();

    private void Link()
    {
        var follow = CameraFollow.instance;
        if (!Live.IsAlive(follow)) return;
        var rig = follow!.SceneObject;
        if (change != null && change.mainCameraaa == null) change.mainCameraaa = rig;
        if (back != null && back.mainCamera == null) back.mainCamera = rig;
        if (controller != null && controller.cameraObjectMain == null) controller.cameraObjectMain = rig;
    }

    protected override void OnPhysicsStep()
    {
        var bike = BikeController.instance;
        if (!Live.IsAlive(bike)) return;
        if (bike!.isdead) { crashed = true; return; }
        if (!crashed) return;
        crashed = false;
        // Revived: whatever this prop switched on goes, the follow camera comes back.
        if (change?.changedCamera is { } alt && alt.ActiveSelf) alt.SetActive(false);
        if (back?.changedera is { } alt2 && alt2.ActiveSelf) alt2.SetActive(false);
        if (controller != null && controller.onSecCameraObject is { ActiveSelf: true }) controller.OnMainCamera();
        var rig = change?.mainCameraaa ?? back?.mainCamera ?? controller?.cameraObjectMain;
        if (rig != null && !rig.ActiveSelf) rig.SetActive(true);
    }
}

/// <summary>Volume that plays a camera animation for ten seconds.</summary>
public class EnabeleCameraAnimation : Component
{
    public Component? anim;
    public Vector3 pos;

    protected override void Start()
    {
        if (anim != null) anim.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        OnCamera();
    }

    public void OnCamera()
    {
        if (anim != null) anim.Enabled = true;
        Invoke(nameof(OffCamera), 10f);
    }

    public void OffCamera()
    {
        if (anim != null) anim.Enabled = false;
    }
}

/// <summary>Aims this object at the spawned bike every physics step.</summary>
public class LookAPlayerCamera : Component
{
    public SceneObject? player;

    /// <summary>Where the bike comes from when something else should say (none: the level set-up's spawned bike).</summary>
    public static Func<SceneObject?>? PlayerSource;

    protected override void Start() => player = FindPlayer();

    // The level's props come to life before the bike is spawned, and a new bike comes at each level load: look
    // again whenever the one held is gone.
    private SceneObject? FindPlayer()
    {
        if (PlayerSource != null) return PlayerSource();
        var setup = GameLevelManagerController.ins;
        return Live.IsAlive(setup) && Live.IsAlive(setup!._player) ? setup._player : null;
    }

    // A camera switched on in the middle of a step shows its first frame before its next step: it aims at once.
    protected override void OnEnable() => Aim();

    protected override void OnPhysicsStep() => Aim();

    private void Aim()
    {
        if (!Live.IsAlive(player)) player = FindPlayer();
        if (!Live.IsAlive(player)) return;
        Transform.LookAt(player!.Transform.Position, Vector3.UnitY);
    }
}

/// <summary>Faces a camera (the main one unless set), once or every frame.</summary>
public class LookAtCamera : Component
{
    public Transform? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Start()
    {
        if (lookAtCamera == null) lookAtCamera = MainCamera.Find(Host);
        if (lookOnlyOnAwake) LookCam();
    }

    protected override void OnFrame()
    {
        if (!lookOnlyOnAwake) LookCam();
    }

    public void LookCam()
    {
        if (Live.IsAlive(lookAtCamera)) Transform.LookAt(lookAtCamera!.Position, Vector3.UnitY);
    }
}

/// <summary>Turns this object to the main camera's world rotation every frame.</summary>
public class BillBoard : Component
{
    protected override void OnFrame()
    {
        var cam = MainCamera.Find(Host);
        if (cam != null) Transform.Rotation = cam.Rotation;
    }
}

/// <summary>Starts a sustained camera shake when it first becomes active. It reacts to no key.</summary>
public class ShakeOnKeyPress : Component
{
    public float Magnitude = 2f;
    public float Roughness = 10f;
    public float FadeOutTime = 5f;

    protected override void Start() => CameraShaker.Of(Host).StartShake(Magnitude, Roughness, FadeOutTime);
}

/// <summary>Inert: compares the entering body's tag and does nothing.</summary>
public class MoveCameraAfterStop : Component
{
    public Transform? target;
    public float height = 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        _ = TagRules.IsPlayer(other);
    }
}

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

/// <summary>Finds the scene's main camera.</summary>
internal static class MainCamera
{
    public static Transform? Find(Host host) => Camera.Main(host)?.Transform;
}
