using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// A crash sensor of the rider: ground-layer geometry entering it fails the run, unless the ground is tagged
/// "DontDie" or "groundMoveable".
/// </summary>
public class Triggers : Component
{
    public const string GroundLayer = "ground";
    public const string DontDie = "DontDie";
    public const string GroundMoveable = "groundMoveable";

    /// <summary>True for a collider whose object is on the layer "ground" and not exempted by its tag.</summary>
    public static bool IsDeadly(Collider other)
    {
        var o = other.SceneObject;
        return o.Layer == Layers.NameToLayer(GroundLayer) && !o.CompareTag(DontDie) && !o.CompareTag(GroundMoveable);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsDeadly(other)) return;
        var setup = GameLevelManagerController.ins;
        if (Live.IsAlive(setup)) setup!.Failed();
    }
}

/// <summary>
/// The rider's body volume: what it does to the tagged objects of a level (finish, checkpoints, collectables,
/// explosives, pipes, breakable ramps). Its object is the child of an object with a collider.
/// </summary>
public class BodyTrigger : Component
{
    public Material? unlit_material_orignal;
    public BikeController? motorbike_script;
    public float body_drag = 0.05f;

    public static bool isCamDtisance;
    public static bool isCameraBack;
    public static bool isCameraChange;

    /// <summary>Seconds an explosion effect lives.</summary>
    public const float BlastLifetime = 5f;

    protected override void Start()
    {
        var own = GetComponent<Collider>();
        var parent = Transform.Parent?.SceneObject.GetComponent<Collider>();
        if (own == null || parent == null) return;
        PhysicsWorld.Of(Host).IgnoreCollision(own, parent);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        var gm = GameManager.instance;
        bool hasGm = Live.IsAlive(gm);
        switch (obj.Tag)
        {
            case "pipe":
            {
                var r = obj.GetComponent<MeshRenderer>();
                if (r == null) return;
                unlit_material_orignal = r.Material;
                if (hasGm && gm!.unlitMaterialAtlas != null) r.Material = gm.unlitMaterialAtlas;
                return;
            }
            case "ramp_slider":
                SetChildKinematic(obj, false);
                other.Enabled = false;
                return;
            case "DontDie":
                if (hasGm) gm!.resetObjects.Add(obj);
                return;
            case "Animtrue":
                if (obj.Transform.ChildCount > 0) obj.Transform.GetChild(0).SceneObject.SetActive(true);
                return;
            case "AnimPlay":
            {
                var anim = obj.GetComponent<Animator>();
                if (anim == null) return;
                if (hasGm) gm!.LastAnim.Add(anim);
                anim.SetTrigger("play");
                return;
            }
            case "halfRound_break":
                obj.Transform.Parent?.SceneObject.GetComponent<Animator>()?.SetTrigger("_start");
                other.Enabled = false;
                obj.GetComponent<AudioSource>()?.Play();
                return;
            case "Finish":
                Finish(gm);
                return;
            case "Checkpoint":
                Take(obj, other, gm);
                return;
            case "blast":
                obj.SetActive(false);
                if (hasGm && gm!.blast != null)
                {
                    var fx = Host.Instantiate(gm.blast, obj.Transform.Position, Quaternion.Identity);
                    Host.Destroy(fx, BlastLifetime);
                }
                return;
            case "rampBlast":
                obj.SetActive(false);
                return;
            case "collectables":
                if (hasGm) StartRoutine(gm!._coin_pickup_collect(gm._collectables_index, obj.Transform));
                obj.SetActive(false);
                if (hasGm) gm!._collectables_index += 1;
                return;
        }
    }

    private void Finish(GameManager? gm)
    {
        Host.LogDebug("Coming Heree");
        var bike = BikeController.instance;
        if (Live.IsAlive(bike)) bike!.Stop();
        RunRecorder.Report(ReplayEventKind.Finish);
        if (Live.IsAlive(gm))
        {
            gm!._mission_completed();
            gm.isWin = true;
            gm._win_sound?.Play();
        }
        var store = Host.Settings;
        if (store == null || PlayerLevel.IsActive) return;
        store.AddInt(SaveKeys.CoinsStat, SaveKeys.CoinsStatPerFinish);
        if (MainMenuNew.CurrentLevel >= store.GetInt(SaveKeys.Levels1, 0)) store.SetInt(SaveKeys.Levels1, MainMenuNew.CurrentLevel);
    }

