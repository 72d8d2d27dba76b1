namespace Wheelie.Game;

/// <summary>
/// The editor's state for as long as the program runs: the level and its undo history, the name it is saved under,
/// the view and the cursor, and what the last ride from the editor brought back. It outlives the editor's scene, so
/// a ride from the editor comes back to the same level, view and history.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The session of this run of the program, once the editor has been opened.</summary>
    public static EditorSession? Current;

    /// <summary>A level file the command line asked to edit (<c>--edit FILE</c>), opened by the editor when it starts.</summary>
    public static string? FileToOpen;

    public EditHistory History;
    public string Name;

    /// <summary>The view: the z and height it is centred on, and how far the camera stands off the track.</summary>
    public double ViewZ = -20, ViewY = 1, Distance = 40;

    /// <summary>The cursor along the track (z) and the piece selected.</summary>
    public double CursorZ = -10;
    public int Selected;

    public bool Snap = true;

    /// <summary>The last ride from the start that reached the finish: what it rode on (<see cref="EditorLevel.Ridden"/>),
    /// its time and its controls (the proving ride a published level is stored with).</summary>
    public (string Ridden, float Time, Replay? Ride)? Proven;

    /// <summary>True when the last proving ride rode the level as it now stands.</summary>
    public bool IsProven => Proven is { } p && p.Ridden == Level.Ridden();

    /// <summary>A line for the status bar (what the last action did).</summary>
    public string Status = "";

    /// <summary>The level last published to the online service, followed until the server has answered (it
    /// outlives the editor's scene, so a ride meanwhile loses no answer).</summary>
    public OnlinePublish? Online;

    public EditorSession(EditorLevel level, string name)
    {
        History = new EditHistory(level);
        Name = name;
    }

    public EditorLevel Level => History.Level;

    public static void Reset()
    {
        Current = null;
        FileToOpen = null;
    }
}
