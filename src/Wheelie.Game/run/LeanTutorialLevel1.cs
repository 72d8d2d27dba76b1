namespace Wheelie.Game;

/// <summary>The start volume of level 1's lean tutorial; the tutorial stays hidden once it has been finished.</summary>
public class LeanTutorialLevel1 : Component
{
    public static LeanTutorialLevel1? ins;

    /// <summary>Entries 0 to 2 are the tutorial's visible parts.</summary>
    public SceneObject?[] noTutorialObjects = [];

    /// <summary>The rider is between the tutorial's start and end volumes.</summary>
    public bool isFirstLevelLeaningActive;

    /// <summary>The how-to-ride overlay shown when the rider first rides in, on a run where the tutorial is not done.</summary>
    public ITemplate? tutorialOverlay;

    /// <summary>The overlay made by this run, if any.</summary>
    public SceneObject? OverlayInstance { get; private set; }

    protected override void Start()
    {
        ins = this;
        isFirstLevelLeaningActive = false;
        if (SaveKeys.LeanTutorialDone.Read(Host.Settings) == 1) NoTutorialNeeded();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        isFirstLevelLeaningActive = true;
        // Once per load of the level, until the rider has once reached the end volume (which records the tutorial as
        // done): a crash before the end brings it back on the next load.
        if (tutorialOverlay == null || OverlayInstance != null) return;
        if (SaveKeys.LeanTutorialDone.Read(Host.Settings) == 1) return;
        OverlayInstance = Host.Instantiate(tutorialOverlay);
    }

    public void NoTutorialNeeded()
    {
        for (int i = 0; i < 3 && i < noTutorialObjects.Length; i++) noTutorialObjects[i]?.SetActive(false);
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }
}
