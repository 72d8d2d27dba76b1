namespace Wheelie.Platform;

/// <summary>Draws the host's world and overlay; the desktop build implements it, headless runs have none.</summary>
public interface IPresenter
{
    /// <summary>Draws one frame of the host's world, then its overlay.</summary>
    void Draw(Host host);
}
