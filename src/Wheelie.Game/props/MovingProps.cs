using System.Numerics;

namespace Wheelie.Game;

// Scenery that moves by itself. Spinners turn their object about its own axes by speed × dt degrees, applied after
// the current orientation; movers move it along its own axes. Nothing is clamped or wrapped.

/// <summary>Spins about the object's own axes, in degrees per second.</summary>
public class RotateObject : Component
{
    public Vector3 axisSpeed;

    protected override void OnFrame() => Transform.Rotate(axisSpeed * Time.DeltaTime);
}

/// <summary>Spins about the object's own axes at <see cref="Axis"/> degrees per second times <see cref="smooth"/>.</summary>
public class AxisRotator : Component
{
    public Vector3 Axis;
    public float smooth = 1f;

    protected override void OnFrame() => Transform.Rotate(Axis * Time.DeltaTime * smooth);
}

/// <summary>Spins about the object's own axes, in degrees per second per axis.</summary>
public class tazo_rotate : Component
{
    public float rotate_x;
    public float rotate_y;
    public float rotate_z;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(rotate_x * dt, rotate_y * dt, rotate_z * dt));
    }
}

/// <summary>Spins, then drifts along its own (already turned) axes, each frame.</summary>
public class I_MoveAndRotate : Component
{
    public Vector3 rotationSpeed;
    public Vector3 translationSpeed;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(rotationSpeed * dt);
        Transform.Translate(translationSpeed * dt, Space.Self);
    }
}

/// <summary>A stage that tilts with the device: about 30 degrees per g about x and y, pulled a little towards ±1 g
/// beyond half a g. Nothing carries over between frames, so it follows at once.</summary>
public class LevelTilt : Component
{
    protected override void OnFrame()
    {
        Vector3 a = InputSystem.Of(Host).Acceleration;
        Transform.Rotation = Tilt(a, Time.DeltaTime);
    }

    /// <summary>The stage's world rotation for an acceleration <paramref name="a"/> in g.</summary>
    public static Quaternion Tilt(Vector3 a, float dt)
    {
        float f = Mathx.Clamp01(dt / 10f);
        float p = -a.Y;
        if (a.Y > 0.5f) p += (-1f - p) * f;
        else if (a.Y < -0.5f) p += (1f - p) * f;
        float q = a.X;
        if (a.X < -0.5f) q += (-1f - q) * f;
        else if (a.X > 0.5f) q += (1f - q) * f;
        return Mathx.Euler(p * 30f, q * 30f, 0f);
    }
}

/// <summary>Flip-book water: shows <see cref="Textures"/> one after another at <see cref="fps"/> frames a second,
/// with matching normal maps when <see cref="NormalMapOn"/> is set.</summary>
public class WaterAnim2 : Component
{
    public const string NormalMapSlot = "_BumpMap";

    public List<string> Textures = new();
    public List<string> NormalTextures = new();
    public bool NormalMapOn;
    public int fps;

    /// <summary>The frame shown.</summary>
    public int counter;

    private MeshRenderer? surface;
    private bool placed;

    protected override void Start()
    {
        if (fps <= 0 || Textures.Count == 0)
        {
            Host.Log($"{SceneObject.Name}/WaterAnim2: needs a positive fps and at least one texture (has fps {fps}, {Textures.Count} textures); the water stays still.");
            return;
        }
        if (NormalMapOn && NormalTextures.Count < Textures.Count)
        {
            Host.Log($"{SceneObject.Name}/WaterAnim2: {Textures.Count} textures but {NormalTextures.Count} normal maps; normal maps are left out.");
            NormalMapOn = false;
        }
        surface = GetComponent<MeshRenderer>();
        placed = true;
        InvokeRepeating(nameof(Increment), 0f, 1f / fps);
    }

    public void Increment()
    {
        counter++;
        if (counter == Textures.Count) counter = 0;
    }

    protected override void OnFrame()
    {
        if (!placed || surface == null) return;
        // A list edited at run time may have shrunk under the counter.
        if ((uint)counter >= (uint)Textures.Count) counter = 0;
        surface.Material.MainTexture = Textures[counter];
        if (NormalMapOn && counter < NormalTextures.Count) surface.Material.SetTexture(NormalMapSlot, NormalTextures[counter]);
    }
}

