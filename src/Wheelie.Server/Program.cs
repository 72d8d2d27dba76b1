/*
 * Starts the HTTP service, or with `verify` as first argument checks replay files and exits
 * without opening the database. Settings become paths, limits and game content, which are
 * registered as singletons that requests and the verification worker share. Migrations run before
 * the app starts, and one middleware wraps the mapped endpoints to limit, time and log requests
 * and to turn exceptions into problem responses.
 */
using Microsoft.AspNetCore.Http.Features;
using Wheelie.Platform;
using Wheelie.Server;
using Wheelie.Server.Api;
using Wheelie.Server.Data;
using Wheelie.Server.Verification;

// Wheelie's online service: boards of verified runs, ghosts and shared levels. `--help` tells the options.
if (args.Contains("--help"))
{
    Console.WriteLine("""
        usage: dotnet run --project src/Wheelie.Server -c Release -- [options]
          --urls URL             where to listen (default http://127.0.0.1:5080)
          --data-dir FOLDER      the data folder (the SQLite database; default ~/.local/share/wheelie-server)
          --db CONNECTION        a PostgreSQL connection string (or WHEELIE_DB); without one, SQLite in the data folder
          --workers 0|1          verification workers in this process (default 1; the game's run state is one per process)
          --limits:NAME VALUE    change a limit (see docs/online-api.md)
          verify FILE...         verify replay files of shipped levels and print the verdicts, no server
        """);
    return 0;
}

var builder = WebApplication.CreateBuilder(args);
var config = builder.Configuration;
string dataDir = Path.GetFullPath(config["data-dir"] ?? ServerPaths.DefaultData());
// The process id in the scratch name keeps two servers on one machine out of each other's folder,
// so it can be deleted whole at shutdown.
var paths = new ServerPaths(dataDir, Path.Combine(Path.GetTempPath(), $"wheelie-server-{Environment.ProcessId}"));
// Binding overrides only the limits that are named: `--limits:PageMax 50` leaves the others at
// their defaults. With no such section Get returns null, hence the fallback.
var limits = config.GetSection("limits").Get<ServerLimits>() ?? new ServerLimits();
var game = new GameContent(ContentLibrary.FromDefaultFolder());
// Must stay above Database.Open, so that verifying files needs no database.
if (args.Length > 0 && args[0] == "verify") return VerifyCommand.Run(game, paths, args[1..]);
string? postgres = config["db"] ?? Environment.GetEnvironmentVariable("WHEELIE_DB");
var db = Database.Open(postgres, dataDir);

builder.Logging.ClearProviders();
// The framework's own request lines would repeat ours (which leave out every header).
builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
builder.Logging.AddJsonConsole(o =>
{
    o.IncludeScopes = false;
    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
    o.UseUtcTimestamp = true;
});
if (config["urls"] == null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") == null) builder.WebHost.UseUrls("http://127.0.0.1:5080");
// A body over this limit surfaces as a BadHttpRequestException with status 413, which the
// middleware below turns into "request-too-large".
builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = limits.RequestBytes);
builder.Services.Configure<FormOptions>(o => o.MultipartBodyLengthLimit = limits.RequestBytes);
// RunVerifier needs a factory because its scratch folder is a plain string, which the container
// cannot resolve.
builder.Services.AddSingleton(limits).AddSingleton(paths).AddSingleton(db).AddSingleton(game).AddSingleton<Store>()
    .AddSingleton<RateLimit>().AddSingleton<VerificationQueue>()
    .AddSingleton(s => new RunVerifier(game, paths.Scratch));
builder.Services.AddProblemDetails();
// A missing or unparsable value counts as 1; 0 leaves the hosted worker out of this process.
int workers = int.TryParse(config["workers"], out int w) ? w : 1;
if (workers > 0) builder.Services.AddHostedService<VerificationWorker>();

var app = builder.Build();
var log = app.Services.GetRequiredService<ILogger<Program>>();
// Hosted services and the listener start in RunAsync, so neither the worker nor a request meets an
// unmigrated schema.
int schema = await Migrations.ApplyAsync(db);
log.LogInformation("Database {Database} at schema {Schema}; simulation {Simulation}; {Levels} levels, {Bikes} bikes; {Workers} verification worker(s)",
    db.Name, schema, game.Simulation, game.LevelCount, game.BikeCount, workers);

app.Use(async (http, next) =>
{
    // Level files and replays are served as they were sent: never to be sniffed into something else.
    http.Response.Headers.XContentTypeOptions = "nosniff";
    var started = System.Diagnostics.Stopwatch.GetTimestamp();
    try
    {
        // Sits inside the try so that a ProblemException thrown by the limiter is answered like
        // one from an endpoint.
        if (http.Request.Path.StartsWithSegments("/api") && !http.Request.Path.StartsWithSegments("/api/health"))
            await http.RequestServices.GetRequiredService<RateLimit>().AddressAsync(http);
        await next(http);
    }
    catch (ProblemException p)
    {
        await p.ToResult().ExecuteAsync(http);
    }
    catch (BadHttpRequestException e)
    {
        var p = e.StatusCode == StatusCodes.Status413PayloadTooLarge
            ? new ProblemException(413, "request-too-large", $"a request is at most {limits.RequestBytes} bytes", limit: "requestBytes")
            : new ProblemException(e.StatusCode, "request-invalid", e.Message);
        // Once the response has started its status and headers can no longer change, so the error
        // body is left out.
        if (!http.Response.HasStarted) await p.ToResult().ExecuteAsync(http);
    }
    catch (System.Data.Common.DbException e)
    {
        log.LogError("Database error on {Method} {Path}: {Error}", http.Request.Method, http.Request.Path.Value, e.Message);
        // The client gets a fixed text; the database's own message goes only to the log.
        if (!http.Response.HasStarted) await new ProblemException(503, "database-unavailable", "the database did not answer; try again").ToResult().ExecuteAsync(http);
    }
    finally
    {
        // Method, path and status only: never the headers (they carry the player's token) nor the body.
        log.LogInformation("{Method} {Path} {Status} {Ms:F1} ms", http.Request.Method, http.Request.Path.Value, http.Response.StatusCode,
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
});
Endpoints.Map(app);
// Registered for after startup, when app.Urls holds the addresses really bound.
app.Lifetime.ApplicationStarted.Register(() => log.LogInformation("Listening on {Urls}", string.Join(" ", app.Urls)));
await app.RunAsync();
// Reached once RunAsync returns on shutdown; a folder still in use or already gone must not turn a
// normal exit into a failure.
try { Directory.Delete(paths.Scratch, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
return 0;
