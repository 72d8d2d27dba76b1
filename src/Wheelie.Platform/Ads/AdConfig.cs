using System.Text.Json;

namespace Wheelie.Platform.Ads;

/// <summary>The advert unit identifiers of the primary network: live ones, or its published test ones.</summary>
public sealed record PrimaryAdIds(string AppId, string Banner, string Interstitial, string RewardedInterstitial, string Rewarded)
{
    public static readonly PrimaryAdIds Empty = new("", "", "", "", "");
}

/// <summary>How the simulated networks behave: how long a load takes, how often it fills, how long a rewarded video runs.</summary>
public sealed record AdSimulationSettings(float LoadDelay, float FillRate, float RewardedSeconds, int Seed, IReadOnlyList<string> RewardedPlacements)
{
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

    /// <summary>Reads the configuration; a problem throws a <see cref="ContentException"/> naming the file and the place.</summary>
    public static AdConfig Parse(string text, string file = FileName)
    {
        JsonDocument doc;
        try { doc = JsonText.Parse(text); }
        catch (JsonException e) { throw new ContentException(file, "$", JsonText.Describe(e)); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$", "expected an object");
            var sim = AdSimulationSettings.Default;
            if (root.TryGetProperty("simulation", out var s))
            {
                Expect(s, JsonValueKind.Object, file, "$.simulation");
                float fill = Number(s, "fillRate", sim.FillRate, file);
                if (fill is < 0f or > 1f) throw new ContentException(file, "$.simulation.fillRate", "expected a number from 0 to 1");
                float delay = Number(s, "loadDelay", sim.LoadDelay, file);
                if (delay < 0f) throw new ContentException(file, "$.simulation.loadDelay", "expected seconds, 0 or more");
                float seconds = Number(s, "rewardedSeconds", sim.RewardedSeconds, file);
                if (seconds < 0f) throw new ContentException(file, "$.simulation.rewardedSeconds", "expected seconds, 0 or more");
                int seed = (int)Number(s, "seed", sim.Seed, file);
                var rewarded = sim.RewardedPlacements;
                if (s.TryGetProperty("rewardedPlacements", out var list))
                {
                    Expect(list, JsonValueKind.Array, file, "$.simulation.rewardedPlacements");
                    var names = new List<string>();
                    int i = 0;
                    foreach (var e in list.EnumerateArray())
                    {
                        Expect(e, JsonValueKind.String, file, $"$.simulation.rewardedPlacements[{i++}]");
                        names.Add(e.GetString()!);
                    }
                    rewarded = names;
                }
                sim = new AdSimulationSettings(delay, fill, seconds, seed, rewarded);
            }
            string secondary = "";
            if (root.TryGetProperty("secondary", out var sec))
            {
                Expect(sec, JsonValueKind.Object, file, "$.secondary");
                secondary = Text(sec, "gameId", file, "$.secondary");
            }
            return new AdConfig(Ids(root, "primary", file), Ids(root, "primaryTest", file), secondary, sim);
        }
    }

    /// <summary>The configuration in a content folder, or <see cref="Default"/> when it has no such file.</summary>
    public static AdConfig Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        return File.Exists(path) ? Parse(File.ReadAllText(path)) : Default;
    }

    private static PrimaryAdIds Ids(JsonElement root, string name, string file)
    {
        if (!root.TryGetProperty(name, out var p)) return PrimaryAdIds.Empty;
        string at = "$." + name;
        Expect(p, JsonValueKind.Object, file, at);
        return new PrimaryAdIds(Text(p, "appId", file, at), Text(p, "banner", file, at), Text(p, "interstitial", file, at),
            Text(p, "rewardedInterstitial", file, at), Text(p, "rewarded", file, at));
    }

    private static string Text(JsonElement o, string name, string file, string at)
    {
        if (!o.TryGetProperty(name, out var v)) return "";
        Expect(v, JsonValueKind.String, file, at + "." + name);
        return v.GetString()!;
    }

    private static float Number(JsonElement o, string name, float fallback, string file)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException(file, "$.simulation." + name, "expected a number");
        return v.GetSingle();
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string file, string at)
    {
        if (e.ValueKind != kind) throw new ContentException(file, at, $"expected {(kind == JsonValueKind.Object ? "an object" : kind == JsonValueKind.Array ? "an array" : kind == JsonValueKind.String ? "text" : "a number")}");
    }
}
