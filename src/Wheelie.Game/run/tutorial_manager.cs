namespace Wheelie.Game;

/// <summary>The objective sets of the tutorials.</summary>
public class tutorial_manager
{
    public Contracts[] _tutorials_Details = [];
}