/// <summary>Sets its material's texture offset to one step's worth of its speeds: a fixed offset, not a scroll.</summary>
public class New_UVScroller : Component
{
    public float speedy = 0.5f;
    public float speedx;

    private MeshRenderer? surface;

    protected override void Start() => surface = GetComponent<MeshRenderer>();

    protected override void OnPhysicsStep()
    {
        if (surface == null) return;
        float dt = Time.DeltaTime;
        surface.Material.MainTextureOffset = new Vector2(dt * speedx, dt * speedy);
    }
}

/// <summary>Scrolls its material's main texture steadily; the offsets grow without wrapping.</summary>
public class tazo_UVScroller : Component
{
    /// <summary>Scene data only.</summary>
    public int targetMaterialSlot;
    public MeshRenderer? myrender;
    public float speedY = 0.5f;
    public float speedX;
    public float timeWentX;
    public float timeWentY;

    protected override void Start() => myrender = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        timeWentY += dt * speedY;
        timeWentX += dt * speedX;
        myrender?.Material.SetTextureOffset(Material.MainTextureSlot, new Vector2(timeWentX, timeWentY));
    }
}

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

/// <summary>A board that comes loose four seconds into the level: it gets a rigid body (when it has none) and falls.</summary>
public class MovementPhatta : Component
{
    /// <summary>Set once the board has come loose; the timed reset clears it when it puts the board back.</summary>
    public bool ismovement;

    /// <summary>Scene data only.</summary>
    public float value = -90f;
    public Rigidbody? rigid;

    protected override void Start() => Invoke(nameof(invokeFunction), 4f);

    public void invokeFunction()
    {
        if (rigid == null) rigid = SceneObject.AddComponent<Rigidbody>();
        ismovement = true;
    }

    protected override void OnPhysicsStep()
    {
        // A kinematic body ignores forces, so this push never moves the board; it is kept as levels were tuned with it.
        if (ismovement && rigid != null && rigid.IsKinematic) rigid.AddForce(new Vector3(0f, Time.DeltaTime, 0f));
    }

    protected override void OnTriggerEnter(Collider other) => _ = other.SceneObject.CompareTag(TagRules.Player);
}

/// <summary>
/// Merges the meshes of its hierarchy into its own, once, at load, so that static scenery costs one draw. The merged
/// vertices are in world space, so the object must sit at the origin unrotated at unit scale.
/// </summary>
public class MeshCombine : Component
{
    protected override void Start()
    {
        var own = GetComponent<MeshRenderer>();
        if (own == null)
        {
            Host.Log($"{SceneObject.Name}/MeshCombine: needs a mesh renderer on its own object; nothing merged.");
            return;
        }
        var holders = GetComponentsInChildren<MeshRenderer>();
        var parts = new List<(MeshData Mesh, Matrix4x4 Transform)>(holders.Count);
        // Each piece keeps its colour in the merged mesh, as the single merged material cannot carry them all.
        var tints = new List<Color>(holders.Count);
        foreach (var h in holders)
        {
            var mesh = h.SharedMesh;
            if (mesh != null)
            {
                parts.Add((mesh, h.Transform.LocalToWorldMatrix));
                tints.Add(h.Material.Color);
            }
            h.SceneObject.SetActive(false);
        }
        own.Mesh = MeshData.Combine(parts, tints);
        own.Material.Color = Color.White;
        SceneObject.SetActive(true);
    }
}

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

/// <summary>One colour of a gradient at a position from 0 to 1.</summary>
public struct GradientKey
{
    public float time;
    public Color color;
}

/// <summary>A colour gradient: keys by position.</summary>
public class ColorGradient
{
    public List<GradientKey> colorKeys = new();
}

/// <summary>A gradient ramp description for authoring tools; it does nothing in play.</summary>
public class RampAsset : Component
{
    public ColorGradient gradient = new();
    public int size = 16;
    public bool up;
    public bool overwriteExisting = true;
}
