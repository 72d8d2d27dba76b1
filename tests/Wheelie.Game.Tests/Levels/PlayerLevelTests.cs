/*
 * Rides a level file written to a temporary folder through a whole run, and checks that it
 * finishes without touching the saved progress, statistics or coins. Other tests feed
 * PlayerLevel.Load bad files and read the problem text it returns, or pass each shipped level
 * through the generator that takes a player's file. PlayerLevel keeps its loaded level in static
 * state, so Dispose resets it after each test, and the class runs in the singleton collection.
 */
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests.Levels;

/// <summary>A level file of the player's own, given on the command line: played, recorded nowhere, checked as untrusted.</summary>
[Collection(SingletonCollection.Name)]
public sealed class PlayerLevelTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wheelie-player-level-").FullName;

    private string Write(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_players_level_is_played_with_its_own_star_time_records_nothing_and_next_goes_to_the_menu()
    {
        // The checkpoint is required by the level rules, and the coins give the ride something to
        // collect, without which the unchanged balance below would prove little.
        string file = Write("my level.json", """
            { "title": "Mine", "threeStarTime": 12, "pieces": [
              {"piece": "flat", "length": 30}, {"piece": "coins", "at": -10}, {"piece": "checkpoint", "at": -5},
              {"piece": "hill", "height": 1, "length": 20}, {"piece": "finish", "runout": 20} ] }
            """);
        string? problem = null;
        // The file is loaded from the prepare callback while the run is being set up; level 3 is
        // only the number the run goes by, so its star time must read 12 from the file.
        using var w = new RunWorld(level: 3, prepare: _ => problem = PlayerLevel.Load(RunWorld.Content, file));
        Assert.Null(problem);
        // Read before the ride, so the comparison at the end covers both the coins picked up and
        // the sheet's payout.
        int balance = SaveKeys.TotalCoins.Read(w.Store);
        Assert.Equal("Mine", w.Level.GetComponent<LevelInfo>()!.title);
        Assert.Equal(12f, w.Manager.ThreeStarOf(3));
        float t = new RideScript(w).Ride(60f);
        output.WriteLine($"finished in {t:F2} s");
        Assert.True(w.Manager.isWin);
        Assert.Equal(0, w.Store.GetInt(SaveKeys.Levels1, 0));
        Assert.Equal(0, w.Store.GetInt(SaveKeys.CoinsStat, 0));
        Assert.Equal(0, w.Store.GetInt(SaveKeys.MaxSpeedStat, 0) + w.Store.GetInt(SaveKeys.InAirStat, 0) + w.Store.GetInt(SaveKeys.ProgressStat, 0));
        // Checks for the keys themselves, since a stored zero would also count as a record.
        Assert.False(w.Store.HasKey(LevelRecords.StarsKey(3)) || w.Store.HasKey(LevelRecords.TimeKey(3)));
        // Its coins, its result sheet and the sheet's doubling pay nothing.
        Assert.True(w.Manager._collectables_index > 0);
        // Gives the result sheet time to come up before it is completed by hand.
        w.Step(3f);
        var sheet = w.Manager._mission_progress!.GetComponent<CompleteStats>()!;
        Assert.True(sheet.Enabled && sheet.SceneObject.ActiveInHierarchy);
        sheet.Complete();
        Assert.Equal(0f, sheet._current_total);
        Assert.Equal(balance, SaveKeys.TotalCoins.Read(w.Store));
        w.Manager._buttons_args("next");
        w.Step(0.2f);
        Assert.False(PlayerLevel.IsActive);
        Assert.Equal(SceneIndex.Menu, w.Host.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_broken_or_oversized_level_file_is_refused_with_its_own_name_and_the_piece()
    {
        string broken = Write("broken.json", """{ "title": "B", "threeStarTime": 9, "pieces": [ {"piece": "prop", "template": "../../../etc/passwd"}, {"piece": "finish"} ] }""");
        // A space takes one byte in UTF-8 and WriteAllText adds no byte order mark, so this file
        // is exactly one byte over the limit.
        string big = Write("big.json", new string(' ', PlayerLevelRules.MaxBytes + 1));
        string? e1 = PlayerLevel.Load(RunWorld.Content, broken);
        Assert.Contains($"{broken}: $.pieces[0] (prop).template: a player's level places only the props of the level guide", e1);
        // The same message must hold this second problem too, so loading cannot stop at the first.
        Assert.Contains("at least one checkpoint", e1);
        Assert.Contains("at most", PlayerLevel.Load(RunWorld.Content, big));
        Assert.Contains("no such level file", PlayerLevel.Load(RunWorld.Content, Path.Combine(dir, "missing.json")));
        Assert.False(PlayerLevel.IsActive);
    }

    [Fact]
    public void Every_shipped_level_is_within_a_players_rules()
    {
        // The guide's props and overrides are what the shipped levels use, and the limits leave them room.
        foreach (string file in Directory.GetFiles(Path.Combine(ContentLocator.FindRoot(), "levels"), "*.json"))
        {
            // Nothing is asserted here: a shipped level outside the rules fails the test by
            // throwing.
            var template = RunWorld.Content.AddGeneratedFile(LevelGenerator.FolderName, "shipped_" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            RunWorld.Content.GetTemplate(template.Path);
        }
    }

    public void Dispose()
    {
        PlayerLevel.Reset();
        Directory.Delete(dir, true);
    }
}
