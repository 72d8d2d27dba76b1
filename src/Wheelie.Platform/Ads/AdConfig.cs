using System.Text.Json;

namespace Wheelie.Platform.Ads;

/// <summary>The advert unit identifiers of the primary network: live ones, or its published test ones.</summary>
public sealed record PrimaryAdIds(string AppId, string Banner, string Interstitial, string RewardedInterstitial, string Rewarded)
{
    /// <summary>No identifiers at all: the networks are asked with empty units, which the simulation fills like any other.</summary>
    public static readonly PrimaryAdIds Empty = new("", "", "", "", "");
}

/// <summary>How the simulated networks behave: how long a load takes, how often it fills, how long a rewarded video runs.</summary>
public sealed record AdSimulationSettings(float LoadDelay, float FillRate, float RewardedSeconds, int Seed, IReadOnlyList<string> RewardedPlacements)
{
    /// <summary>
    /// What a configuration without a <c>simulation</c> section gets: loads take one second and always fill, a
    /// rewarded video runs five seconds, the draws start from seed 1, and only the placement "Rewarded" plays as a video.
    /// </summary>
    public static readonly AdSimulationSettings Default = new(1f, 1f, 5f, 1, ["Rewarded"]);
}

/// <summary>
/// The advert configuration (content/config/ads.json): both networks' identifiers, the primary network's test
/// identifiers and the simulation's behaviour. Identifiers live only here, never in code.
/// </summary>
public sealed record AdConfig(PrimaryAdIds Primary, PrimaryAdIds PrimaryTest, string SecondaryGameId, AdSimulationSettings Simulation)
{
    /// <summary>The file's place inside the content folder.</summary>
    public const string FileName = "config/ads.json";

    /// <summary>No identifiers and the default simulation: what a host has until configured.</summary>
    public static readonly AdConfig Default = new(PrimaryAdIds.Empty, PrimaryAdIds.Empty, "", AdSimulationSettings.Default);

    private static readonly string[] rootKeys = ["primary", "primaryTest", "secondary", "simulation"];
    private static readonly string[] idKeys = ["appId", "banner", "interstitial", "rewardedInterstitial", "rewarded"];
    private static readonly string[] simulationKeys = ["loadDelay", "fillRate", "rewardedSeconds", "seed", "rewardedPlacements"];

    /// <summary>Reads the configuration; problems throw one <see cref="ContentException"/> naming the file and the place of each.</summary>
    public static AdConfig Parse(string text, string file = FileName)
    {
        var check = new JsonChecker(file);
        var config = Read(text, check);
        check.ThrowIfAny();
        return config;
    }

    /// <summary>Every problem of the configuration text, none when it is sound.</summary>
    public static IReadOnlyList<ContentError> Validate(string text, string file = FileName) => JsonChecker.ErrorsOf(file, c => Read(text, c));

    private static AdConfig Read(string text, JsonChecker check)
    {
        using var doc = check.Parse(text);
        if (doc == null) return Default;
        var root = doc.RootElement;
        if (!check.IsObject(root, "$")) return Default;
        check.Keys(root, "$", rootKeys);
        var sim = AdSimulationSettings.Default;
        if (root.TryGetProperty("simulation", out var s) && check.IsObject(s, "$.simulation"))
        {
            check.Keys(s, "$.simulation", simulationKeys);
            float fill = Number(check, s, "fillRate", sim.FillRate, 0, 1);
            float delay = Number(check, s, "loadDelay", sim.LoadDelay, 0, 3600);
            float seconds = Number(check, s, "rewardedSeconds", sim.RewardedSeconds, 0, 3600);
            int seed = s.TryGetProperty("seed", out var se) && check.Whole(se, "$.simulation.seed", int.MinValue, int.MaxValue) is { } n ? (int)n : sim.Seed;
            var rewarded = sim.RewardedPlacements;
            if (s.TryGetProperty("rewardedPlacements", out var list) && check.IsArray(list, "$.simulation.rewardedPlacements"))
            {
                var names = new List<string>();
                int i = 0;
                foreach (var e in list.EnumerateArray())
                    if (check.Text(e, $"$.simulation.rewardedPlacements[{i++}]", nonEmpty: true) is { } name) names.Add(name);
                rewarded = names;
            }
            sim = new AdSimulationSettings(delay, fill, seconds, seed, rewarded);
        }
        string secondary = "";
        if (root.TryGetProperty("secondary", out var sec) && check.IsObject(sec, "$.secondary"))
        {
            check.Keys(sec, "$.secondary", ["gameId"]);
            secondary = Text(check, sec, "gameId", "$.secondary");
        }
        return new AdConfig(Ids(check, root, "primary"), Ids(check, root, "primaryTest"), secondary, sim);
    }

    /// <summary>The configuration in a content folder, or <see cref="Default"/> when it has no such file.</summary>
    public static AdConfig Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        return File.Exists(path) ? Parse(File.ReadAllText(path)) : Default;
    }

    private static PrimaryAdIds Ids(JsonChecker check, JsonElement root, string name)
    {
        string at = "$." + name;
        if (!root.TryGetProperty(name, out var p) || !check.IsObject(p, at)) return PrimaryAdIds.Empty;
        check.Keys(p, at, idKeys);
        return new PrimaryAdIds(Text(check, p, "appId", at), Text(check, p, "banner", at), Text(check, p, "interstitial", at),
            Text(check, p, "rewardedInterstitial", at), Text(check, p, "rewarded", at));
    }

    private static string Text(JsonChecker check, JsonElement o, string name, string at) =>
        o.TryGetProperty(name, out var v) ? check.Text(v, at + "." + name) ?? "" : "";

    private static float Number(JsonChecker check, JsonElement o, string name, float fallback, double min, double max) =>
        o.TryGetProperty(name, out var v) && check.Number(v, "$.simulation." + name, min, max, single: true) is { } d ? (float)d : fallback;
}
