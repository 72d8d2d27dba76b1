/*
 * Drives the replay list of the level page through a menu world, with one whole and one cut-off
 * replay file on disk. The files are written before the menu scene loads, then the test opens the
 * list, reads its rows, deletes one, backs out and watches the other. The class shares a
 * collection with the other tests that use the game's static instances, since xUnit does not run
 * tests of one collection side by side.
 */
using Wheelie.Game.Tests.Menus;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Replay;

/// <summary>The level page's list of kept replays: watch, delete, and a damaged file told apart.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ReplayListTests : IDisposable
{
    private readonly MenuWorld w = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so content is installed into a fresh world each
    /// time.
    /// </summary>
    public ReplayListTests() => ContentLibrary.FromDefaultFolder().Install(w.Host);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The smallest run used here: two steps, no parts, all state zero.
    /// </summary>
    private static Game.Replay Run(int level, float finish) => new()
    {
        Level = level, Bike = 1, FinishTime = finish, Stars = 2, Steps = 2, Channels = ReplayRig.ChannelsFor(0),
        Inputs = new byte[2], State = new int[2 * ReplayRig.ChannelsFor(0)],
    };

    [Fact]
    public void The_list_shows_each_kept_replay_refuses_a_damaged_one_by_name_and_deletes_on_request()
    {
        var store = new ReplayStore(w.Prefs.Folder);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllBytes(store.BestPath(2, 1), ReplayCodec.Encode(Run(2, 21.4f)));
        string damaged = Path.Combine(store.Folder, "kept-L05-B1-20261225-040000.replay");
        File.WriteAllBytes(damaged, ReplayCodec.Encode(Run(5, 30f))[..60]);
        // An older write time sets the two files apart. The checks below expect the best run in
        // row 0 and this one in row 1.
        File.SetLastWriteTimeUtc(damaged, DateTime.UtcNow.AddMinutes(-5));

        w.Host.Scenes.Load(SceneIndex.Menu);
        w.Host.Step(2);
        MainMenuNew.ins!.Playy();
        w.Host.Step(1);
        var list = w.Host.FindObjectOfType<ReplayList>(includeHidden: true)!;
        list.SceneObject.SetActive(true);
        w.Host.Step(1);
        // Bike 1 counts from zero and is shown as BIKE 2.
        Assert.Contains("BEST  LEVEL 2  BIKE 2  00 : 21.40", list.labels[0]!.Text);
        Assert.Contains("kept-L05-B1-20261225-040000.replay", list.labels[1]!.Text);
        Assert.Contains("truncated", list.labels[1]!.Text);
        Assert.False(list.watch[1]!.Interactable);
        Assert.False(list.rows[2]!.ActiveSelf);

        list.Delete(1);
        Assert.False(File.Exists(damaged));
        Assert.False(list.rows[1]!.ActiveSelf);

        // Back closes the list onto the level page it was opened from.
        var keys = Wheelie.Platform.Input.InputSystem.Of(w.Host);
        // Hidden first, so that finding it active later shows that Back opened it.
        MainMenuNew.ins.levelSelection!.SetActive(false);
        keys.SetKey(Wheelie.Platform.Input.Key.Escape, true);
        w.Host.Step(1);
        keys.SetKey(Wheelie.Platform.Input.Key.Escape, false);
        w.Host.Step(2);
        Assert.False(list.SceneObject.ActiveSelf);
        Assert.True(MainMenuNew.ins.levelSelection!.ActiveSelf);

        // The best run is still row 0 after the delete.
        list.Watch(0);
        w.Host.Step(2);
        Assert.Equal(SceneIndex.Gameplay, w.Host.Scenes.ActiveSceneIndex);
        Assert.True(GameManager.instance!.isViewingOnly);
        Assert.Equal(2, MainMenuNew.CurrentLevel);
    }
}
