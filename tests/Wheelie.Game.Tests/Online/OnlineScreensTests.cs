using Wheelie.Game.Tests.Menus;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Online;

/// <summary>The level page's board and its ghosts, and the shared levels, served by the in-process service.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OnlineScreensTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly LocalOnlineService service = new();
    private readonly List<string> log = new();

    public OnlineScreensTests()
    {
        w.Host.Logger = log.Add;
        ContentLibrary.FromDefaultFolder().Install(w.Host);
        OnlineSystem.Of(w.Host).Use(service);
    }

    public void Dispose() => w.Dispose();

    private static byte[] Level1Ride => File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), 1));

    private void OpenLevelPage()
    {
        w.Prefs.SetInt("levels1", 3);
        w.Host.Scenes.Load(SceneIndex.Menu);
        w.Host.Step(1);
        Button("Play").Click();
        w.Host.Step(1);
    }

    private Button Button(string name) => w.Test.Button(name);

    private void Until(Func<bool> done, string what) => w.Test.StepUntil(done, what);

    private static string[] RowTexts(BoardPage page, int row)
    {
        var o = page.SceneObject.Transform.Find("Card/Rows/Entry " + row) ?? page.SceneObject.Transform.Find("Card/Around/Entry " + (row - BoardPage.Top));
        return o!.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
    }

    [Fact]
    public async Task The_board_lists_the_top_and_the_players_neighbourhood_with_bikes_and_its_chosen_runs_race_as_ghosts()
    {
        // Twelve others ahead of the player, one of them with a run that does not decode.
        var ride = Level1Ride;
        var others = Enumerable.Range(1, 12).Select(i => service.AddPlayer($"Rider {i:00}")).ToList();
        for (int i = 0; i < others.Count; i++)
            service.AddRun(others[i], OnlineLevel.Shipped(1), i % 4, 14000 + 100 * i, i == 2 ? [1, 2, 3] : ride);
        Assert.True((await service.Register("Me Myself")).Ok);
        await service.Submit(ride);
        OpenLevelPage();

        Button("Board").Click();
        var page = w.Host.FindObjectOfType<BoardPage>()!;
        Until(() => page.Shown != null, "the board");
        Assert.Equal(OnlineLevel.Shipped(1), page.Level);
        Assert.Equal(["1st", "Rider 01", "TRIALS", "00 : 14.00", ""], RowTexts(page, 0));
        Assert.Equal(["10th", "Rider 10", "DIRT", "00 : 14.90", ""], RowTexts(page, 9));
        // The player's own entry and two either side of it, on the right.
        Assert.Equal(["Rider 11", "Rider 12", "Me Myself"], page.Entries.Skip(BoardPage.Top).Where(e => e != null).Select(e => e!.Player.Name));
        Assert.Contains("13 riders", page.status!.Text);
        Assert.Contains("you are 13th", page.status.Text);

        // Two good runs and the broken one chosen; the broken one is refused with a log line.
        page.Choose(0);
        page.Choose(1);
        page.Choose(2);
        Until(() => RowTexts(page, 2)[4] == "REFUSED" && RowTexts(page, 1)[4] == "SPLITS", "the downloads");
        Assert.Equal("GHOST", RowTexts(page, 0)[4]);
        Assert.Contains(log, l => l.Contains("Rider 03") && l.Contains("refused as a ghost"));
        Assert.Equal("RACE 2 GHOSTS", page.raceLabel!.Text);

        // The settings' ghost switch is for the best run: the chosen runs ride all the same.
        SaveKeys.Ghost.Write(w.Prefs, 0);
        page.Race();
        w.Host.Step(1);
        Assert.True(MainMenuNew.ins!.bikeSelection!.ActiveSelf);
        Assert.Equal(1, MainMenuNew.CurrentLevel);
        Button("Ride").Click();
        Until(() => GameManager.instance?.ghost != null, "the run");
        var ghost = GameManager.instance!.ghost!;
        Assert.Equal(["Rider 01", "Rider 02"], ghost.Ghosts.Select(g => g.Name));
        // The last one chosen gives the splits; none of the ghosts touches anything.
        Assert.Same(GhostRider.Chosen[1].Replay, ghost.Rival);
        var puppets = w.Host.AllObjects().Where(o => o.Name == "Ghost").ToList();
        Assert.Equal(2, puppets.Count);
        Assert.Empty(puppets.SelectMany(p => p.GetComponentsInChildren<Collider>(includeHidden: true)));
        ghost.Passed(-1, ghost.Rival!.FinishTime + 0.25f);
        Assert.Equal("+0.25", ghost.LastSplit);
    }

    public static TheoryData<OnlineFailure, string> Failures() => new()
    {
        { OnlineFailure.Offline(), "Offline" },
        { OnlineFailure.Unreachable("connection refused"), "Server unreachable" },
        { OnlineFailure.BadAnswer("malformed JSON"), "Server answer not understood" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_an_answer_the_board_and_the_shared_levels_say_why_in_a_few_words(OnlineFailure failure, string said)
    {
        service.FailWith = failure;
        OpenLevelPage();
        Button("Board").Click();
        var board = w.Host.FindObjectOfType<BoardPage>()!;
        Until(() => board.status!.Text == said, "the board's answer");
        board.Close();
        w.Host.Step(1);
        Button("Shared").Click();
        var shared = w.Host.FindObjectOfType<SharedLevelsPage>()!;
        Until(() => shared.status!.Text == said, "the list's answer");
    }
}

/// <summary>The shared levels: browsing, playing one as a player's level, and rating it after a finish.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SharedLevelsScreenTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly LocalOnlineService service = new();
    private readonly List<string> log = new();

    public SharedLevelsScreenTests()
    {
        w.Host.Logger = log.Add;
        ContentLibrary.FromDefaultFolder().Install(w.Host);
        OnlineSystem.Of(w.Host).Use(service);
    }

    public void Dispose() => w.Dispose();

    public static string Level(string title, string theme, string prop = "booster") => $$"""
        { "title": "{{title}}", "description": "A hill and a finish", "theme": "{{theme}}", "threeStarTime": 20, "pieces": [
          {"piece": "flat", "length": 30}, {"piece": "prop", "template": "{{prop}}", "at": 10}, {"piece": "checkpoint", "at": -5},
          {"piece": "hill", "height": 1, "length": 20}, {"piece": "finish", "runout": 20} ] }
        """;

    private Button Button(string name) => w.Test.Button(name);

    private void Until(Func<bool> done, string what) => w.Test.StepUntil(done, what);

    private SharedLevelsPage OpenShared()
    {
        Button("Shared").Click();
        var page = w.Host.FindObjectOfType<SharedLevelsPage>()!;
        w.Host.Step(1);
        Until(() => !page.Asking, "the list");
        return page;
    }

    private string[] Titles(SharedLevelsPage page)
    {
        Until(() => !page.Asking, "the list");
        return page.Listed.Select(l => l.Title).ToArray();
    }

    [Fact]
    public async Task Shared_levels_are_browsed_played_as_untrusted_levels_that_pay_nothing_and_rated_once_after_a_finish()
    {
        var author = service.AddPlayer("Builder");
        service.AddSharedLevel(author, Level("Harbour hill", "docks"), "f1", plays: 5);
        service.AddSharedLevel(author, Level("Long flat", "canyon"), "f2", plays: 9);
        service.AddSharedLevel(author, Level("Sneaky", "canyon", prop: "ui/loading"), "f3");
        Assert.True((await service.Register("Me Myself")).Ok);
        w.Prefs.SetInt("levels1", 1);
        w.Host.Scenes.Load(SceneIndex.Menu);
        w.Host.Step(1);
        Button("Play").Click();
        w.Host.Step(1);

        var page = OpenShared();
        Assert.Equal(["Sneaky", "Long flat", "Harbour hill"], page.Listed.Select(l => l.Title));
        Assert.Equal("by Builder  \u00B7  docks  \u00B7  5 plays  \u00B7  not rated yet", SharedLevelsPage.LineOf(page.Listed[2]));
        page.SortBy(SharedLevelSort.Played);
        Assert.Equal(["Long flat", "Harbour hill", "Sneaky"], Titles(page));
        while (page.Theme != "docks") page.NextTheme();
        Assert.Equal(["Harbour hill"], Titles(page));
        while (page.Theme != null) page.NextTheme();
        page.SearchFor("flat");
        Assert.Equal(["Long flat"], Titles(page));

        // A level placing what a player's level may not is refused by the same checks as a level file, and not played.
        page.SearchFor("");
        page.SortBy(SharedLevelSort.Newest);
        Titles(page);
        page.Play(0);
        Until(() => page.status!.Text.StartsWith("Sneaky cannot be played", StringComparison.Ordinal), "the refusal");
        Assert.False(PlayerLevel.IsActive);
        Assert.Contains(log, l => l.Contains("shared level 3") && l.Contains("ui/loading"));

        page.Play(2);
        Until(() => MainMenuNew.ins!.bikeSelection!.ActiveSelf, "the garage: " + page.status!.Text + string.Join("\n", log));
        Assert.Equal(OnlineLevel.Shared(1), OnlineSystem.Of(w.Host).LevelInPlay(MainMenuNew.CurrentLevel));
        Button("Ride").Click();
        Until(() => GameManager.instance != null && GameLevelManagerController.ins?._levels != null, "the run");
        Assert.Equal("Harbour hill", GameLevelManagerController.ins!._levels!.Name);
        Assert.False(PlayerLevel.PaysCoins);

        // A finish brings the shared levels back, asking for a rating.
        GameManager.instance!.isWin = true;
        w.Host.Step(1);
        GameManager.instance.BackToMenu();
        Until(() => w.Host.FindObjectOfType<SharedLevelsPage>() is { Rating: not null }, "the rating");
        page = w.Host.FindObjectOfType<SharedLevelsPage>()!;
        w.Host.Step(1);
        Assert.False(PlayerLevel.IsActive);
        Assert.True(Button("Stars 4").SceneObject.ActiveInHierarchy);
        page.Rate(4);
        Until(() => page.Rating == null, "the rating's answer");
        Assert.Equal("Thank you: Harbour hill now rates 4.0 from 1 rating.", page.status!.Text);
        Until(() => !page.Asking, "the list with the rating");
        Assert.Equal(4.0, page.Listed.First(l => l.Title == "Harbour hill").Rating);
        Assert.Equal("Thank you: Harbour hill now rates 4.0 from 1 rating.", page.status!.Text);

        // Once only, and never one's own: answered in words.
        page.AskRating(page.Listed.First(l => l.Title == "Harbour hill"));
        page.Rate(5);
        Until(() => page.Rating == null, "the second rating's answer");
        Assert.Equal("You have already rated this level: a level is rated once.", page.status!.Text);
        var mine = service.AddSharedLevel((await service.Me()).Value!, Level("Mine", "docks"), "f4");
        page.AskRating(mine);
        page.Rate(3);
        Until(() => page.Rating == null, "the own rating's answer");
        Assert.Equal("This is your own level: you cannot rate it.", page.status!.Text);
    }
}

