namespace Wheelie.Game;

/// <summary>The end volume of level 1's lean tutorial: reaching it marks the tutorial as done for later loads.</summary>
public class EndLeanTutorialLevel1 : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!TagRules.IsPlayer(other)) return;
        if (Live.IsAlive(LeanTutorialLevel1.ins)) LeanTutorialLevel1.ins!.isFirstLevelLeaningActive = false;
        SaveKeys.LeanTutorialDone.Write(Host.Settings, 1);
    }
}
