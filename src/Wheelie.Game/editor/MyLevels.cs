namespace Wheelie.Game;

/// <summary>
/// The way into the track editor and the player's own levels from the menus: a button's click handler calls
/// <see cref="Editor"/> (TRACK EDITOR) or <see cref="List"/> (MY LEVELS). The list is the editor scene's page of
/// published levels, each with its best time and stars, played with its best run as a ghost.
/// </summary>
public sealed class MyLevels : Component
{
    /// <summary>The editor scene opens on the list of published levels rather than the track (once).</summary>
    public static bool ShowOnOpen;

    public void Editor()
    {
        ShowOnOpen = false;
        Host.Scenes.Load(TrackEditor.SceneName);
    }

    public void List()
    {
        ShowOnOpen = true;
        Host.Scenes.Load(TrackEditor.SceneName);
    }
}
