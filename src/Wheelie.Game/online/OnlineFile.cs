using System.Globalization;
using System.Text.Json;

namespace Wheelie.Game;

/// <summary>
/// The player's online settings in the data folder's <c>online.json</c>: the server address (none by default), the
/// stay-offline switch, and for each server the player registered on, the player's id, name, token and verified best
/// times. The file holds secrets: it is written crash-safely and readable by its owner alone. A file that cannot be
/// read is put aside as <c>online.json.corrupt-TIME</c> (its tokens may still be copied back by hand) and the game
/// starts offline, saying so in one log line.
/// </summary>
public sealed class OnlineFile
{
    public const string FileName = "online.json";

    /// <summary>Largest file read.</summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>Most servers kept (the oldest is dropped beyond).</summary>
    public const int MaxAccounts = 16;

    /// <summary>Most best times kept per server.</summary>
    public const int MaxBests = 2_000;

    /// <summary>One server's player.</summary>
    public sealed class Account
    {
        public required string Server;
        public long Id;
        public required string Name;
        public required OnlineToken Token;

        /// <summary>Verified best times in milliseconds by board key (<see cref="BestKey"/>).</summary>
        public readonly Dictionary<string, int> Best = new(StringComparer.Ordinal);
    }

    /// <summary>The server address as the player set it, or none.</summary>
    public string? Server;
    public bool StayOffline;
    public readonly List<Account> Accounts = new();

    /// <summary>The account for this server, if the player registered there.</summary>
    public Account? For(Uri server) => Accounts.Find(a => a.Server == OnlineAddress.Shown(server));

    /// <summary>The board a best time counts on: a shipped level or a shared one, and the bike.</summary>
    public static string BestKey(OnlineLevel level, int bike) => level.SharedId is { } id
        ? string.Create(CultureInfo.InvariantCulture, $"S{id}-B{bike}")
        : string.Create(CultureInfo.InvariantCulture, $"L{level.Number}-B{bike}");

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The file in <paramref name="dataFolder"/>; empty when there is none, or when it is unreadable (put aside, with a line to <paramref name="log"/>).</summary>
    public static OnlineFile Load(string dataFolder, Action<string> log)
    {
        string path = PathIn(dataFolder);
        if (!File.Exists(path)) return new OnlineFile();
        try
        {
            return Parse(SafeFile.ReadText(path, MaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            string problem = e is JsonException j ? JsonText.Explain(j) : e.Message;
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(left in place)"; }
            log($"{FileName} cannot be read ({JsonChecker.Shown(problem, 200)}); put aside as {Path.GetFileName(aside)}, the game starts offline.");
            return new OnlineFile();
        }
    }

    /// <summary>Reads the file's text; throws <see cref="JsonException"/> or <see cref="FormatException"/> naming the place at fault.</summary>
    public static OnlineFile Parse(string text)
    {
        using var doc = JsonText.Parse(text, 8);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("at $: an object expected");
        var f = new OnlineFile();
        if (root.TryGetProperty("server", out var s) && s.ValueKind != JsonValueKind.Null)
            f.Server = OnlineAddress.Parse(Text(s, "$.server"), out _) is { } uri ? OnlineAddress.Shown(uri) : throw new FormatException("at $.server: no http(s) address");
        if (root.TryGetProperty("stayOffline", out var off))
            f.StayOffline = off.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException("at $.stayOffline: true or false expected"),
            };
        if (root.TryGetProperty("accounts", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException("at $.accounts: a list expected");
            int i = 0;
            foreach (var a in list.EnumerateArray())
            {
                string at = $"$.accounts[{i++}]";
                if (a.ValueKind != JsonValueKind.Object) throw new FormatException($"at {at}: an object expected");
                string secret = Text(Get(a, "token", at), at + ".token");
                if (!OnlineToken.IsValid(secret)) throw new FormatException($"at {at}.token: no usable token");
                var account = new Account
                {
                    Server = OnlineAddress.Parse(Text(Get(a, "server", at), at + ".server"), out _) is { } uri ? OnlineAddress.Shown(uri) : throw new FormatException($"at {at}.server: no http(s) address"),
                    Id = Get(a, "id", at).TryGetInt64(out long id) && id > 0 ? id : throw new FormatException($"at {at}.id: a player id expected"),
                    Name = Text(Get(a, "name", at), at + ".name"),
                    Token = new OnlineToken(secret),
                };
                if (a.TryGetProperty("best", out var best))
                {
                    if (best.ValueKind != JsonValueKind.Object) throw new FormatException($"at {at}.best: an object expected");
                    foreach (var b in best.EnumerateObject().Take(MaxBests))
                        if (b.Value.ValueKind == JsonValueKind.Number && b.Value.TryGetInt32(out int ms) && ms > 0) account.Best[b.Name] = ms;
                }
                if (f.Accounts.Count < MaxAccounts) f.Accounts.Add(account);
            }
        }
        return f;
    }

    /// <summary>Writes the file crash-safely, readable by its owner alone.</summary>
    public void Save(string dataFolder) => DurableFile.Replace(PathIn(dataFolder), ToJson(), ownerOnly: true);

    public byte[] ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (Server != null) w.WriteString("server", Server);
            else w.WriteNull("server");
            w.WriteBoolean("stayOffline", StayOffline);
            w.WriteStartArray("accounts");
            foreach (var a in Accounts.TakeLast(MaxAccounts))
            {
                w.WriteStartObject();
                w.WriteString("server", a.Server);
                w.WriteNumber("id", a.Id);
                w.WriteString("name", a.Name);
                w.WriteString("token", a.Token.Secret);
                w.WriteStartObject("best");
                foreach (var (k, v) in a.Best.Take(MaxBests)) w.WriteNumber(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static JsonElement Get(JsonElement e, string name, string at) =>
        e.TryGetProperty(name, out var v) ? v : throw new FormatException($"at {at}: \"{name}\" is missing");

    private static string Text(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"at {at}: a text expected");
}
