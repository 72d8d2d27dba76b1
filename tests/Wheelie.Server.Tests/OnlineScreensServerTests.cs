using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Input;
using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>
/// The game's online screens against the real server on a loopback port (SQLite): a level published from the track
/// editor of one player is played from another player's data folder, raced against its downloaded proving ride as
/// a ghost, and rated after the finish.
/// </summary>
public sealed class OnlineScreensServerTests
{
    /// <summary>A game of its own data folder signed in to the server as a new player.</summary>
    private static TestHost Player(ServerProcess server, string name, ContentLibrary content)
    {
        var t = new TestHost(4321);
        var store = t.OpenSettings();
        store.SetInt(SaveKeys.LeanTutorialDone, 1);
        // No simulated interstitial holds the run the test rides (it comes when it is loaded, which depends on time).
        SaveKeys.SimulatedAdverts.Write(store, 1);
        content.Install(t.Host);
        var service = t.Own(new HttpOnlineService(server.BaseAddress, null, t.Log.Add));
        Assert.True(service.Register(name).GetAwaiter().GetResult().Ok);
        OnlineSystem.Of(t.Host).Use(service);
        return t;
    }

    [Fact]
    public void A_level_published_from_the_editor_is_played_from_another_data_folder_against_its_downloaded_ghost_and_rated()
    {
        using var server = new ServerProcess("sqlite");
        var content = ContentLibrary.FromDefaultFolder();
        var proof = ReplayCodec.Decode(Rides.OfSharedLevel);
        lock (Rides.GameState)
        {
            using (var builder = Player(server, "Builder", content))
            {
                // The editor holds the level with a ride from its start that finished it; P publishes it.
                var level = EditorLevel.Read("tests_hill.json", Rides.SharedLevel);
                EditorSession.Current = new EditorSession(level, "tests_hill") { Proven = (level.Ridden(), proof.FinishTime, proof) };
                builder.Host.Scenes.Load(TrackEditor.SceneName);
                builder.Host.Step(2);
                var keys = InputSystem.Of(builder.Host);
                keys.SetKey(Key.P, true);
                builder.Host.Step(1);
                keys.SetKey(Key.P, false);
                var session = EditorSession.Current!;
                builder.StepUntil(() => session.Online is { Done: true }, "the server's verdict on the level", 90);
                Assert.Equal("tests_hill is listed online as shared level 1: everyone can ride it", session.Status);
                Assert.Contains("tests_hill", LevelShelf.Of(builder.Host)!.Published());
            }

            using var rider = Player(server, "Rider", content);
            var h = rider.Host;
            h.Scenes.Load(SceneIndex.Menu);
            h.Step(1);
            rider.Button("Play").Click();
            h.Step(1);
            rider.Button("Shared").Click();
            var shared = h.FindObjectOfType<SharedLevelsPage>()!;
            h.Step(1);
            rider.StepUntil(() => !shared.Asking, "the shared levels");
            Assert.Equal("Tests' hill", Assert.Single(shared.Listed).Title);

            // Its board holds the builder's proving ride: chosen, downloaded, raced.
            shared.OpenBoard(0);
            var board = h.FindObjectOfType<BoardPage>()!;
            rider.StepUntil(() => board.Shown != null, "the shared level's board");
            Assert.Equal("Builder", board.Entries[0]!.Player.Name);
            board.Choose(0);
            rider.StepUntil(() => board.raceLabel!.Text == "RACE 1 GHOST", "the ghost's replay");
            board.Race();
            rider.StepUntil(() => MainMenuNew.ins!.bikeSelection!.ActiveSelf, "the garage");
            rider.Button("Ride").Click();
            rider.StepUntil(() => GameManager.instance?.ghost != null, "the run with its ghost");
            var ghost = GameManager.instance!.ghost!;
            Assert.Equal("Builder", Assert.Single(ghost.Ghosts).Name);
            Assert.False(PlayerLevel.PaysCoins);

            // Ridden to the finish by the scripted rider, then back to the menu: a rating is asked and given.
            h.Step(2);
            var setup = GameLevelManagerController.ins!;
            var ride = LevelRides.Ride(h, new ScriptedRider(setup._player!.GetComponent<BikeController>()!, setup._levels!), null, 90f);
            Assert.True(ride is { Clean: true }, $"the scripted rider did not finish the shared level clean: {(ride == null ? "no finish" : "not clean")}, at {GameManager.instance!._play_time:F2} s");
            Assert.NotEqual("", ghost.LastSplit);
            GameManager.instance!.BackToMenu();
            rider.StepUntil(() => h.FindObjectOfType<SharedLevelsPage>() is { Rating: not null }, "the rating asked");
            shared = h.FindObjectOfType<SharedLevelsPage>()!;
            h.Step(1);
            shared.Rate(5);
            rider.StepUntil(() => shared.Rating == null, "the rating's answer");
            Assert.Equal("Thank you: Tests' hill now rates 5.0 from 1 rating.", shared.status!.Text);
        }
    }
}
