using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;

namespace Wheelie.Server.Testing;

/// <summary>
/// The server started as its own process from its build output, on a loopback port, with its own data folder (its
/// SQLite file) or its own fresh PostgreSQL database; stopped and cleaned up on dispose. Keeps what the process
/// printed, so a test can read its log. Shared by the server's tests and its benchmark.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>A connection string to a PostgreSQL server the tests may create databases on.</summary>
    public const string PostgresVariable = "WHEELIE_TEST_POSTGRES";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    private readonly Process process;
    private readonly List<string> output = new();
    private readonly string? database;
    private readonly bool ownsFolder;

    public string DataFolder { get; }
    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public string Provider { get; }
    public string? ConnectionString { get; }

    public ServerProcess(string provider, string[]? extraArgs = null, IDictionary<string, string>? env = null, string? sharedDatabase = null, string? dataFolder = null)
    {
        Provider = provider;
        ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("wheelie-server-test-").FullName;
        int port = FreePort();
        BaseAddress = new Uri($"http://127.0.0.1:{port}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in new[] { "--urls", BaseAddress.ToString().TrimEnd('/'), "--data-dir", DataFolder }) psi.ArgumentList.Add(a);
        if (provider == "postgresql")
        {
            string admin = PostgresAdmin ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
            if (sharedDatabase == null)
            {
                database = "wheelie_test_" + Guid.NewGuid().ToString("N")[..12];
                Admin(admin, $"CREATE DATABASE {database}");
            }
            ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = sharedDatabase ?? database }.ConnectionString;
            psi.ArgumentList.Add("--db");
            psi.ArgumentList.Add(ConnectionString);
        }
        foreach (var a in extraArgs ?? []) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        WaitHealthy();
    }

    /// <summary>The database name of this server's own PostgreSQL database (for a second instance on it).</summary>
    public string? Database => database;

    public int Pid => process.Id;

    public string Output
    {
        get { lock (output) return string.Join("\n", output); }
    }

    public static string ServerDll => BuiltDll(Path.Combine("src", "Wheelie.Server"), "Wheelie.Server.dll");

    /// <summary>A project's build output of this build's configuration, found above this program's folder.</summary>
    public static string BuiltDll(string project, string dll)
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, project, "bin", configuration, "net10.0", dll);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"{dll} is not built ({configuration})");
    }

    private void WaitHealthy()
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode}:\n{Output}");
            try
            {
                if (Http.GetAsync("/api/health").Result.StatusCode == HttpStatusCode.OK) return;
            }
            catch (AggregateException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the server did not answer within 90 s:\n{Output}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static void Admin(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stops the process at once, as a crash would (no clean shutdown).</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Http.Dispose();
        if (database != null)
        {
            NpgsqlConnection.ClearAllPools();
            try { Admin(PostgresAdmin!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)"); }
            catch (NpgsqlException) { }
        }
        if (!ownsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }

    // ---- the API as the tests call it ----

    public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = JsonContent.Create(body);
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        var json = text.Length > 0 && (response.Content.Headers.ContentType?.MediaType?.Contains("json") ?? false) ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return (response.StatusCode, json);
    }

    public Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, null, token);

    public Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string path, object body, string? token = null) => SendAsync(HttpMethod.Post, path, body, token);

    /// <summary>Registers a player; returns its id and token.</summary>
    public async Task<(long Id, string Token)> RegisterAsync(string name)
    {
        var (status, body) = await PostAsync("/api/players", new { name });
        if (status != HttpStatusCode.Created) throw new InvalidOperationException($"registering {name}: {status} {body}");
        return (body.GetProperty("id").GetInt64(), body.GetProperty("token").GetString()!);
    }

    public async Task<JsonElement> SubmitAsync(byte[] replay, string token)
    {
        var (status, body) = await PostAsync("/api/runs", new { replay = Convert.ToBase64String(replay) }, token);
        if (status != HttpStatusCode.Accepted) throw new InvalidOperationException($"submitting: {status} {body}");
        return body;
    }

    /// <summary>Polls a run until it is decided.</summary>
    public async Task<JsonElement> DecidedAsync(long run, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var (status, body) = await GetAsync($"/api/runs/{run}");
            if (status != HttpStatusCode.OK) throw new InvalidOperationException($"run {run}: {status} {body}");
            if (body.GetProperty("status").GetString() != "queued") return body;
            if (DateTime.UtcNow > until) throw new TimeoutException($"run {run} is still queued after {seconds} s:\n{Output}");
            await Task.Delay(100);
        }
    }
}
