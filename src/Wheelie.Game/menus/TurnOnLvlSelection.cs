namespace Wheelie.Game;

/// <summary>A button that switches from the mode panel to the level selection panel after a short pause.</summary>
public class TurnOnLvlSelection : Component
{
    public SceneObject? LvLSelection;
    public SceneObject? ModeSelection;

    public void DelayCall() => Schedule(TurnOn, 0.75f);

    public void TurnOn()
    {
        ModeSelection?.SetActive(false);
        LvLSelection?.SetActive(true);
    }
}