    private static void Take(SceneObject obj, Collider other, GameManager? gm)
    {
        RunRecorder.Report(ReplayEventKind.Checkpoint);
        Checkpoint.lastPoint = obj.Transform;
        Checkpoint.checkPointNumber += 1;
        var anim = obj.GetComponent<Animator>();
        // The colour-safe choice raises a blue flag rather than a green one.
        if (anim != null && Splits.ColourSafe && anim.Controller == Checkpoint.TakenAnimation)
            anim.ControllerAsset = AnimationSystem.Of(obj.Host).Library.Get(Checkpoint.TakenAnimationColourSafe);
        if (anim != null) anim.Enabled = true;
        other.Enabled = false;
        anim?.SetTrigger("play");
        other.Enabled = false;
        var sound = Live.IsAlive(gm) ? gm!.checkpoint_audioclip : null;
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    private static void SetChildKinematic(SceneObject obj, bool kinematic)
    {
        if (obj.Transform.ChildCount == 0) return;
        var body = obj.Transform.GetChild(0).SceneObject.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = kinematic;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        switch (obj.Tag)
        {
            case "pipe":
                var r = obj.GetComponent<MeshRenderer>();
                if (r != null && unlit_material_orignal != null) r.Material = unlit_material_orignal;
                return;
            case "ramp_slider":
                SetChildKinematic(obj, false);
                return;
        }
    }

    /// <summary>One camera shake; bound to animation events.</summary>
    public void _shake() => CameraShaker.Of(Host).ShakeOnce(10.5f, 10.75f, 0f, 1f);
}

/// <summary>A volume that starts a stunt on the bike entering it, announced by the run's banner when it has a title.</summary>
public class StuntTrigger : Trigger
{
    public int id;
    public float duration;
    public float maxVelocity;
    public float boost;

    /// <summary>The stunt's name for the banner ("SUPERMAN"); empty for none.</summary>
    public string title = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        var bike = BikeController.instance;
        if (!Live.IsAlive(bike)) return;
        bike!.Trigger_Stunt(id, duration, boost, maxVelocity);
        if (title.Length > 0) Feedback.Of(Host).ShowBanner(title);
    }
}

/// <summary>Shows one object and hides another whenever a bike part enters.</summary>
public class LevelTrigger : Component
{
    public SceneObject? To_Enable;
    public SceneObject? To_Disable;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != Layers.NameToLayer("Motorcycle")) return;
        if (To_Enable != null && Live.IsAlive(To_Enable)) To_Enable.SetActive(true);
        if (To_Disable != null && Live.IsAlive(To_Disable)) To_Disable.SetActive(false);
    }
}

/// <summary>Lifts the bike and pushes it along +x while it is inside.</summary>
public class InAirLogic : Component
{
    public const float Lift = 20000f;
    public const float Push = 10000f;

    protected override void OnTriggerStay(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;
        float dt = Time.FixedDeltaTime;
        body.AddForce(Vector3.UnitY * (Lift * dt));
        body.AddForce(Vector3.UnitX * (Push * dt));
    }
}

/// <summary>A bridge piece that gives way a moment after the bike touches it, and is gone 4 s later.</summary>
public class bridggeBikeCollision : Component
{
    public Rigidbody? rigid;
    public BoxCollider? box;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        box = GetComponent<BoxCollider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        Invoke(nameof(disableAfterFewSecs), 0.035f);
        if (rigid != null)
        {
            rigid.Mass = 1000f;
            rigid.UseGravity = true;
        }
        Host.Destroy(SceneObject, 4f);
    }

    public void disableAfterFewSecs()
    {
        if (box != null) box.IsTrigger = true;
    }
}
