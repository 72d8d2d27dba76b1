using System.Security.Cryptography;
using Wheelie.Game;
using Wheelie.Platform;
using Host = Wheelie.Platform.Host;

namespace Wheelie.Server.Verification;

/// <summary>
/// The game content this server verifies against: the shipped levels and bikes with their fingerprints (as a run of
/// the game computes them) and the fingerprint of the simulation, which keys every board: what the game's ride code
/// does (the recorded level rides it must ride again) and the bike templates. A release that changes either opens new boards; the old ones
/// stay readable.
/// </summary>
public sealed class GameContent
{
    private const string DataTemplate = "data/DataContainerBikeStunt";
    private readonly string[] levels;
    private readonly string[] bikes;

    /// <summary>Held by whoever uses the game's program-wide state (a ride, a level built to fingerprint it): one at a
    /// time in a process, whichever thread.</summary>
    public static readonly Lock ProgramState = new();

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
        Simulation = SimulationFingerprint(library, bikes);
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
        lock (ProgramState) return BuildSharedLevel(text, scratch);
    }

    private (string? Fingerprint, string? Problems) BuildSharedLevel(string text, string scratch)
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

    // The ride code's behaviour, not its bytes (an assembly changes with every build's version stamp): the recorded
    // ride of each shipped level, which the game's tests hold to ride identically with the code as it is and which is
    // recorded again whenever a change alters a ride, with the physics step and the bike templates.
    private static string SimulationFingerprint(ContentLibrary library, string[] bikes)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(System.Text.Encoding.UTF8.GetBytes($"step {LevelRides.Frame:R};"));
        foreach (var b in bikes) sha.AppendData(System.Text.Encoding.UTF8.GetBytes(b + ";"));
        string root = library.Root ?? ContentLocator.FindRoot();
        for (int level = 1; File.Exists(LevelRides.PathIn(root, level)); level++)
        {
            var ride = ReplayCodec.Decode(File.ReadAllBytes(LevelRides.PathIn(root, level)));
            sha.AppendData(ride.Inputs);
            sha.AppendData(ride.Analog);
            sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(ride.State.AsSpan()));
        }
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }
}
