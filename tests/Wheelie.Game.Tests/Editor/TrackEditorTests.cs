using System.Numerics;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Input;

namespace Wheelie.Game.Tests.Editor;

/// <summary>The editor's scene driven by its keys: a piece added from the palette, undone and redone, the level ridden
/// from the cursor in the run's own scene, and Escape back to the same level, view and history.</summary>
[Collection(SingletonCollection.Name)]
public class TrackEditorTests
{
    private const float Frame = 0.01f;

    private sealed class World : IDisposable
    {
        public readonly TestHost Test = new(99);
        public Host Host => Test.Host;

        public World()
        {
            var store = Test.OpenSettings();
            store.SetInt(SaveKeys.LeanTutorialDone, 1);
            RunWorld.Content.Install(Host);
            Host.Scenes.Load(TrackEditor.SceneName);
            Frames(3);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Frame(Frame);
        }

        /// <summary>Presses keys together for a frame, then lets go.</summary>
        public void Press(params Key[] keys)
        {
            var input = InputSystem.Of(Host);
            foreach (var k in keys) input.SetKey(k, true);
            Frames(1);
            foreach (var k in keys) input.SetKey(k, false);
            Frames(1);
        }

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void A_piece_added_undone_and_redone_then_a_ride_from_the_cursor_and_back()
    {
        using var w = new World();
        var session = EditorSession.Current!;
        Assert.Equal(["flat", "checkpoint", "flat", "finish"], session.Level.Pieces.Select(EditorLevel.KindOf));

        // The palette's fifth entry is the kicker; ground goes in after the selected piece (the first).
        w.Press(Key.A);
        for (int i = 0; i < 4; i++) w.Press(Key.Down);
        w.Press(Key.Enter);
        Assert.Equal(["flat", "kicker", "checkpoint", "flat", "finish"], session.Level.Pieces.Select(EditorLevel.KindOf));
        // Its height from the side panel: Tab is on the first parameter, ] raises it a step.
        w.Press(Key.RightBracket);
        Assert.Equal(1.55, (double)session.Level.Pieces[1]["height"]!, 3);
        w.Press(Key.LeftControl, Key.Z);
        w.Press(Key.LeftControl, Key.Z);
        Assert.Equal(4, session.Level.Pieces.Count);
        w.Press(Key.LeftControl, Key.Y);
        Assert.Equal(5, session.Level.Pieces.Count);

        // The cursor stands where the new piece starts (30 m on), 2 m past the checkpoint the kicker pushed on. A crate
        // placed a metre further is a warning there; deleted, the warning goes with it.
        Assert.Equal(-30, session.CursorZ, 3);
        w.Press(Key.Right);
        w.Press(Key.A);
        for (int i = 0; i < EditorPalette.Entries.ToList().FindIndex(e => e.Label == "crate"); i++) w.Press(Key.Down);
        w.Press(Key.Enter);
        var editor = w.Host.Roots().SelectMany(r => r.GetComponentsInChildren<TrackEditor>()).Single();
        Assert.Contains(editor.Problems, p => !p.IsError && p.Message.Contains("'Crate'", StringComparison.Ordinal));
        w.Press(Key.Delete);
        Assert.Empty(editor.Problems);
        int version = session.History.Version;

        // Back to 12 m from the start, and ride from there.
        w.Press(Key.LeftShift, Key.Left);
        for (int i = 0; i < 9; i++) w.Press(Key.Left);
        Assert.Equal(-12, session.CursorZ, 3);
        w.Press(Key.R);
        w.Frames(5);
        var bike = BikeController.instance;
        Assert.NotNull(bike);
        Assert.Equal(-12f, bike!.Transform.Position.Z, 0.5f);
        Assert.True(PlayerLevel.IsActive);

        w.Press(Key.Escape);
        w.Frames(5);
        Assert.Same(session, EditorSession.Current);
        Assert.Equal(version, session.History.Version);
        Assert.Equal(-12, session.CursorZ, 3);
        Assert.False(PlayerLevel.IsActive);
        Assert.NotNull(w.Host.Roots().SelectMany(r => r.GetComponentsInChildren<TrackEditor>()).FirstOrDefault());
    }
}
