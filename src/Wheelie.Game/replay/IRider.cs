namespace Wheelie.Game;

/// <summary>A headless rider: sets the bike's controls before each physics step.</summary>
public interface IRider
{
    /// <summary>Sets the controls for the coming step.</summary>
    void Drive();
}
