/*
 * Turns trigger contacts into level events, picking the effect by the tag of the object touched.
 * OnTriggerEnter does the small effects in place and hands the finish and the checkpoints to
 * Finish and Take, which also report to the run recorder; OnTriggerExit puts a pipe's material
 * back. Progress is kept in shared state: Checkpoint's statics, the game manager's lists and
 * pickup counter, and the saved settings. The game manager may be missing, so the parts that need
 * it are guarded and the rest still happens.
 */
using System.Numerics;

namespace Wheelie.Game;

/// <summary>
/// The rider's body volume: what it does to the tagged objects of a level (finish, checkpoints, collectables,
/// explosives, pipes, breakable ramps). Its object is the child of an object with a collider.
/// </summary>
public class BodyTrigger : Component
{
    /// <summary>
    /// The material the last entered pipe wore before its swap; null until a pipe with a renderer
    /// is entered.
    /// </summary>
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
        // With either collider missing there is no pair to exclude, so nothing is set up.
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
                // With its trigger off, the ramp is released by one entry only.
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
                    // The effect is an object of its own, so hiding the explosive does not hide
                    // it.
                    var fx = Host.Instantiate(gm.blast, obj.Transform.Position, Quaternion.Identity);
                    Host.Destroy(fx, BlastLifetime);
                }
                return;
            case "rampBlast":
                obj.SetActive(false);
                return;
            case "collectables":
                // The routine runs on this component, not on the pickup hidden next. It gets the
                // index from before the increment: the pickup met at index 4 passes 4 and leaves
                // 5.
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
        // Reported while the recorder still runs: once its recording stops, Note drops events, and
        // the replay would lack its finish.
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
        // Raises the stored level and never lowers it: with 5 stored, finishing level 3 leaves 5,
        // and finishing level 7 stores 7.
        if (MainMenuNew.CurrentLevel >= store.GetInt(SaveKeys.Levels1, 0)) store.SetInt(SaveKeys.Levels1, MainMenuNew.CurrentLevel);
    }

    /// <summary>
    /// Each call adds a checkpoint event and raises the count, so the collider is switched off to
    /// keep a second entry from counting the same checkpoint again.
    /// </summary>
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
        // Triggered only after the controller is chosen and the animator enabled, so the chosen
        // flag is the one that plays.
        anim?.SetTrigger("play");
        other.Enabled = false;
        var sound = Live.IsAlive(gm) ? gm!.checkpoint_audioclip : null;
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    /// <summary>
    /// Acts on the first child's body only; without a child or a body it does nothing.
    /// </summary>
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
