namespace Wheelie.Game;

/// <summary>
/// The overlay that covers leaving a run (home, restart, next): created as the run manager goes, it stays across the
/// scene load, holds while the next scene is built and its first frames run, then fades out and removes itself.
/// It counts real time, so a paused or frozen game does not keep it up.
/// </summary>
public class LeavingOverlay : Component
{
    /// <summary>Seconds fully shown after the load, then the fade's length.</summary>
    public float holdSeconds = 0.35f, fadeSeconds = 0.4f;

    /// <summary>Frames it stays fully shown whatever their length (the first frame after a load can be long).</summary>
    public int holdFrames = 3;

    public float shownFor;
    private int frames;

    protected override void OnCreate() => Host.KeepAcrossLoads(SceneObject);

    protected override void OnFrame()
    {
        frames++;
        if (frames > holdFrames) shownFor += Time.UnscaledDeltaTime;
        float alpha = shownFor <= holdSeconds ? 1f : 1f - (shownFor - holdSeconds) / MathF.Max(fadeSeconds, 1e-3f);
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = MathF.Max(0f, alpha);
        if (alpha <= 0f) Host.Destroy(SceneObject);
    }
}
