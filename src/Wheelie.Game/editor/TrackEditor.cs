/*
 * Runs the track editor as one component that reads input, changes the level through undoable
 * edits and draws the result. Each frame first brings the live world, the checks and the cached
 * panel texts up to the edit history's version, then gives the input to the current mode, then
 * places the camera. Key and mouse handlers do not touch the world: they put an edit into the
 * session's history, and the next rebuild sees the version differ. Positions along the track are z
 * values that start at 0 and fall towards the finish, so a shown distance is -z. Rides and
 * publishing take the level from the session, and publishing needs a proving ride.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>
/// The track editor's scene: the level being edited, built live in the level's own look and seen from the side, with a
/// cursor along the track, the pieces' handles, a side panel of the selected piece's parameters, the palette, the
/// level's details and the checks' problems drawn where they are. Keyboard first (F1 lists the keys), the mouse and a
/// gamepad too. Its state lives in <see cref="EditorSession"/>, so a ride from the editor comes back to it.
/// </summary>
public sealed class TrackEditor : Component
{
    /// <summary>
    /// Says which handler gets the frame's input and which page is drawn over the track. The world,
    /// camera and side panel carry on in every mode.
    /// </summary>
    private enum Mode { Edit, Palette, Details, Help, MyLevels }

    /// <summary>The editor's scene in the build list.</summary>
    public const string SceneName = "editor";

    /// <summary>
    /// The name the parser, the kit and the live level are given for the level being edited. Saving
    /// does not use it: the shelf makes its own path from the session's name.
    /// </summary>
    private const string File = "levels/editing.json";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Color Panel = new(0.106f, 0.137f, 0.188f, 0.88f);
    private static readonly Color Accent = new(1f, 0.541f, 0.122f);
    private static readonly Color Gold = new(1f, 0.824f, 0.247f);
    private static readonly Color Danger = new(0.93f, 0.26f, 0.21f);
    private static readonly Color Warn = new(1f, 0.78f, 0.2f);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.55f);
    private static readonly Color GridLine = new(1f, 1f, 1f, 0.16f);

    /// <summary>
    /// The same object as EditorSession.Current. Code that swaps one must swap the other in the
    /// same step, or a return from a ride would find a different level.
    /// </summary>
    private EditorSession session = null!;
    /// <summary>
    /// Null when the scenes do not come from a ContentLibrary. Layout is then null too, Rebuild
    /// does nothing and rides are turned down, so code that uses it has to allow for that.
    /// </summary>
    private LiveLevel? live;
    private ContentLibrary? library;
    /// <summary>
    /// The history version the world was last built for; -1 means nothing is built. It goes back to
    /// -1 whenever the session is swapped, because another history may carry the same number for a
    /// different level.
    /// </summary>
    private int builtVersion = -1;
    /// <summary>
    /// Replaced whole by each rebuild and never edited in place. problemTexts holds the matching
    /// message at the same index.
    /// </summary>
    private List<EditorProblem> problems = new();

    /// <summary>The checks' problems of the level as it stands.</summary>
    public IReadOnlyList<EditorProblem> Problems => problems;
    private Mode mode = Mode.Edit;
    private int paletteIndex;
    /// <summary>
    /// The focused line, shared by the side panel and the details page. Opening the details resets
    /// it to 0, and EditKeys clamps it again because the selected piece may have fewer parameters
    /// than the line it was left on.
    /// </summary>
    private int row;
    /// <summary>
    /// The number being typed for the focused parameter, or null when none is. While it is set,
    /// EditKeys passes all keys to TypeNumber, so a digit or minus cannot also trigger a shortcut.
    /// </summary>
    private string? typed;
    /// <summary>
    /// An object used for its identity alone. ReplacePiece folds two edits of one piece into one
    /// when they carry the same reference, so a new object per mouse press makes each drag one undo
    /// step.
    /// </summary>
    private object? gesture;
    private (int Kind, int Index)? dragging;   // kind 0: length end, 1: height, 2: placed "at", 3: freeform point, 4: panel slider
    private Vector2 dragStart;
    /// <summary>
    /// The dragged parameter's value or values when the button went down. The second is used by
    /// handles that move two ways: a placed thing's lift and a freeform point's height.
    /// </summary>
    private double dragValue, dragValue2;
    private readonly List<string> panelLines = new();
    /// <summary>
    /// Distance texts by tenths of a metre, kept so that the grid and the cursor do not format the
    /// same numbers again every frame.
    /// </summary>
    private readonly Dictionary<long, string> labels = new();

    /// <summary>
    /// Sets up the session before the live level, and leaves building the level to the first
    /// OnFrame, where builtVersion is still -1.
    /// </summary>
    protected override void OnCreate()
    {
        library = Host.Scenes.Source as ContentLibrary;
        // Coming back from a ride finds the session already there and keeps its level, history and
        // view; Open runs just when there is none.
        session = EditorSession.Current ??= Open();
        if (library != null) live = new LiveLevel(Host, library, File);
        // The level's backdrop (sky, hills), as a run shows it.
        int scenery = SceneIndex.Scenery(0);
        // The index is checked against the build list first, so a game built without that scenery
        // scene still opens the editor, without a backdrop.
        if (scenery < Host.Scenes.BuildList.Count) Host.Scenes.Load(scenery, LoadMode.Add);
        TimeFactors.EndRun(Time);
        Ads.HideBanners();
        // The flag is static and outlives the scene, so it is cleared as it is read. Otherwise the
        // next opening, after a ride for instance, would land on the list again.
        if (MyLevels.ShowOnOpen) { MyLevels.ShowOnOpen = false; OpenList(); }
    }

    /// <summary>A new session: the file the command line named, else a new track.</summary>
    private EditorSession Open()
    {
        if (EditorSession.FileToOpen is { } path)
        {
            // Cleared before the file is read, so a file that fails to open is not tried again the
            // next time a session is needed.
            EditorSession.FileToOpen = null;
            try
            {
                // The session keeps the bare file name and not the folder, so a level opened from
                // elsewhere is saved onto the shelf and its source stays as it was. "Big
                // Jump.json" gives the name "Big Jump", which the shelf writes as big_jump.json.
                var opened = new EditorSession(LevelShelf.Open(path), Path.GetFileNameWithoutExtension(path));
                opened.Status = "Opened " + path;
                return opened;
            }
            catch (ContentException e)
            {
                // The status bar has room for the first problem alone; the whole message goes to
                // the log. The new track takes the default name, so saving it does not write under
                // the name of the file that failed.
                var fresh = new EditorSession(EditorLevel.NewTrack(), "my_track") { Status = "Could not open the level: " + e.Errors[0] };
                Host.Log(e.Message);
                return fresh;
            }
        }
        return new EditorSession(EditorLevel.NewTrack(), "my_track") { Status = "A new track: F1 lists the keys" };
    }

    /// <summary>
    /// Read through the session each time, so a swapped session is followed at once. Do not keep
    /// the result across a call that may swap it.
    /// </summary>
    private EditorLevel Level => session.Level;

    /// <summary>
    /// Comes from the last update and may not match the pieces one to one: an edit made this frame
    /// is not in it yet, and a level that fails to parse leaves the earlier layout standing.
    /// Compare an index with Spans.Count before using a piece's index on it.
    /// </summary>
    private TrackLayout? Layout => live?.Layout;

    // ---- the frame ----

    protected override void OnFrame()
    {
        // Asked in every mode, so an answer about a published level shows whatever page is open.
        // It replaces the status line just when there is something new to say.
        if (session.Online?.Poll(Time.UnscaledTime) is { } said) Say(said);
        // Comes before the input, so the handlers work on a layout that holds the edits of the
        // frame before.
        Rebuild();
        var input = InputSystem.Of(Host);
        switch (mode)
        {
            case Mode.Help:
                if (input.GetKeyDown(Key.F1) || input.BackKeyDown || input.GetKeyDown(Key.Enter)) mode = Mode.Edit;
                break;
            case Mode.Palette:
                PaletteKeys(input);
                break;
            case Mode.Details:
                DetailsKeys(input);
                break;
            case Mode.MyLevels:
                ListKeys(input);
                break;
            default:
                EditKeys(input);
                Mouse(input);
                break;
        }
        // Comes after the input, so a cursor move or zoom made this frame is already in the
        // picture.
        PlaceCamera();
    }

    /// <summary>Brings the world and the checks up to the level's last edit.</summary>
    private void Rebuild()
    {
        if (live == null || builtVersion == session.History.Version) return;
        // Noted before the update, so a level that does not build is tried once per edit and not
        // again on every frame.
        builtVersion = session.History.Version;
        live.Update(Level);
        // The checks read the live level, its layout and errors included, so they must follow the
        // update.
        problems = LevelChecks.Check(live);
        // An undo can leave fewer pieces than the selected index. The inner Max keeps the upper
        // bound at 0 for an empty level, because Math.Clamp throws when the upper bound is below
        // the lower.
        session.Selected = Math.Clamp(session.Selected, 0, Math.Max(0, Level.Pieces.Count - 1));
        RefreshPanel();
    }

    /// <summary>
    /// Works the camera out from the session's view values alone, so nothing else needs to move it
    /// and a returning session shows the same view.
    /// </summary>
    private void PlaceCamera()
    {
        var cam = Camera.Main(Host);
        if (cam == null) return;
        // A little above the track, looking slightly down on it so its top shows, and the view's centre left of the
        // side panel.
        float d = (float)session.Distance;
        var rotation = Mathx.Euler(8f, 90f, 0f);
        var app = ApplicationSystem.Of(Host);
        // Half the panel's width turned into metres at the view's distance. With a 1600 pixel
        // screen the panel takes 400, so the target moves by 200 pixels' worth and the view's
        // point lands in the middle of what the panel leaves free.
        float shift = (float)(PanelWidth(app.ScreenWidth) / 2 * WorldPerPixel(cam, app.ScreenHeight));
        var target = new Vector3(0f, (float)session.ViewY + 1f, (float)session.ViewZ - shift);
        cam.Transform.Position = target - Vector3.Transform(Vector3.UnitZ, rotation) * d;
        cam.Transform.Rotation = rotation;
        // The far plane grows with the zoom so a wide view is not cut off: distance 100 keeps the
        // floor of 1000, distance 400 gives 2400.
        cam.Far = (float)Math.Max(1000, session.Distance * 6);
    }

    // ---- keys ----

    private bool Ctrl(InputSystem i) => i.GetKey(Key.LeftControl) || i.GetKey(Key.RightControl);

    private bool Shift(InputSystem i) => i.GetKey(Key.LeftShift) || i.GetKey(Key.RightShift);

    /// <summary>
    /// Handles the frame's keys in a fixed order: number typing, then chords and page changes that
    /// return at once, then keys that may act together. A new shortcut that shares a letter with a
    /// plain key has to sit among the early returns.
    /// </summary>
    private void EditKeys(InputSystem i)
    {
        bool ctrl = Ctrl(i), shift = Shift(i);
        // Typing takes over the whole frame, so Tab, the arrows and even Esc mean something else
        // until the number is entered or dropped.
        if (typed != null) { TypeNumber(i); return; }
        if (i.GetKeyDown(Key.F1)) { mode = Mode.Help; return; }
        // Each Ctrl chord returns, or the same press would also reach the plain keys below: Ctrl+N
        // would add a freeform point as well.
        if (ctrl && i.GetKeyDown(Key.Z)) { Say(session.History.Undo() ? "Undone" : "Nothing to undo"); return; }
        if (ctrl && i.GetKeyDown(Key.Y)) { Say(session.History.Redo() ? "Redone" : "Nothing to redo"); return; }
        if (ctrl && i.GetKeyDown(Key.S)) { Save(); return; }
        if (ctrl && i.GetKeyDown(Key.N)) { NewTrack(); return; }
        if (i.BackKeyDown) { Leave(); return; }
        // The view and the cursor.
        float dt = Time.UnscaledDeltaTime;
        double step = shift ? 10 : 1;
        // Metres for this frame, in proportion to the distance so that the view moves at the same
        // speed on the screen at any zoom. Distance 100 and a frame of 1/60 s give 100 / 60 * 1.2
        // = 2 m.
        double pan = session.Distance * dt * 1.2;
        float stickX = i.GetGamepadAxis(GamepadAxis.LeftX), stickY = i.GetGamepadAxis(GamepadAxis.LeftY);
        // The right arrow moves towards the finish, which is the negative z direction. With Ctrl
        // held the arrows do nothing here.
        if (i.GetKeyDown(Key.Right) && !ctrl) MoveCursor(-step);
        if (i.GetKeyDown(Key.Left) && !ctrl) MoveCursor(step);
        if (MathF.Abs(stickX) > InputSystem.AnalogDeadZone) MoveCursor(-stickX * pan);
        if (MathF.Abs(stickY) > InputSystem.AnalogDeadZone) session.ViewY -= stickY * pan;
        if (i.GetKey(Key.PageUp)) session.ViewY += pan;
        if (i.GetKey(Key.PageDown)) session.ViewY -= pan;
        // The two zoom factors undo each other (0.8 * 1.25 = 1), so one step in and one out return
        // to the same distance, unless a limit was met on the way.
        if (i.GetKeyDown(Key.Equals) || i.GetGamepadDown(GamepadControl.RightShoulder)) Zoom(0.8);
        if (i.GetKeyDown(Key.Minus) || i.GetGamepadDown(GamepadControl.LeftShoulder)) Zoom(1.25);
        if (i.GetKeyDown(Key.G)) { session.Snap = !session.Snap; Say(session.Snap ? "Snapping to the grid" : "Snapping off"); }
        // Pieces.
        if (i.GetKeyDown(Key.Down) && ctrl) Reorder(1);
        else if (i.GetKeyDown(Key.Up) && ctrl) Reorder(-1);
        else if (i.GetKeyDown(Key.Down) || i.GetGamepadDown(GamepadControl.DpadDown)) Select(session.Selected + 1);
        else if (i.GetKeyDown(Key.Up) || i.GetGamepadDown(GamepadControl.DpadUp)) Select(session.Selected - 1);
        // Returns at once, so the palette reads its first keys in the next frame and the press
        // that opened it cannot also pick or close something.
        if (i.GetKeyDown(Key.Insert) || i.GetKeyDown(Key.A) || i.GetGamepadDown(GamepadControl.North)) { mode = Mode.Palette; paletteIndex = 0; return; }
        if (i.GetKeyDown(Key.Delete) || i.GetGamepadDown(GamepadControl.West)) Delete();
        if (i.GetKeyDown(Key.D)) { mode = Mode.Details; row = 0; return; }
        // The side panel: Tab picks a parameter, [ and ] (or the d-pad) change it, digits type a value.
        var rows = Rows();
        // Going back adds Count - 1 in place of subtracting 1, so the remainder never turns
        // negative: with 5 rows, Shift+Tab on row 0 gives (0 + 4) % 5 = 4. No rows is a case of
        // its own, since a remainder by zero throws.
        if (i.GetKeyDown(Key.Tab)) row = rows.Count == 0 ? 0 : (row + (shift ? rows.Count - 1 : 1)) % rows.Count;
        if (rows.Count > 0)
        {
            // An undo or a new selection may have left a shorter list since the row was set.
            row = Math.Clamp(row, 0, rows.Count - 1);
            int dir = i.GetKeyDown(Key.RightBracket) || i.GetKeyDown(Key.Period) || i.GetGamepadDown(GamepadControl.DpadRight) ? 1
                : i.GetKeyDown(Key.LeftBracket) || i.GetKeyDown(Key.Comma) || i.GetGamepadDown(GamepadControl.DpadLeft) ? -1 : 0;
            if (dir != 0) Nudge(rows[row], dir * (shift ? 10 : 1));
            // Typing opens with a digit, because minus zooms and the period nudges here. Once it
            // is open, TypeNumber takes both as part of the number.
            if (Digit(i) is { } first) typed = first;
        }
        // Freeform points, prop turns.
        if (SelectedPiece is { } p && EditorLevel.KindOf(p) == "freeform")
        {
            if (i.GetKeyDown(Key.N)) AddPoint();
            if (i.GetKeyDown(Key.B)) RemovePoint();
        }
        if (SelectedPiece is { } prop && EditorLevel.KindOf(prop) == "prop")
        {
            if (i.GetKeyDown(Key.Q)) Turn(prop, -15);
            if (i.GetKeyDown(Key.E)) Turn(prop, 15);
        }
        // Rides and publishing.
        if (i.GetKeyDown(Key.R) || i.GetGamepadDown(GamepadControl.South)) Ride(RideFrom.Cursor);
        if (i.GetKeyDown(Key.T)) Ride(RideFrom.Start);
        if (i.GetKeyDown(Key.C)) Ride(RideFrom.Checkpoint);
        if (i.GetKeyDown(Key.P) || i.GetGamepadDown(GamepadControl.Start)) Publish();
        // Works while the proof still fits the level. provenNow is the answer cached by the last
        // RefreshPanel, not asked afresh here.
        if (i.GetKeyDown(Key.Enter) && session.Proven is { } proven && provenNow) OfferStarTime(proven.Time);
    }

    /// <summary>
    /// Moves the cursor by metres of z, takes the view along and selects what stands at the new
    /// place. Where nothing is found, the selection stays.
    /// </summary>
    private void MoveCursor(double by)
    {
        // Without a layout there is no end to stop at, so the cursor gets the first 100 m to move
        // in.
        double end = Layout?.EndZ ?? -100;
        session.CursorZ = Math.Clamp(session.CursorZ + by, end, 0);
        // Small moves are left unrounded, or a slow stick would never get anywhere: from -10 a
        // step of 0.3 would be rounded back to -10 every frame.
        if (session.Snap && Math.Abs(by) >= 1) session.CursorZ = Math.Round(session.CursorZ);
        session.ViewZ = session.CursorZ;
        session.ViewY = Layout?.HeightAt(session.CursorZ) ?? 0;
        int at = PieceAt(session.CursorZ);
        // The focused row is reset just when the selection really changes, so moving about within
        // one piece keeps the parameter in focus.
        if (at >= 0 && at != session.Selected) { session.Selected = at; row = 0; RefreshPanel(); }
    }

    /// <summary>
    /// A factor below 1 comes closer. The limits keep the distance between 8 and 400, whatever the
    /// wheel or keys ask for.
    /// </summary>
    private void Zoom(double factor) => session.Distance = Math.Clamp(session.Distance * factor, 8, 400);

    /// <summary>
    /// Selects by index, clamped to the list, and moves both the view and the cursor to the piece.
    /// A half-typed number is dropped, since it belonged to the piece selected before.
    /// </summary>
    private void Select(int index)
    {
        if (Level.Pieces.Count == 0) return;
        session.Selected = Math.Clamp(index, 0, Level.Pieces.Count - 1);
        row = 0;
        typed = null;
        if (Layout is { } l && session.Selected < l.Spans.Count)
        {
            var s = l.Spans[session.Selected];
            // A ground piece is shown by its middle while the cursor goes to its start: for one
            // from -20 to -50 the view centres on -35 and the cursor stands at -20. A placed thing
            // uses its one position for both.
            double z = s.IsGround ? (s.StartZ + s.EndZ) / 2 : s.PlacedZ;
            session.ViewZ = z;
            session.CursorZ = s.IsGround ? s.StartZ : s.PlacedZ;
            session.ViewY = l.HeightAt(z);
        }
        // Selecting does not change the history's version, so Rebuild would not refresh the
        // panel's texts for it.
        RefreshPanel();
    }

    /// <summary>
    /// Gives the node that stands in the level, not a copy. Change it through a ReplacePiece with a
    /// cloned node; writing to it directly would pass the history by and leave the world as it was.
    /// </summary>
    private JsonObject? SelectedPiece => session.Selected >= 0 && session.Selected < Level.Pieces.Count ? Level.Pieces[session.Selected] : null;

    /// <summary>The ground piece under z, or the nearest placed piece standing within a metre of it.</summary>
    private int PieceAt(double z)
    {
        if (Layout is not { } l) return -1;
        // Placed things are tried before the ground, because there is ground under them too and it
        // would otherwise win. The first match in riding order is taken.
        for (int k = 0; k < l.Spans.Count; k++)
            if (!l.Spans[k].IsGround && Math.Abs(l.Spans[k].PlacedZ - z) < 1) return k;
        // Both ends count as inside, so at a join the earlier piece is found: with a flat from 0
        // to -20 and a slope from -20 on, z = -20 gives the flat.
        for (int k = 0; k < l.Spans.Count; k++)
            if (l.Spans[k].IsGround && z <= l.Spans[k].StartZ && z >= l.Spans[k].EndZ) return k;
        return -1;
    }

    /// <summary>
    /// Puts an edit into the history and tells it in the status line, by the edit's own name unless
    /// given better words. The world follows at the next Rebuild, so the layout read straight after
    /// this call is still the old one.
    /// </summary>
    private void Do(LevelEdit edit, string? what = null)
    {
        session.History.Do(edit);
        Say(what ?? edit.Name);
    }

    private void Say(string status) => session.Status = status;

    private void Reorder(int by)
    {
        int from = session.Selected, to = from + by;
        // The finish is taken to be the last piece, so neither it nor the place it holds may take
        // part. With 5 pieces, moving index 3 down would reach 4 and is refused, as is moving 4
        // up.
        int last = Level.Pieces.Count - 1;
        // The finish stays last.
        if (to < 0 || to >= last || from >= last) return;
        Do(new MovePiece(from, to));
        // The selection follows the moved piece, so pressing the key again carries the same piece
        // further.
        session.Selected = to;
    }

    private void Delete()
    {
        if (SelectedPiece is not { } p) return;
        if (EditorLevel.KindOf(p) == "finish") { Say("The finish stays: a level ends with it"); return; }
        Do(new RemovePiece(session.Selected));
        // Falls back to the piece before the deleted one. For the first piece that is index 0,
        // which now holds the piece that followed.
        session.Selected = Math.Max(0, session.Selected - 1);
    }

    /// <summary>
    /// Adds a new piece from the palette. Ground goes by the selection and placed things go by the
    /// cursor, so the two branches find the index in different ways.
    /// </summary>
    private void Insert(EditorPalette.Entry entry)
    {
        var piece = entry.Make();
        int index;
        if (entry.IsGround)
        {
            // After the selected piece, never after the finish.
            index = Math.Min(session.Selected + 1, Level.Pieces.FindIndex(p => EditorLevel.KindOf(p) == "finish") is int f and >= 0 ? f : Level.Pieces.Count);
        }
        else
        {
            // Right after the ground piece under the cursor, standing at the cursor.
            int ground = -1;
            // There is no break on purpose of the result: the loop ends on the last ground piece
            // that starts at or before the cursor. The finish is passed over, so a thing dropped
            // beyond its start is still listed ahead of it.
            if (Layout is { } l)
                for (int k = 0; k < l.Spans.Count; k++)
                    if (l.Spans[k].IsGround && l.Spans[k].Kind != "finish" && l.Spans[k].StartZ >= session.CursorZ) ground = k;
            // With no ground piece found this is 0, the front of the list.
            index = ground + 1;
            double endZ = ground >= 0 && Layout is { } lay ? lay.Spans[ground].EndZ : 0;
            double at = Math.Round(endZ - session.CursorZ, session.Snap ? 0 : 2);
            piece["at"] = EditorLevel.Number(at);
        }
        Do(new InsertPiece(index, piece), "Inserted " + entry.Label);
        // Done here and not left to the next frame, because Select reads the new piece's span to
        // move the view and cursor to it.
        Rebuild();
        Select(index);
    }

    private void NewTrack()
    {
        var name = session.Name;
        EditorSession.Current = session = new EditorSession(EditorLevel.NewTrack(), "my_track") { Status = "A new track (" + name + " is kept on the shelf if saved)" };
        // Forces a build even if the new history's version equals the one last built.
        builtVersion = -1;
    }

    /// <summary>
    /// Writes the level to the shelf under the session's name and reports the outcome in the status
    /// line. A missing data folder, a failed write or a refused link ends as a message, so callers
    /// carry on either way.
    /// </summary>
    private void Save()
    {
        if (LevelShelf.Of(Host) is not { } shelf) { Say("No data folder to save into"); return; }
        try
        {
            string path = shelf.Save(session.Name, Level);
            Say("Saved " + Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("Not saved: " + e.Message);
        }
    }

    private void Leave()
    {
        Save();
        Host.Scenes.Load(SceneIndex.Menu);
    }

    // ---- the side panel's parameters ----

    /// <summary>One editable number of the selected piece: its key (or a freeform point's height), its bounds and value.</summary>
    private readonly record struct Row(string Key, string Label, double Min, double Max, double Value, int Point, bool Unset = false);

    // What the panel and the handles show is worked out when the level or the selection changes, not every frame.
    private List<Row> rowsCache = new();
    /// <summary>
    /// The rows' values as text, index for index with rowsCache. Both are filled in Rows, so call
    /// that before reading this.
    /// </summary>
    private readonly List<string> rowValues = new();
    /// <summary>
    /// The history version and selection the cached rows were made for. An edit or a new selection
    /// differs from it and has them made again.
    /// </summary>
    private (int Version, int Selected) rowsFor = (-1, -1);

    private List<Row> Rows()
    {
        if (rowsFor == (session.History.Version, session.Selected)) return rowsCache;
        rowsFor = (session.History.Version, session.Selected);
        rowsCache = MakeRows();
        rowValues.Clear();
        foreach (var r in rowsCache) rowValues.Add(r.Unset ? "none" : LevelKit.F(r.Value));
        return rowsCache;
    }

    /// <summary>
    /// Lists the numbers that can be edited on the selected piece: the kit's parameters for its
    /// kind, then one height per point for a freeform. No selection or a kind the kit does not know
    /// gives an empty list, which callers must expect.
    /// </summary>
    private List<Row> MakeRows()
    {
        var rows = new List<Row>();
        if (SelectedPiece is not { } p) return rows;
        string kind = EditorLevel.KindOf(p);
        if (!LevelKit.IsKind(kind)) return rows;
        foreach (var param in LevelKit.ParamsOf(kind))
        {
            // A number whose default is "none" (a kicker's dropTo) starts from the middle of its bounds when set.
            bool unset = p[param.Name] == null && param.Default is double.NaN;
            // Takes the piece's own number if it has one, then the kit's default, then the value
            // nearest 0 that the bounds allow: bounds of 2 to 10 would give 2.
            double v = p[param.Name] is JsonValue jv && jv.TryGetValue(out double d) ? d : param.Default is double def && !double.IsNaN(def) ? def : Math.Clamp(0, param.Min, param.Max);
            rows.Add(new Row(param.Name, param.Name, param.Min, param.Max, v, -1, unset));
        }
        if (kind == "freeform" && p["points"] is JsonArray pts)
            for (int k = 0; k < pts.Count; k++)
                if (pts[k] is JsonArray { Count: 2 } pt && pt[1] is JsonValue hv && hv.TryGetValue(out double h))
                    rows.Add(new Row("points", $"point {k + 1} height", -60, 60, h, k));
        return rows;
    }

    /// <summary>
    /// One nudge in the parameter's units, coarser for wider bounds: a span of 200 or more moves by
    /// 1, a span of 20 or more by 0.1, and a narrower one by 0.05.
    /// </summary>
    private static double StepOf(Row r) => r.Max - r.Min >= 200 ? 1 : r.Max - r.Min >= 20 ? 0.1 : 0.05;

    /// <summary>
    /// Carries no gesture, so each press is an undo step of its own, unlike a slider drag.
    /// </summary>
    private void Nudge(Row r, int steps) => SetRow(r, r.Value + steps * StepOf(r), null);

    /// <summary>
    /// The common end of nudging, typing and slider drags: rounds to 3 decimals, holds the value to
    /// the row's bounds and records the edit. A caller may therefore pass any number. The drag
    /// object, when there is one, folds a whole slider movement into one undo step.
    /// </summary>
    private void SetRow(Row r, double value, object? drag)
    {
        if (SelectedPiece is not { } p) return;
        value = Math.Clamp(Math.Round(value, 3), r.Min, r.Max);
        JsonObject after;
        if (r.Point >= 0)
        {
            // Cloned because the history keeps the piece as it was for undo; a changed point in
            // the shared array would change that record too.
            var pts = (JsonArray)p["points"]!.DeepClone();
            double along = (double)pts[r.Point]![0]!;
            pts[r.Point] = EditorPalette.Point(along, value);
            after = ReplacePiece.With(p, "points", pts);
        }
        else after = ReplacePiece.With(p, r.Key, EditorLevel.Number(value));
        session.History.Do(new ReplacePiece(session.Selected, after, drag));
        Say($"{EditorLevel.KindOf(p)} {r.Label} {LevelKit.F(value)}");
    }

    private static string? Digit(InputSystem i)
    {
        // Counts on the digit keys having consecutive values from Alpha0 on. If two go down in one
        // frame, the lower digit is taken and the other is lost.
        for (int d = 0; d <= 9; d++)
            if (i.GetKeyDown(Key.Alpha0 + d)) return d.ToString(Inv);
        if (i.GetKeyDown(Key.Minus) && false) return "-";
        return null;
    }

    /// <summary>
    /// Edits the typed text by one frame's keys and applies it on Enter. Esc drops it, as does a
    /// selection with no rows left.
    /// </summary>
    private void TypeNumber(InputSystem i)
    {
        var rows = Rows();
        if (rows.Count == 0 || i.BackKeyDown) { typed = null; return; }
        if (Digit(i) is { } d) typed += d;
        if (i.GetKeyDown(Key.Period) && !typed!.Contains('.')) typed += ".";
        // Minus flips the sign wherever the typing stands: "12" becomes "-12", and pressing it
        // again gives "12".
        if (i.GetKeyDown(Key.Minus)) typed = typed!.StartsWith('-') ? typed[1..] : "-" + typed;
        // Taking away the last character ends the typing, which gives the keys back to EditKeys.
        if (i.GetKeyDown(Key.Backspace)) typed = typed!.Length > 1 ? typed[..^1] : null;
        if ((i.GetKeyDown(Key.Enter) || i.GetKeyDown(Key.KeypadEnter)) && typed != null)
        {
            // Text that is no number, such as a lone "-", is dropped and the parameter keeps its
            // value. The invariant culture makes the point the decimal sign on every machine.
            if (double.TryParse(typed, NumberStyles.Float, Inv, out double v)) SetRow(rows[Math.Clamp(row, 0, rows.Count - 1)], v, null);
            typed = null;
        }
    }

    private void AddPoint()
    {
        // Stops at the kit's own limit for a freeform, so the key cannot make a piece with more
        // points than it allows.
        if (SelectedPiece is not { } p || p["points"] is not JsonArray pts || pts.Count >= LevelKit.MaxFreeformPoints) return;
        var copy = (JsonArray)pts.DeepClone();
        var last = copy[^1]!.AsArray();
        // The new point stands 10 m beyond the last at the same height: after [30, 2] comes [40,
        // 2].
        copy.Add(EditorPalette.Point((double)last[0]! + 10, (double)last[1]!));
        Do(new ReplacePiece(session.Selected, ReplacePiece.With(p, "points", copy)), "Added a point");
    }

    private void RemovePoint()
    {
        // The pattern asks for more than one point, so the last remaining one cannot be removed.
        if (SelectedPiece is not { } p || p["points"] is not JsonArray { Count: > 1 } pts) return;
        var copy = (JsonArray)pts.DeepClone();
        copy.RemoveAt(copy.Count - 1);
        Do(new ReplacePiece(session.Selected, ReplacePiece.With(p, "points", copy)), "Removed a point");
    }

    private void Turn(JsonObject prop, double by)
    {
        double y = prop["rotation"] is JsonArray { Count: 3 } r && r[1] is JsonValue v && v.TryGetValue(out double d) ? d : 0;
        // The remainder is taken twice because C# keeps the sign of a negative number: 10 - 15 =
        // -5, then -5 + 360 = 355. The result is always from 0 up to but not including 360.
        y = ((y + by) % 360 + 360) % 360;
        Do(new ReplacePiece(session.Selected, ReplacePiece.With(prop, "rotation", new JsonArray(0.0, y, 0.0))), $"Turned to {y:F0}°");
    }

    // ---- the palette ----

    private void PaletteKeys(InputSystem i)
    {
        int n = EditorPalette.Entries.Count;
        if (i.BackKeyDown || i.GetKeyDown(Key.Insert)) { mode = Mode.Edit; return; }
        if (i.GetKeyDown(Key.Down) || i.GetGamepadDown(GamepadControl.DpadDown)) paletteIndex = (paletteIndex + 1) % n;
        if (i.GetKeyDown(Key.Up) || i.GetGamepadDown(GamepadControl.DpadUp)) paletteIndex = (paletteIndex + n - 1) % n;
        // One column is PaletteRows entries, so stepping by that many keeps the line and changes
        // the column, wrapping round at the ends of the list.
        if (i.GetKeyDown(Key.Right)) paletteIndex = (paletteIndex + PaletteRows) % n;
        if (i.GetKeyDown(Key.Left)) paletteIndex = (paletteIndex + n - PaletteRows) % n;
        var app = ApplicationSystem.Of(Host);
        // A click on a cell both picks and places it. A click elsewhere falls through to the key
        // test, and without a confirming key the method ends here with the palette still open.
        if (i.GetMouseButtonDown(0) && PaletteHit(i.MousePosition, app.ScreenWidth, app.ScreenHeight) is int hit) paletteIndex = hit;
        else if (!(i.GetKeyDown(Key.Enter) || i.GetKeyDown(Key.KeypadEnter) || i.GetGamepadDown(GamepadControl.South))) return;
        Insert(EditorPalette.Entries[paletteIndex]);
        mode = Mode.Edit;
    }

    /// <summary>Entries a column of the palette holds (as many columns as it takes share its width).</summary>
    private const int PaletteRows = 13;

    /// <summary>
    /// Gives a cell's rectangle in screen pixels, used both for drawing and for clicks so that the
    /// two cannot drift apart.
    /// </summary>
    private static (float X, float Y, float W, float H) PaletteCell(int k, int width, int height)
    {
        float w = width * 0.62f, x0 = width * 0.05f, y0 = height * 0.15f;
        // Rounds up, so a part-filled column still gets its width: 27 entries give (27 + 12) / 13
        // = 3 columns.
        int columns = (EditorPalette.Entries.Count + PaletteRows - 1) / PaletteRows;
        float cw = w / columns, ch = height * 0.05f;
        return (x0 + k / PaletteRows * cw, y0 + k % PaletteRows * ch, cw - 8, ch - 6);
    }

    private static int? PaletteHit(Vector2 m, int width, int height)
    {
        for (int k = 0; k < EditorPalette.Entries.Count; k++)
        {
            var (x, y, w, h) = PaletteCell(k, width, height);
            if (m.X >= x && m.X <= x + w && m.Y >= y && m.Y <= y + h) return k;
        }
        return null;
    }

    // ---- the level's details ----

    private static readonly string[] Themes = [.. LevelThemes.All.Keys];
    /// <summary>
    /// The order here is what the row numbers mean in DetailsKeys and in detailValues; a change to
    /// one has to be made in the others.
    /// </summary>
    private static readonly string[] DetailNames = ["Title", "Description", "Theme", "Three-star time"];

    private void DetailsKeys(InputSystem i)
    {
        if (i.BackKeyDown || i.GetKeyDown(Key.F2)) { mode = Mode.Edit; return; }
        if (i.GetKeyDown(Key.Down) || i.GetKeyDown(Key.Tab)) row = (row + 1) % 4;
        // Adding 3 is one step back among 4 rows: from 0 it goes to 3.
        if (i.GetKeyDown(Key.Up)) row = (row + 3) % 4;
        if (i.GetKeyDown(Key.Enter)) { mode = Mode.Edit; return; }
        switch (row)
        {
            case 0 or 1:
                if (TypedText(i) is { } text)
                    Do(new ChangeDetails(l =>
                    {
                        string now = row == 0 ? l.Title : l.Description;
                        // A backspace arrives as "\b" and leaves an empty text as it is. A
                        // character that would take the text past 120 is ignored.
                        string next = text == "\b" ? (now.Length > 0 ? now[..^1] : now) : (now + text).Length <= 120 ? now + text : now;
                        if (row == 0) l.Title = next; else l.Description = next;
                    }, row == 0 ? "Title" : "Description", gesture ??= new object()));
                break;
            case 2:
                int dir = i.GetKeyDown(Key.Right) ? 1 : i.GetKeyDown(Key.Left) ? -1 : 0;
                if (dir != 0)
                {
                    // A level with no theme, or one not in the list, counts as standing on the
                    // first, so Right then picks the second.
                    int at = Array.IndexOf(Themes, Level.Theme ?? "");
                    string next = Themes[((at < 0 ? 0 : at) + dir + Themes.Length) % Themes.Length];
                    // Sets Colors to null along with the new theme, so the level does not keep
                    // colours chosen under the one before.
                    Do(new ChangeDetails(l => { l.Theme = next; l.Colors = null; }, "Theme " + next));
                }
                break;
            case 3:
                int by = i.GetKeyDown(Key.Right) ? 1 : i.GetKeyDown(Key.Left) ? -1 : 0;
                // Steps by 1 s, or 10 s with Shift, and stays from 1 to 3600.
                if (by != 0) Do(new ChangeDetails(l => l.ThreeStarTime = Math.Clamp(l.ThreeStarTime + by * (Shift(i) ? 10 : 1), 1, 3600), "Three-star time"));
                break;
        }
    }

    /// <summary>The character typed this frame (letters, digits, space and a few signs; "\b" for backspace), or none.</summary>
    private string? TypedText(InputSystem i)
    {
        bool shift = Shift(i);
        // Relies on the letter keys being consecutive from A to Z. One character is returned per
        // frame, with letters ahead of digits and signs.
        for (var k = Key.A; k <= Key.Z; k++)
            if (i.GetKeyDown(k)) return ((char)((shift ? 'A' : 'a') + (k - Key.A))).ToString();
        if (Digit(i) is { } d) return d;
        if (i.GetKeyDown(Key.Space)) return " ";
        if (i.GetKeyDown(Key.Period)) return ".";
        if (i.GetKeyDown(Key.Comma)) return ",";
        if (i.GetKeyDown(Key.Minus)) return "-";
        if (i.GetKeyDown(Key.Apostrophe)) return "'";
        if (i.GetKeyDown(Key.Backspace)) return "\b";
        return null;
    }

    // ---- the mouse ----

    private void Mouse(InputSystem i)
    {
        var cam = Camera.Main(Host);
        if (cam == null || !i.HasMouse) return;
        var app = ApplicationSystem.Of(Host);
        int width = app.ScreenWidth, height = app.ScreenHeight;
        var m = i.MousePosition;
        // Each notch multiplies the distance by 0.85, so two give about 0.72, and turning the
        // other way gives the inverse.
        if (i.MouseWheel != 0) Zoom(Math.Pow(0.85, i.MouseWheel));
        // Pan with the right or middle button held.
        if (i.GetMouseButton(1) || i.GetMouseButton(2))
        {
            double perPixel = WorldPerPixel(cam, height);
            session.ViewZ += i.MouseDelta.X * perPixel;
            session.ViewY += i.MouseDelta.Y * perPixel;
        }
        bool overPanel = m.X > width - PanelWidth(width);
        if (i.GetMouseButtonDown(0))
        {
            // A new object for each press, so this drag's edits fold together but not with those
            // of the drag before.
            gesture = new object();
            dragStart = m;
            // The panel lies over the track, so a press there is tried against the rows alone and
            // cannot catch a handle hidden behind it.
            dragging = overPanel ? PanelHit(m, width, height) : HandleAt(cam, m);
            // A slider needs no starting value, because its value comes from where the pointer is.
            // The other handles keep theirs for DragTo.
            if (dragging is { Kind: 4 } slider) row = slider.Index;
            else if (dragging is { Kind: 0 or 1 or 2 or 3 } d) (dragValue, dragValue2) = HandleValue(d.Kind, d.Index);
            else if (!overPanel && ToWorld(cam, m) is { } w)
            {
                // A click on the track moves the cursor there and selects what stands there.
                session.CursorZ = Math.Clamp(session.Snap ? Math.Round(w.Z) : w.Z, Layout?.EndZ ?? -100, 0);
                int at = PieceAt(session.CursorZ);
                if (at >= 0) { session.Selected = at; row = 0; RefreshPanel(); }
            }
        }
        // Also runs in the frame of the press, so a slider jumps to the pointer at once.
        if (i.GetMouseButton(0) && dragging is { } drag)
        {
            double perPixel = WorldPerPixel(cam, height);
            // Both are measured from where the press began and not from the last frame. Snapping
            // then rounds the whole movement once, and small moves add up where they would
            // otherwise be rounded away one by one.
            double dx = -(m.X - dragStart.X) * perPixel, dy = -(m.Y - dragStart.Y) * perPixel;   // along the track, up
            DragTo(drag, dx, dy, m, width, height);
        }
        // Letting go ends the fold: the next edit carries another gesture or none, and starts its
        // own undo step.
        if (i.GetMouseButtonUp(0)) { dragging = null; gesture = null; }
    }

    /// <summary>
    /// Metres covered by one pixel at the view's distance, from the height of the view there, 2 * d
    /// * tan(fov / 2). Dividing by 360 halves the angle and turns degrees into radians in one go.
    /// With a field of 60°, distance 100 and 1080 pixels it is about 0.107 m.
    /// </summary>
    private double WorldPerPixel(Camera cam, int height) =>
        2 * session.Distance * Math.Tan(cam.FieldOfView * Math.PI / 360) / Math.Max(1, height);

    /// <summary>Where a screen point falls on the track's plane (x = 0).</summary>
    private static Vector3? ToWorld(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        // A ray that runs along the plane never meets it, and the division below would blow up.
        if (MathF.Abs(ray.Direction.X) < 1e-5f) return null;
        float t = -ray.Origin.X / ray.Direction.X;
        // A negative t is a crossing behind the camera, which is no point the player could have
        // clicked.
        return t > 0 ? ray.Origin + ray.Direction * t : null;
    }

    private Vector2 ToScreen(Camera cam, double y, double z)
    {
        var p = cam.WorldToScreenPoint(new Vector3(0f, (float)y, (float)z));
        return new Vector2(p.X, p.Y);
    }

    private readonly List<((int Kind, int Index) Handle, double Y, double Z)> handles = new();
    /// <summary>
    /// Which built version and selection the handles were worked out for.
    /// </summary>
    private (int Version, int Selected) handlesFor = (-1, -1);

    /// <summary>The handles of the selected piece, each with where it stands on the track's plane.</summary>
    private List<((int Kind, int Index) Handle, double Y, double Z)> Handles()
    {
        // Keyed by the version the world was built for: an edit made this frame shows once it is built.
        if (handlesFor == (builtVersion, session.Selected)) return handles;
        handlesFor = (builtVersion, session.Selected);
        handles.Clear();
        if (Layout is not { } l || SelectedPiece is not { } p || session.Selected >= l.Spans.Count) return handles;
        var s = l.Spans[session.Selected];
        string kind = EditorLevel.KindOf(p);
        if (!s.IsGround)
        {
            // A placed thing has a single handle, 1.2 m above the track so that it does not lie on
            // the surface line.
            handles.Add(((2, 0), l.HeightAt(s.PlacedZ) + 1.2, s.PlacedZ));
            return handles;
        }
        if (LengthKey(kind) != null) handles.Add(((0, 0), s.EndY, s.EndZ));
        if (HeightKey(kind) is { } hk)
        {
            // The height handle stands at the level of the piece's highest point, so a hill is
            // taken by its crest even though it ends lower down.
            double top = s.EndY;
            for (int k = s.FirstPoint; k < s.EndPoint; k++) top = Math.Max(top, l.Points[k].Y);
            // A drop is measured at the piece's end, where the length handle is already, so its
            // handle is set 2 m back towards the start to keep the two apart.
            handles.Add(hk == "drop" ? ((1, 0), s.EndY, s.EndZ + 2) : ((1, 0), top, (s.StartZ + s.EndZ) / 2));
        }
        // Points are stored relative to the piece's start, as distance and height: [30, 4] on a
        // piece starting at z = -50 and y = 1 stands at z = -80 and y = 5.
        if (kind == "freeform" && p["points"] is JsonArray pts)
            for (int k = 0; k < pts.Count; k++)
                if (pts[k] is JsonArray { Count: 2 } pt)
                    handles.Add(((3, k), s.StartY + (double)pt[1]!, s.StartZ - (double)pt[0]!));
        return handles;
    }

    /// <summary>
    /// The parameter that the handle at a piece's end changes, or null for a kind without one.
    /// Handles, HandleValue and DragTo all ask here, so a new kind with a length is added in this
    /// one place.
    /// </summary>
    private static string? LengthKey(string kind) => kind switch
    {
        "flat" or "slope" or "hill" or "kicker" or "landing" => "length",
        "table" => "top",
        "steps" => "tread",
        "bumps" => "period",
        "finish" => "runout",
        _ => null,
    };

    /// <summary>
    /// The parameter behind the height handle, or null for none. "drop" is treated apart by its
    /// users, since a larger drop means a lower end.
    /// </summary>
    private static string? HeightKey(string kind) => kind switch
    {
        "hill" or "table" or "kicker" => "height",
        "slope" => "rise",
        "landing" => "drop",
        "bumps" => "amplitude",
        _ => null,
    };

    /// <summary>
    /// Finds the first handle within 16 pixels of the pointer. That is wider than the drawn square,
    /// which reaches 8 pixels from its centre, so near misses still catch.
    /// </summary>
    private (int, int)? HandleAt(Camera cam, Vector2 m)
    {
        foreach (var (h, y, z) in Handles())
            if (Vector2.Distance(ToScreen(cam, y, z), m) < 16) return h;
        return null;
    }

    private (double, double) HandleValue(int kind, int index)
    {
        var p = SelectedPiece!;
        double Get(string? key) => key != null && p[key] is JsonValue v && v.TryGetValue(out double d) ? d : 0;
        string k = EditorLevel.KindOf(p);
        return kind switch
        {
            0 => (Get(LengthKey(k)), 0),
            1 => (Get(HeightKey(k)), 0),
            2 => (Get("at"), Get("lift")),
            _ => p["points"] is JsonArray pts && pts[index] is JsonArray pt ? ((double)pt[0]!, (double)pt[1]!) : (0, 0),
        };
    }

    /// <summary>
    /// Turns the movement since the press into new parameters for the piece and records them as one
    /// edit of the gesture. It works from dragValue and dragValue2 each time, so the result depends
    /// on the pointer's place and not on its path.
    /// </summary>
    private void DragTo((int Kind, int Index) drag, double dx, double dy, Vector2 m, int width, int height)
    {
        if (SelectedPiece is not { } p) return;
        string kind = EditorLevel.KindOf(p);
        // With the grid on, goes to the nearest multiple: 12.3 on a grid of 0.5 gives 12.5. With
        // it off, rounds to centimetres.
        double Snap(double v, double grid) => session.Snap ? Math.Round(v / grid) * grid : Math.Round(v, 2);
        JsonObject? after = null;
        switch (drag.Kind)
        {
            case 0 when LengthKey(kind) is { } key:
                after = ReplacePiece.With(p, key, EditorLevel.Number(Bounded(kind, key, Snap(dragValue + dx, 1))));
                break;
            case 1 when HeightKey(kind) is { } key:
                // Pulling the handle up must make a drop smaller, where it makes a height larger.
                double sign = key == "drop" ? -1 : 1;
                after = ReplacePiece.With(p, key, EditorLevel.Number(Bounded(kind, key, Snap(dragValue + sign * dy, 0.1))));
                break;
            case 2:
                // Along the track moves it ("at" counts back towards the start); up lifts a prop.
                after = ReplacePiece.With(p, "at", EditorLevel.Number(Bounded(kind, "at", Snap(dragValue - dx, 0.5))));
                // The first 0.2 m up or down are ignored, so moving a prop along the track does
                // not lift it by accident.
                if (kind == "prop" && Math.Abs(dy) > 0.2) after["lift"] = EditorLevel.Number(Bounded(kind, "lift", Snap(dragValue2 + dy, 0.1)));
                break;
            case 3 when p["points"] is JsonArray pts:
                var copy = (JsonArray)pts.DeepClone();
                double before = drag.Index > 0 ? (double)copy[drag.Index - 1]![0]! : 0;
                double next = drag.Index + 1 < copy.Count ? (double)copy[drag.Index + 1]![0]! : double.MaxValue;
                // Keeps the points in order with at least 0.5 m between them: with neighbours at
                // 10 and 30 the point stays from 10.5 to 29.5. The last point has no next one and
                // may go up to 500 m beyond the point before it.
                double along = Math.Clamp(Snap(dragValue + dx, 0.5), before + 0.5, Math.Min(next - 0.5, before + 500));
                copy[drag.Index] = EditorPalette.Point(along, Math.Clamp(Snap(dragValue2 + dy, 0.1), -60, 60));
                after = ReplacePiece.With(p, "points", copy);
                break;
            case 4:
                var rows = Rows();
                if (drag.Index < rows.Count)
                {
                    var r = rows[drag.Index];
                    var (bx, bw) = SliderSpan(width);
                    // The pointer's place along the bar as a share from 0 to 1, so dragging past
                    // either end holds the bound.
                    double f = Math.Clamp((m.X - bx) / bw, 0, 1);
                    double v = r.Min + f * (r.Max - r.Min);
                    double stepV = StepOf(r);
                    // Rounds to the step that nudging uses: bounds of 0 to 100 step by 0.1, so a
                    // third of the way gives 33.3.
                    SetRow(r, Math.Round(v / stepV) * stepV, gesture);
                }
                // SetRow has already recorded the edit, so the common ending below must be
                // skipped.
                return;
        }
        // A held button that has not changed the piece records nothing, which keeps the history's
        // version still and saves a rebuild on every frame of the drag.
        if (after != null && !JsonNode.DeepEquals(after, p))
        {
            session.History.Do(new ReplacePiece(session.Selected, after, gesture));
            Say("Dragged " + kind + " (one undo takes the drag back)");
        }
    }

    /// <summary>
    /// Holds a value to the kit's bounds for that kind and parameter. A key the kit does not list
    /// is passed through as it is.
    /// </summary>
    private static double Bounded(string kind, string key, double v)
    {
        var param = LevelKit.ParamsOf(kind).FirstOrDefault(q => q.Name == key);
        return param == null ? v : Math.Clamp(v, param.Min, param.Max);
    }

    // ---- rides ----

    private enum RideFrom { Cursor, Start, Checkpoint }

    /// <summary>
    /// Saves, lays the level out afresh, hands it to the run and changes the scene. The session is
    /// passed along so that the ride can come back to it.
    /// </summary>
    private void Ride(RideFrom from)
    {
        if (library == null) return;
        Save();
        // Laid out anew and not taken from live, because an edit made earlier in this frame has
        // not been built yet. It is asked for leniently, so a level with problems can still be
        // tried as long as something was made.
        var (made, errors, layout) = LevelKit.Lay(File, LevelFile.Parse(File, Level.Write()), library.TemplateExists, playerLevel: true, lenient: true);
        if (made == null) { Say("Cannot ride: " + (errors.Count > 0 ? errors[0].Problem : "the level does not build")); return; }
        double? z = from switch
        {
            RideFrom.Cursor => session.CursorZ,
            RideFrom.Checkpoint => layout.Spans.Where(s => s.Kind == "checkpoint" && s.PlacedZ >= session.CursorZ).Select(s => (double?)s.PlacedZ).LastOrDefault(),
            _ => null,
        };
        // Anything within half a metre of the start counts as a ride from the start and gives no
        // start point. Otherwise the rider is put 0.05 m above the surface at that place.
        Vector3? start = z is double at && at < -0.5 ? new Vector3(0f, (float)layout.HeightAt(at) + 0.05f, (float)at) : null;
        PlayerLevel.Ride(library.TemplateFromText(File, made.Json), start, Level.ThreeStarTime);
        // The last argument is true for a ride over the whole track of a level laid without
        // errors, not for one begun part of the way along.
        EditorRide.Begin(Host, session, start == null && errors.Count == 0);
        Host.Scenes.Load(SceneIndex.Gameplay);
    }

    /// <summary>A finished ride from the start offers its time as the three-star time, as the shipped levels set theirs.</summary>
    private void OfferStarTime(float time)
    {
        // Rounded to whole seconds, and at least 1 when it is set: a ride of 52.30 s gives 57.53,
        // so 58.
        float stars = MathF.Round(1.1f * time);
        Do(new ChangeDetails(l => l.ThreeStarTime = Math.Max(1, stars), "Three-star time"), $"Three-star time set to {stars:F0} s (1.1 × {time:F2} s)");
    }

    // ---- publishing ----

    private void Publish()
    {
        // Counts the problems of the last rebuild. Warnings do not stand in the way.
        int errors = problems.Count(p => p.IsError);
        if (errors > 0) { Say($"Not published: {errors} error{(errors > 1 ? "s" : "")} to mend first (drawn in red)"); return; }
        // Asks the session itself and not the cached provenNow, and needs the recorded ride too,
        // since that is stored with the level.
        if (session.Proven is not { Ride: { } ride } || !session.IsProven)
        {
            Say("Not published: ride it from the start to the finish first (T), to prove it can be finished");
            return;
        }
        if (LevelShelf.Of(Host) is not { } shelf) return;
        string name;
        try
        {
            // The name is read back from the file written, because the shelf may have changed it:
            // "Big Jump" comes back as "big_jump", and that is what the messages and the online
            // service use.
            name = Path.GetFileNameWithoutExtension(shelf.Publish(session.Name, Level, ride));
            Say("Published " + name + ": it is in MY LEVELS on the level page");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("Not published: " + e.Message);
            return;
        }
        // And to the online service when the game is online, with the ride that proves it: its answer shows in the
        // status line as it comes.
        if (OnlineSystem.Of(Host).Service is { } service) session.Online = new OnlinePublish(service, name, Level.Write(), ReplayCodec.Encode(ride));
    }

    // ---- MY LEVELS ----

    private readonly record struct Published(string Name, string Title, float StarTime, float? Best, int Stars)
    {
        /// <summary>
        /// These texts are made once, when the entry is built, so drawing the list every frame
        /// makes no new strings.
        /// </summary>
        public string BestText { get; } = Best is float b ? $"best {b:F2} s" : "no best yet";
        /// <summary>
        /// Needs Stars from 0 to 3, as a negative repeat count throws. Two stars give "**-".
        /// </summary>
        public string StarsText { get; } = new string('*', Stars) + new string('-', 3 - Stars);
        public string StarTimeText { get; } = $"three stars {StarTime:F0} s";
    }

    private List<Published> list = new();
    private int listIndex;

    /// <summary>
    /// Reads the published levels from the shelf again, with their best times. A level that cannot
    /// be read goes to the log and is left out, so one bad file does not hide the rest.
    /// </summary>
    private void OpenList()
    {
        mode = Mode.MyLevels;
        list.Clear();
        if (LevelShelf.Of(Host) is not { } shelf) return;
        foreach (var name in shelf.Published())
        {
            try
            {
                var level = LevelShelf.Open(shelf.PublishedPath(name));
                float? best = shelf.Best(name)?.FinishTime;
                // Three stars up to the level's time, two up to 1.5 times it, one up to twice it.
                // For 60 s the limits are 60, 90 and 120 s; a slower best or none gives 0.
                int stars = best is not float b ? 0 : b <= level.ThreeStarTime ? 3 : b <= level.ThreeStarTime * 1.5f ? 2 : b <= level.ThreeStarTime * 2 ? 1 : 0;
                list.Add(new Published(name, level.Title, level.ThreeStarTime, best, stars));
            }
            catch (ContentException e) { Host.Log(e.Message); }
        }
        // The list may be shorter than when the index was last set, and the inner Max keeps the
        // bounds in order when it is empty.
        listIndex = Math.Clamp(listIndex, 0, Math.Max(0, list.Count - 1));
    }

    private void ListKeys(InputSystem i)
    {
        if (i.BackKeyDown) { Host.Scenes.Load(SceneIndex.Menu); return; }
        // Comes before the test for an empty list, so a player with nothing published can still
        // get to the editor.
        if (i.GetKeyDown(Key.N) || i.GetKeyDown(Key.F2)) { mode = Mode.Edit; return; }
        if (list.Count == 0) return;
        if (i.GetKeyDown(Key.Down) || i.GetGamepadDown(GamepadControl.DpadDown)) listIndex = (listIndex + 1) % list.Count;
        if (i.GetKeyDown(Key.Up) || i.GetGamepadDown(GamepadControl.DpadUp)) listIndex = (listIndex + list.Count - 1) % list.Count;
        var entry = list[listIndex];
        if (LevelShelf.Of(Host) is not { } shelf) return;
        if (i.GetKeyDown(Key.E))
        {
            try
            {
                // Assigned after the file has been read: if Open throws, the session and the mode
                // stay as they were and the problem shows in the status.
                EditorSession.Current = session = new EditorSession(LevelShelf.Open(shelf.PublishedPath(entry.Name)), entry.Name) { Status = "Editing " + entry.Title };
                builtVersion = -1;
                mode = Mode.Edit;
            }
            catch (ContentException e) { Say(e.Errors[0].ToString()); }
            return;
        }
        if (!(i.GetKeyDown(Key.Enter) || i.GetKeyDown(Key.KeypadEnter) || i.GetGamepadDown(GamepadControl.South)) || library == null) return;
        try
        {
            var level = LevelShelf.Open(shelf.PublishedPath(entry.Name));
            string file = "levels/" + entry.Name + ".json";
            // Built without the leniency a ride from the editor gets, so a level with problems
            // ends in the message below and is not ridden.
            var made = LevelKit.Build(file, LevelFile.Parse(file, level.Write()), library.TemplateExists, playerLevel: true);
            PlayerLevel.Ride(library.TemplateFromText(file, made.Json), null, level.ThreeStarTime);
            // Its best run rides beside it; before there is one, the ride that proved it.
            PlayerLevel.Ghost = shelf.Best(entry.Name) ?? shelf.Proof(entry.Name);
            EditorRide.BeginPublished(Host, entry.Name);
            Host.Scenes.Load(SceneIndex.Gameplay);
        }
        catch (ContentException e) { Say(e.Errors[0].ToString()); }
    }

    private void DrawList(IOverlay o, int width, int height, float body)
    {
        o.Rect(0, 0, width, height, new Color(0.06f, 0.08f, 0.11f, 0.92f));
        o.Text("MY LEVELS", width * 0.06f, height * 0.06f, body * 1.8f, Accent);
        o.Text("Up/Down pick  ·  Enter ride (with its ghost)  ·  E edit  ·  N track editor  ·  Esc menu", width * 0.06f, height * 0.15f, body * 0.8f, Soft);
        if (list.Count == 0) o.Text("No published levels yet: build one in the track editor (N), prove it and publish it (P).", width * 0.06f, height * 0.25f, body, Color.White);
        for (int k = 0; k < list.Count; k++)
        {
            var e = list[k];
            float y = height * (0.24f + k * 0.085f);
            bool focus = k == listIndex;
            o.Rect(width * 0.05f, y - 8, width * 0.9f, height * 0.075f, focus ? new Color(1f, 0.541f, 0.122f, 0.35f) : new Color(1f, 1f, 1f, 0.06f));
            o.Text(e.Title, width * 0.07f, y, body, Color.White);
            o.Text(e.BestText, width * 0.5f, y, body, Color.White);
            o.Text(e.StarsText, width * 0.68f, y, body, Gold);
            o.Text(e.StarTimeText, width * 0.76f, y, body * 0.8f, Soft);
        }
    }

    // ---- drawing ----

    private static float PanelWidth(int width) => MathF.Max(300f, width * 0.25f);

    /// <summary>
    /// The slider's left edge and width, shared by drawing and dragging so that the pointer and the
    /// bar agree. On a 1600 pixel screen the panel is 400 wide, so the bar starts at 1220 and is
    /// 360 long.
    /// </summary>
    private (float X, float W) SliderSpan(int width)
    {
        float pw = PanelWidth(width), x = width - pw + 20;
        return (x, pw - 40);
    }

    /// <summary>
    /// The top of a parameter row, used by both PanelHit and DrawPanel; rows placed any other way
    /// would no longer be hit where they are seen.
    /// </summary>
    private float RowY(int k, int height) => height * 0.2f + k * height * 0.062f;

    private (int, int)? PanelHit(Vector2 m, int width, int height)
    {
        var rows = Rows();
        for (int k = 0; k < rows.Count; k++)
        {
            float y = RowY(k, height);
            // The hit strip is a little lower than the spacing of the rows (0.055 against 0.062 of
            // the height), so strips do not overlap and a press in the gap hits nothing.
            if (m.Y >= y && m.Y <= y + height * 0.055f) return (4, k);
        }
        return null;
    }

    private string? typedFor;
    private string typedShown = "";

    private string TypedShown()
    {
        // Compares references, not text: each keystroke makes a new string, so the cursor mark is
        // joined on once per change and not once per frame.
        if (!ReferenceEquals(typed, typedFor)) (typedFor, typedShown) = (typed, typed + "_");
        return typedShown;
    }

    private bool provenNow;
    private string provenLine = "", summaryLine = "", errorsLine = "", warningsLine = "", selectedName = "";
    private readonly List<string> problemTexts = new();
    private string[] detailValues = ["", "", "", ""];

    /// <summary>
    /// Works out the texts the overlay shows, so that drawing reads ready strings. It must run
    /// after anything that changes the level, the problems or the selection: Rebuild covers edits,
    /// and code that just changes the selection calls it itself.
    /// </summary>
    private void RefreshPanel()
    {
        int errors = problems.Count(p => p.IsError), warnings = problems.Count - errors;
        errorsLine = errors == 0 ? "No errors" : $"{errors} error{(errors > 1 ? "s" : "")}: cannot publish";
        warningsLine = warnings > 0 ? $"{warnings} warning{(warnings > 1 ? "s" : "")}" : "";
        provenNow = session.IsProven;
        provenLine = session.Proven is { } proven
            ? provenNow ? $"Proven: finished in {proven.Time:F2} s" : "Changed since the proving ride"
            : "";
        summaryLine = $"three-star time {Level.ThreeStarTime:F0} s · length {-(Layout?.EndZ ?? 0):F0} m";
        problemTexts.Clear();
        foreach (var problem in problems) problemTexts.Add((problem.IsError ? "error: " : "warning: ") + problem.Message);
        var piece = SelectedPiece;
        selectedName = piece == null ? "" : piece["template"] is JsonValue t ? t.ToString() : EditorLevel.KindOf(piece);
        detailValues = [Level.Title, Level.Description, Level.Theme ?? "none", $"{Level.ThreeStarTime:F0} s"];
        panelLines.Clear();
        panelLines.Add(piece == null ? "No piece" : $"{session.Selected + 1}/{Level.Pieces.Count}  {selectedName}");
    }

    private string Label(double metres)
    {
        // Distances that round to the same tenth share one text: 12.34 gives the key 123 and "12.3
        // m".
        long key = (long)Math.Round(metres * 10);
        if (!labels.TryGetValue(key, out var s)) labels[key] = s = metres.ToString("0.#", Inv) + " m";
        return s;
    }

    /// <summary>
    /// Draws from back to front: the marks on the track, the side panel and status bar over them,
    /// then the page of the current mode on top. The track part is left out until there is a camera
    /// and a layout.
    /// </summary>
    protected override void OnDrawOverlay(IOverlay o)
    {
        var cam = Camera.Main(Host);
        var app = ApplicationSystem.Of(Host);
        int width = app.ScreenWidth, height = app.ScreenHeight;
        float body = MathF.Max(13f, height / 42f), small = MathF.Max(11f, height / 56f);
        if (cam != null && Layout is { } l)
        {
            DrawGrid(o, cam, l, width, height, small);
            DrawPieces(o, cam, l, small);
            DrawProblems(o, cam, l, small, width);
            // The cursor: a line down through the track, with its distance.
            var c = ToScreen(cam, l.HeightAt(session.CursorZ), session.CursorZ);
            o.Rect(c.X - 1.5f, c.Y - height * 0.25f, 3f, height * 0.3f, Accent);
            o.Text(Label(-session.CursorZ), c.X + 6, c.Y - height * 0.25f, body, Accent);
            foreach (var (h, y, z) in Handles())
            {
                var at = ToScreen(cam, y, z);
                bool hot = dragging is { } d && d == h;
                o.Rect(at.X - 8, at.Y - 8, 16, 16, hot ? Color.White : Gold);
                o.Rect(at.X - 5, at.Y - 5, 10, 10, Panel);
            }
        }
        DrawPanel(o, width, height, body, small);
        DrawStatus(o, width, height, body, small);
        if (mode == Mode.Palette) DrawPalette(o, width, height, body);
        if (mode == Mode.Details) DrawDetails(o, width, height, body);
        if (mode == Mode.Help) DrawHelp(o, width, height, body);
        if (mode == Mode.MyLevels) DrawList(o, width, height, body);
    }

    private void DrawGrid(IOverlay o, Camera cam, TrackLayout l, int width, int height, float size)
    {
        double perPixel = WorldPerPixel(cam, height);
        double grid = perPixel * 60 < 1 ? 1 : perPixel * 60 < 5 ? 5 : perPixel * 60 < 10 ? 10 : perPixel * 60 < 50 ? 50 : 100;
        double half = width * perPixel / 2;
        // Worked in distances, not z, and rounded down to a multiple of the grid so that lines
        // stay on the same metres while the view moves.
        double from = Math.Floor((-session.ViewZ - half) / grid) * grid, to = -session.ViewZ + half;
        for (double d = Math.Max(0, from); d <= to && d <= -l.EndZ + grid; d += grid)
        {
            var at = ToScreen(cam, session.ViewY, -d);
            // The remainder is compared with a small tolerance because both numbers are floating
            // point.
            bool major = Math.Abs(d % (grid * 5)) < 1e-6;
            o.Rect(at.X, 0, 1, height, major ? new Color(1f, 1f, 1f, 0.3f) : GridLine);
            if (major || grid >= 10) o.Text(Label(d), at.X + 3, height * 0.9f, size, Soft);
        }
    }

    private void DrawPieces(IOverlay o, Camera cam, TrackLayout l, float size)
    {
        // Stops at the shorter of the two lists, because the spans may lag behind the pieces after
        // an edit or when some could not be built.
        for (int k = 0; k < l.Spans.Count && k < Level.Pieces.Count; k++)
        {
            var s = l.Spans[k];
            bool selected = k == session.Selected;
            if (s.IsGround)
            {
                var a = ToScreen(cam, s.StartY, s.StartZ);
                var b = ToScreen(cam, s.EndY, s.EndZ);
                o.Rect(a.X - 1, a.Y - 14, 2, 28, selected ? Accent : Soft);
                if (selected)
                {
                    o.Rect(a.X, a.Y + 18, MathF.Max(2, b.X - a.X), 5, Accent);
                    o.Text(s.Kind, a.X + 4, a.Y + 26, size, Accent);
                }
            }
            else
            {
                var p = ToScreen(cam, l.HeightAt(s.PlacedZ) + 3.2, s.PlacedZ);
                var c = selected ? Accent : s.Kind == "checkpoint" ? new Color(0.4f, 0.85f, 0.45f) : Gold;
                o.Rect(p.X - 5, p.Y - 5, 10, 10, c);
                if (selected) o.Text(selectedName, p.X + 8, p.Y - 12, size, c);
            }
        }
    }

    private void DrawProblems(IOverlay o, Camera cam, TrackLayout l, float size, int width)
    {
        for (int k = 0; k < problems.Count && k < problemTexts.Count; k++)
        {
            var p = problems[k];
            var at = ToScreen(cam, l.HeightAt(p.Z) + 5.5, p.Z);
            // Neighbouring problems often stand close together, so their messages are spread over
            // four heights. With a text size of 12 they are 18 pixels apart, and the fifth is back
            // at the first height.
            float y = at.Y - k % 4 * (size + 6);
            var c = p.IsError ? Danger : Warn;
            o.Rect(at.X - 6, y - 6, 12, 12, c);
            // A dark backing under the message, so it reads over sky and scenery alike.
            o.Rect(at.X + 6, y - size / 2 - 3, problemTexts[k].Length * size * 0.56f + 8, size + 6, Panel);
            o.Text(problemTexts[k], at.X + 10, y - size / 2, size, c);
        }
    }

    private void DrawPanel(IOverlay o, int width, int height, float body, float small)
    {
        float pw = PanelWidth(width), x = width - pw;
        o.Rect(x, 0, pw, height, Panel);
        o.Text(Level.Title, x + 20, height * 0.03f, body * 1.3f, Color.White);
        o.Text(panelLines.Count > 0 ? panelLines[0] : "", x + 20, height * 0.1f, body, Accent);
        // Also brings rowValues up to date, which the loop below reads by the same index.
        var rows = Rows();
        for (int k = 0; k < rows.Count; k++)
        {
            var r = rows[k];
            float y = RowY(k, height);
            bool focus = k == row;
            if (focus) o.Rect(x + 8, y - 4, pw - 16, height * 0.058f, new Color(1f, 1f, 1f, 0.08f));
            string value = focus && typed != null ? TypedShown() : rowValues[k];
            o.Text(r.Label, x + 20, y, small, focus ? Color.White : Soft);
            // Set against the right edge by an estimate of 0.55 of the text size per character, as
            // the text is not measured.
            o.Text(value, x + pw - 20 - value.Length * small * 0.55f, y, small, focus ? Accent : Color.White);
            var (bx, bw) = SliderSpan(width);
            // Clamped because a level file may hold a number outside the kit's bounds, and the bar
            // must not run out of its track.
            float f = (float)Math.Clamp((r.Value - r.Min) / (r.Max - r.Min), 0, 1);
            o.Rect(bx, y + small + 6, bw, 6, new Color(0.18f, 0.22f, 0.29f));
            o.Rect(bx, y + small + 6, bw * f, 6, focus ? Accent : new Color(0.6f, 0.62f, 0.66f));
        }
        // The checks' summary.
        float py = height * 0.72f;
        // The colour hangs on the exact words that RefreshPanel writes; change them in both
        // places.
        o.Text(errorsLine, x + 20, py, small, errorsLine == "No errors" ? new Color(0.4f, 0.85f, 0.45f) : Danger);
        if (warningsLine.Length > 0) o.Text(warningsLine, x + 20, py + small + 6, small, Warn);
        if (provenLine.Length > 0) o.Text(provenLine, x + 20, py + 2 * (small + 6), small, Soft);
        o.Text(summaryLine, x + 20, py + 3 * (small + 6), small, Soft);
        o.Text(session.Snap ? "grid snap on (G)" : "grid snap off (G)", x + 20, py + 4 * (small + 6), small, Soft);
    }

    private void DrawStatus(IOverlay o, int width, int height, float body, float small)
    {
        float pw = PanelWidth(width);
        o.Rect(0, height - body * 2.2f, width - pw, body * 2.2f, Panel);
        o.Text(session.Status, 14, height - body * 1.75f, small, Color.White);
        o.Text("F1 keys  ·  A add  ·  Del delete  ·  Ctrl+Z/Y undo/redo  ·  R ride here  ·  T from start  ·  P publish  ·  Esc menu",
            14, height - body * 0.95f, small, Soft);
        o.Text("TRACK EDITOR", 14, 12, body, Accent);
    }

    private void DrawPalette(IOverlay o, int width, int height, float body)
    {
        o.Rect(width * 0.03f, height * 0.07f, width * 0.66f, height * 0.8f, Panel);
        o.Text("Add: arrows pick, Enter places (ground after the selected piece, things at the cursor), Esc closes", width * 0.05f, height * 0.1f, body * 0.8f, Color.White);
        for (int k = 0; k < EditorPalette.Entries.Count; k++)
        {
            var e = EditorPalette.Entries[k];
            var (x, y, w, h) = PaletteCell(k, width, height);
            bool focus = k == paletteIndex;
            o.Rect(x, y, w, h, focus ? Accent : new Color(1f, 1f, 1f, e.IsGround ? 0.12f : 0.06f));
            o.Text(e.Label, x + 8, y + h * 0.2f, body * 0.75f, focus ? Color.Black : Color.White);
        }
    }

    private void DrawDetails(IOverlay o, int width, int height, float body)
    {
        o.Rect(width * 0.1f, height * 0.2f, width * 0.55f, height * 0.45f, Panel);
        o.Text("Level details: type the title and line, arrows change the theme and the time, Enter or Esc closes", width * 0.12f, height * 0.23f, body * 0.75f, Soft);
        var names = DetailNames;
        var values = detailValues;
        // The 4 matches DetailNames, detailValues and the wrap in DetailsKeys, so a new detail
        // needs all of them changed.
        for (int k = 0; k < 4; k++)
        {
            float y = height * (0.3f + k * 0.08f);
            bool focus = k == row;
            if (focus) o.Rect(width * 0.11f, y - 6, width * 0.53f, body * 1.6f, new Color(1f, 1f, 1f, 0.08f));
            o.Text(names[k], width * 0.12f, y, body, focus ? Accent : Soft);
            o.Text(values[k], width * 0.3f, y, body, Color.White);
        }
    }

    /// <summary>
    /// Written by hand and tied to nothing in the key handlers, so a changed shortcut has to be
    /// changed here too, and in the short line DrawStatus shows.
    /// </summary>
    private static readonly string[] HelpLines =
    [
        "Left / Right        move the cursor along the track (Shift: 10 m)      mouse: click the track",
        "Up / Down           select the previous / next piece                      Ctrl+Up/Down: move it",
        "PageUp / PageDown   raise / lower the view     + / - or the wheel: zoom     right drag: pan",
        "A or Insert         add a piece or a thing (palette)                      Delete: remove the piece",
        "Tab                 next parameter     [ ]  or  , .  change it (Shift: x10)   digits + Enter: type a value",
        "mouse               drag the gold handles: a piece's end (length), its top (height), a thing (place, lift)",
        "N / B               add / remove a point of a freeform piece              Q / E: turn a prop",
        "G                   grid snapping on / off                                D: level details",
        "Ctrl+Z / Ctrl+Y     undo / redo                                           Ctrl+S: save   Ctrl+N: new track",
        "R / T / C           ride from the cursor / the start / the last checkpoint before the cursor",
        "Enter               after a ride from the start: take round(1.1 x its time) as the three-star time",
        "P                   publish (no errors, and a ride from the start that finished)",
        "gamepad             stick: cursor and view, d-pad: pieces and values, A ride, Y add, X delete, Start publish",
        "Esc                 save and back to the menu",
    ];

    private void DrawHelp(IOverlay o, int width, int height, float body)
    {
        o.Rect(width * 0.04f, height * 0.06f, width * 0.92f, height * 0.86f, Panel);
        o.Text("Track editor keys (F1 or Esc closes)", width * 0.06f, height * 0.09f, body * 1.2f, Accent);
        // The spacing fits the present 14 lines: the last stands at 0.17 + 13 * 0.052 = 0.846 of
        // the height, and the panel ends at 0.92.
        for (int k = 0; k < HelpLines.Length; k++)
            o.Text(HelpLines[k], width * 0.06f, height * (0.17f + k * 0.052f), body * 0.78f, Color.White);
    }
}
