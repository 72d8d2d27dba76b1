namespace Wheelie.Game;

/// <summary>
/// Lets buttons of panels made from their own templates (the result sheet, the pause panel) reach the run manager
/// of the scene, which a template cannot reference by id.
/// </summary>
public class RunCommands : Component
{
    /// <summary>One of the run manager's button commands ("pause", "home", "restart", "next").</summary>
    public void Send(string command)
    {
        if (Live.IsAlive(GameManager.instance)) GameManager.instance!._buttons_args(command);
    }

    public void DoubleCoins()
    {
        if (Live.IsAlive(GameManager.instance)) GameManager.instance!.CashDoubler();
    }

    public void ReviveByVideo()
    {
        if (Live.IsAlive(GameManager.instance)) GameManager.instance!.ReviveUser();
    }

    public void ReviveByCoins()
    {
        if (Live.IsAlive(GameManager.instance)) GameManager.instance!.RevivePlayerByCoins();
    }
}
