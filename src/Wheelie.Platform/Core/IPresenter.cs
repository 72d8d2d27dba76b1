namespace Wheelie.Platform;

/// <summary>Draws the host's world and overlay; the desktop build implements it, headless runs have none.</summary>
public interface IPresenter
{
    void Draw(Host host);
}