/// <summary>A level published from the editor, followed to the online service's answer.</summary>
public sealed class OnlinePublishTests
{
    private static readonly byte[] Proof = File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), 1));

    private static string Follow(OnlinePublish p, Action? meanwhile = null)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        double now = 0;
        var lines = new List<string>();
        while (!p.Done)
        {
            Assert.True(DateTime.UtcNow < until, "the service never answered: " + p.Said);
            if (p.Poll(now += 0.25) is { } line)
            {
                lines.Add(line);
                meanwhile?.Invoke();
            }
            Thread.Sleep(2);
        }
        return string.Join(" | ", lines);
    }

    public static TheoryData<string, string, string> Answers() => new()
    {
        { "listed", SharedLevelsScreenTests.Level("Harbour hill", "docks"), "harbour is listed online as shared level 1: everyone can ride it" },
        { "pending", SharedLevelsScreenTests.Level("Harbour hill", "docks"),
            "harbour sent online (shared level 1): pending while the server rides its proving ride | harbour is listed online as shared level 1: everyone can ride it" },
        { "bad level", """{ "title": "Odd", "threeStarTime": 20, "pieces": [ {"piece": "wobble"} ] }""", "harbour refused online (level-invalid): level: $.pieces[0]" },
        { "offline", SharedLevelsScreenTests.Level("Harbour hill", "docks"), "Published harbour here; offline, so not sent online" },
        { "twice", SharedLevelsScreenTests.Level("Harbour hill", "docks"), "harbour is already shared online: this very level was published before" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_editor_says_whether_the_level_is_pending_listed_or_refused_and_why(string how, string level, string said)
    {
        var service = new LocalOnlineService { VerifyAtOnce = how != "pending" };
        await service.Register("Builder");
        if (how == "offline") service.FailWith = OnlineFailure.Offline();
        if (how == "twice") Follow(new OnlinePublish(service, "harbour", level, Proof));
        string lines = Follow(new OnlinePublish(service, "harbour", level, Proof), how == "pending" ? service.VerifyQueued : null);
        Assert.True(lines.StartsWith(said, StringComparison.Ordinal), lines);
    }
}
