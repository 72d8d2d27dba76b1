using System.Security.Cryptography;
using Wheelie.Game;
using Wheelie.Platform;
using Host = Wheelie.Platform.Host;

namespace Wheelie.Server.Verification;

/// <summary>
/// The game content this server verifies against: the shipped levels and bikes with their fingerprints (as a run of
/// the game computes them) and the fingerprint of the simulation, which keys every board: the game's ride code (the
/// assemblies that step a run) and the bike templates. A release that changes either opens new boards; the old ones
/// stay readable.
/// </summary>
public sealed class GameContent
{
    private const string DataTemplate = "data/DataContainerBikeStunt";
    private readonly string[] levels;
    private readonly string[] bikes;

    public ContentLibrary Library { get; }
    public string Simulation { get; }
    public int LevelCount => levels.Length;
    public int BikeCount => bikes.Length;

    public GameContent(ContentLibrary library)
    {
        Library = library;
        ProgramStatics.Reset();
        try
        {
            using var host = new Host(1) { Logger = _ => { } };
            library.Install(host);
            var data = host.Instantiate(library.GetTemplate(DataTemplate)).GetComponent<DataContainerBikeStunt>()
                       ?? throw new InvalidDataException($"{DataTemplate} holds no level list");
            levels = data.levelRefferences.Select(t => RunRecorder.Fingerprint(host.Instantiate(t))).ToArray();
            bikes = data.bikeRefferences.Select(t => RunRecorder.BikeFingerprint(t, host)).ToArray();
        }
        finally
        {
            ProgramStatics.Reset();
        }
        Simulation = SimulationFingerprint(bikes);
    }

    /// <summary>The fingerprint of shipped level <paramref name="number"/> (1-based).</summary>
    public string LevelFingerprint(int number) => levels[number - 1];

    public string BikeFingerprint(int bike) => bikes[bike];

    /// <summary>The shipped level whose fingerprint this is, or 0.</summary>
    public int LevelOf(string fingerprint) => Array.IndexOf(levels, fingerprint) + 1;

    /// <summary>The fingerprint of a player's level file as a run of it computes it; none with the problems found
    /// when the file is no level the game can build.</summary>
    public (string? Fingerprint, string? Problems) SharedLevelFingerprint(string text, string scratch)
    {
        string folder = Path.Combine(scratch, "level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        ProgramStatics.Reset();
        try
        {
            string file = Path.Combine(folder, "shared.json");
            File.WriteAllText(file, text);
            string? problems = PlayerLevel.Load(Library, file);
            if (problems != null) return (null, problems.Replace(file, "level", StringComparison.Ordinal));
            using var host = new Host(1) { Logger = _ => { } };
            Library.Install(host);
            return (RunRecorder.Fingerprint(host.Instantiate(PlayerLevel.Template!)), null);
        }
        catch (ContentException e)
        {
            return (null, e.Message.Replace(Path.Combine(folder, "shared.json"), "level", StringComparison.Ordinal));
        }
        finally
        {
            ProgramStatics.Reset();
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The ride code is every assembly a run steps through: the game, the platform and the physics engine.
    private static string SimulationFingerprint(string[] bikes)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var asm in new[] { typeof(RunRecorder).Assembly, typeof(Host).Assembly, typeof(Jitter2.World).Assembly })
            sha.AppendData(File.ReadAllBytes(asm.Location));
        foreach (var b in bikes) sha.AppendData(System.Text.Encoding.UTF8.GetBytes(b));
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }
}
