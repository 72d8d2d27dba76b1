using System.Numerics;

namespace Wheelie.Game;

/// <summary>A walk-and-look controller on named input axes: walks along its own axes per frame (not scaled by dt),
/// turns with the mouse and pitches its camera child within a clamp.</summary>
public class Movement : Component
{
    public float speed;
    public float cameraRotSpeed;
    public float rotClampMin;
    public float rotClampMax;

    /// <summary>Scene data only.</summary>
    public SceneObject? rot;
    public SceneObject? cameraRot;
    public SceneObject? getAnim;
    public Animator? anim;

    /// <summary>The camera's pitch, stored unclamped.</summary>
    public float angle;

    private bool placed;

    protected override void Start()
    {
        if (Transform.ChildCount < 2 || getAnim == null || getAnim.GetComponent<Animator>() == null)
        {
            Host.Log($"{SceneObject.Name}/Movement: needs a second child and a getAnim object with an Animator; it stays put.");
            return;
        }
        cameraRot = Transform.GetChild(1).SceneObject;
        anim = getAnim.GetComponent<Animator>();
        placed = true;
    }

    protected override void OnFrame()
    {
        if (!placed) return;
        var input = InputSystem.Of(Host);
        float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
        anim!.SetFloat("VelocityX", h);
        anim.SetFloat("VelocityY", v);
        Transform.Translate(new Vector3(h * speed, 0f, v * speed), Space.Self);
        Transform.Rotate(new Vector3(0f, input.GetAxis("Mouse X") * cameraRotSpeed, 0f));
        angle -= input.GetAxis("Mouse Y") * cameraRotSpeed;
        cameraRot!.Transform.LocalRotation = Mathx.Euler(Mathx.Clamp(angle, rotClampMin, rotClampMax), 0f, 0f);
    }
}
