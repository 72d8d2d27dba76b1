using System.Collections.Concurrent;
using System.Diagnostics;

namespace Wheelie.Game;

/// <summary>
/// The game's online side on its host, alive across scene loads: the player's online settings
/// (<see cref="OnlineFile"/>), the service (<see cref="Service"/>, null while there is no server or the player stays
/// offline), the state shown on the ONLINE page (<see cref="StatusText"/>), registration, and the finished runs sent
/// in the background through the crash-safe <see cref="RunQueue"/>. Everything it does is polled at the start of a
/// frame: it starts calls and looks whether they are done, never waits for one. An unreachable or misbehaving server
/// gives one short notice and the game plays on offline, trying again later with a growing pause; the notice comes
/// again only once the server has answered in between.
/// </summary>
public sealed class OnlineSystem : HostSystem, IDisposable
{
    /// <summary>The server address given on the command line (<c>--server</c>), for this launch only; never saved.</summary>
    public static string? LaunchServer;

    /// <summary>How long the notice stays up (real seconds).</summary>
    public const float NoticeSeconds = 5f;

    /// <summary>Seconds between polls of a run being verified, and the longest it is polled.</summary>
    public const double PollSeconds = 1.5, PollForSeconds = 300;

    /// <summary>The longest pause between tries of a server that is down.</summary>
    public const double MaxRetrySeconds = 60;

    private readonly Host host;
    private readonly string? folder, readFolder;
    private readonly RunQueue? queue;
    private readonly ConcurrentQueue<string> logLines = new();
    private readonly List<(string Path, RunCheck Check)> checks = new();
    private readonly List<Poll> polls = new();
    private readonly List<Task<(string? Path, RunCheck Check)>> writes = new();
    private OnlineFile? file;
    private Uri? server;
    private IOnlineService? service;
    private bool injected;
    private OnlineState state = OnlineState.NoServer;

    private Task<OnlineResult<OnlinePlayer>>? probe;
    private Task<OnlineResult<OnlinePlayer>>? registration;
    private (OnlinePlayer Player, OnlineToken Token)? issued;
    private Task<OnlineResult<OnlineRun>>? submit;
    private string? submitting;
    private long nextTry;
    private double retrySeconds = 2;
    private bool noticeDue = true;
    private bool started;
    private ITemplate? sharedTemplate;
    private long sharedId;
    private OnlinePlayer? player;
    private bool mayHaveQueued = true;

    private sealed class Poll
    {
        public required long RunId;
        public required RunCheck Check;
        public required OnlineLevel Level;
        public long Next, Until;
        public Task<OnlineResult<OnlineRun>>? Call;
    }

    /// <summary>The HTTP client's timeouts (set before the system starts; tests shorten them).</summary>
    public OnlineTimeouts Timeouts { get; set; } = OnlineTimeouts.Default;

    public OnlineSystem(Host host)
    {
        this.host = host;
        // A copy of the game that does not save (another copy holds the folder) reads the settings and writes nothing.
        readFolder = host.Settings?.Folder;
        folder = host.Settings is { Saving: true } s ? s.Folder : null;
        if (folder != null) queue = new RunQueue(folder);
    }

    /// <summary>The host's online side, made on first use.</summary>
    public static OnlineSystem Of(Host host) => host.GetSystem(h => new OnlineSystem(h));

    // ---- what the game reads ----

    /// <summary>The service to call, or null while offline (no server set, or the player stays offline). A server
    /// that is down still has a service: its calls fail quickly as unreachable.</summary>
    public IOnlineService? Service
    {
        get
        {
            Begin();
            return service;
        }
    }

    public OnlineState State
    {
        get
        {
            Begin();
            return state;
        }
    }

    /// <summary>"Online as NAME", "Offline", "Server unreachable", or what the page waits for.</summary>
    public string StatusText => State switch
    {
        OnlineState.SignedIn => "Online as " + (PlayerName ?? "?"),
        OnlineState.Unreachable => "Server unreachable",
        OnlineState.Connecting => "Connecting\u2026",
        OnlineState.NotRegistered => registration != null ? "Registering\u2026" : "Choose a display name",
        _ => "Offline",
    };

    /// <summary>The server in use, as shown ("http://127.0.0.1:5080"), or none.</summary>
    public string? ServerShown => server is { } s ? OnlineAddress.Shown(s) : null;

    /// <summary>The address given by <c>--server</c> rules this launch (the saved one is kept for the next).</summary>
    public bool ServerFromCommandLine => LaunchServer != null;

    public bool StayOffline => File.StayOffline;

    /// <summary>The registered player's display name on this server, if any.</summary>
    public string? PlayerName => player?.Name ?? (server is { } s ? File.For(s)?.Name : null);

    /// <summary>Why the last registration or address was refused, for the page; none when it went through.</summary>
    public string? Problem { get; private set; }

    /// <summary>Runs waiting in the queue.</summary>
    public int Waiting => queue?.Waiting().Count ?? 0;

    private OnlineFile File => file ??= readFolder != null ? OnlineFile.Load(readFolder, host.Log) : new OnlineFile();

    // ---- what the player does ----

    /// <summary>Sets the server address (empty for none) and saves it; returns what is wrong with it, or null.</summary>
    public string? SetServer(string text)
    {
        Uri? uri = null;
        if (!string.IsNullOrWhiteSpace(text) && (uri = OnlineAddress.Parse(text, out string? problem)) == null)
            return Problem = problem;
        Problem = null;
        LaunchServer = null;
        injected = false;
        File.Server = uri is null ? null : OnlineAddress.Shown(uri);
        Save();
        Restart();
        return null;
    }

    public void SetStayOffline(bool offline)
    {
        injected = false;
        File.StayOffline = offline;
        Save();
        Restart();
    }

    /// <summary>Registers <paramref name="name"/> on the server (the first time the player goes online there).</summary>
    public void Register(string name)
    {
        Begin();
        if (service == null || registration != null || state is OnlineState.SignedIn) return;
        string n = (name ?? "").Trim();
        if (n.Length is < 3 or > 24)
        {
            Problem = "a display name has 3 to 24 characters";
            return;
        }
        Problem = null;
        registration = service.Register(n);
    }

    /// <summary>Serves <paramref name="other"/> in place of the HTTP client (tests, screens): the state follows its answers.</summary>
    public void Use(IOnlineService other)
    {
        DisposeService();
        injected = true;
        service = other;
        server ??= new Uri("http://in-process.invalid/");
        started = true;
        Probe();
    }

    /// <summary>The run being started is shared level <paramref name="id"/>, played as the player's level now
    /// loaded (<see cref="PlayerLevel"/>): its clean finishes count on that level's board.</summary>
    public void MarkShared(long id)
    {
        sharedTemplate = PlayerLevel.Template;
        sharedId = id;
    }

    /// <summary>The board a finish of the level being played counts on: a shipped level, a marked shared level, or none (the player's own level).</summary>
    public OnlineLevel? LevelInPlay(int level) =>
        !PlayerLevel.IsActive ? OnlineLevel.Shipped(level)
        : sharedTemplate != null && ReferenceEquals(PlayerLevel.Template, sharedTemplate) ? OnlineLevel.Shared(sharedId)
        : null;

    /// <summary>The player's verified best on a board, in milliseconds, if known.</summary>
    public int? Best(OnlineLevel level, int bike) =>
        server is { } s && File.For(s) is { } a && a.Best.TryGetValue(OnlineFile.BestKey(level, bike), out int ms) ? ms : null;

    /// <summary>Notes a verified time of the player's (from a board or a run's verdict); kept when it is better.</summary>
    public void NoteBest(OnlineLevel level, int bike, int timeMs)
    {
        if (server is not { } s || File.For(s) is not { } a) return;
        string key = OnlineFile.BestKey(level, bike);
        if (a.Best.TryGetValue(key, out int old) && old <= timeMs) return;
        if (a.Best.Count >= OnlineFile.MaxBests && !a.Best.ContainsKey(key)) return;
        a.Best[key] = timeMs;
        Save();
    }

    /// <summary>
    /// A finish to send: a clean run of a shipped level or a marked shared level that beats the player's verified best
    /// there is queued (written off the frame) and sent when the server answers. Returns its check for the result
    /// sheet, or null when nothing is sent (no server set, not clean, not faster, the player's own level).
    /// </summary>
    public RunCheck? OfferFinish(Replay run)
    {
        Begin();
        if (queue == null || (server == null && !injected) || !run.Clean || LevelInPlay(run.Level) is not { } level) return null;
        int ms = (int)MathF.Round(run.FinishTime * 1000f);
        if (Best(level, run.Bike) is { } best && best <= ms) return null;
        var check = new RunCheck();
        if (state is not (OnlineState.SignedIn or OnlineState.Connecting)) check.Waiting(WaitText);
        var q = queue;
        writes.Add(Task.Run<(string?, RunCheck)>(() =>
        {
            try
            {
                string path = q.Add(ReplayCodec.Encode(run), out string? dropped);
                if (dropped != null) logLines.Enqueue($"The online queue is full: the oldest run waiting ({Path.GetFileName(dropped)}) is dropped.");
                return (path, check);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logLines.Enqueue($"A finished run cannot be queued for the server: {JsonChecker.Shown(e.Message, 200)}");
                return (null, check);
            }
        }));
        return check;
    }

    private string WaitText => state == OnlineState.NotRegistered ? "Sent once you choose a name (Settings \u2192 ONLINE)"
        : state == OnlineState.Offline || state == OnlineState.NoServer ? "Sent when you go online"
        : "Sent when the server answers";

    // ---- the pump ----

    public override void BeginFrame()
    {
        if (!started) return;
        while (logLines.TryDequeue(out var line)) host.Log(line);
        long now = Stopwatch.GetTimestamp();
        TakeWrites();
        if (probe != null && probe.TryTake(out var me)) Probed(me, now);
        if (registration != null && registration.TryTake(out var reg)) Registered(reg, now);
        if (submit != null && submit.TryTake(out var sent)) Submitted(sent, now);
        if (service == null) return;
        if (state == OnlineState.Unreachable && probe == null && now >= nextTry) Probe();
        if (state == OnlineState.SignedIn && submit == null && now >= nextTry) SendNext();
        if (polls.Count > 0) PollRuns(now);
    }

    private void TakeWrites()
    {
        for (int i = writes.Count - 1; i >= 0; i--)
        {
            if (!writes[i].IsCompleted) continue;
            var (path, check) = writes[i].Result;
            writes.RemoveAt(i);
            if (path != null)
            {
                checks.Add((path, check));
                mayHaveQueued = true;
            }
            else check.Refused("it could not be kept for sending");
        }
    }

    private void Probed(OnlineResult<OnlinePlayer> r, long now)
    {
        probe = null;
        if (r.Ok)
        {
            Answered();
            if (service!.SignedIn)
            {
                player = r.Value!;
                var a = server is { } s ? File.For(s) : null;
                if (a != null && a.Name != player.Name)
                {
                    a.Name = player.Name;
                    Save();
                }
                if (a == null && injected && server is { } s2) File.Accounts.Add(InProcessAccount(s2, player));
                state = OnlineState.SignedIn;
            }
            else state = OnlineState.NotRegistered;
            nextTry = now;
        }
        else if (r.Failure!.Kind == OnlineFailureKind.Refused && r.Failure.Status == 401) state = OnlineState.NotRegistered;
        else Down(r.Failure, now);
        RefreshWaiting();
    }

    private void Registered(OnlineResult<OnlinePlayer> r, long now)
    {
        registration = null;
        if (r.Ok)
        {
            Answered();
            var token = issued?.Token;
            issued = null;
            if (server is { } s && token != null)
            {
                File.Accounts.RemoveAll(a => a.Server == OnlineAddress.Shown(s));
                File.Accounts.Add(new OnlineFile.Account { Server = OnlineAddress.Shown(s), Id = r.Value!.Id, Name = r.Value.Name, Token = token });
                Save();
            }
            else if (server is { } s2 && injected)
            {
                File.Accounts.RemoveAll(a => a.Server == OnlineAddress.Shown(s2));
                File.Accounts.Add(InProcessAccount(s2, r.Value!));
            }
            player = r.Value;
            state = OnlineState.SignedIn;
            Problem = null;
            nextTry = now;
        }
        else if (r.Failure!.ServerDown) Down(r.Failure, now);
        else Problem = r.Failure.Detail;
        RefreshWaiting();
    }

    // An in-process service's player: kept in memory for its best times, never saved.
    private static OnlineFile.Account InProcessAccount(Uri s, OnlinePlayer p) =>
        new() { Server = OnlineAddress.Shown(s), Id = p.Id, Name = p.Name, Token = new OnlineToken("in-process-player-token") };

    private void SendNext()
    {
        if (queue == null || !mayHaveQueued) return;
        var waiting = queue.Waiting();
        foreach (var path in waiting)
        {
            if (queue.Read(path, logLines.Enqueue) is not { } bytes) continue;
            submitting = path;
            submit = service!.Submit(bytes);
            return;
        }
        mayHaveQueued = false;   // until a run is written (the folder is this copy's alone while it saves)
    }

    private void Submitted(OnlineResult<OnlineRun> r, long now)
    {
        submit = null;
        string path = submitting!;
        submitting = null;
        var check = CheckOf(path);
        if (r.Ok)
        {
            Answered();
            queue!.Remove(path);
            Forget(path);
            var run = r.Value!;
            var level = run.SharedLevel is { } shared ? OnlineLevel.Shared(shared) : OnlineLevel.Shipped(run.Level ?? 0);
            Decide(check, run, level);
            if (run.Status == OnlineRunStatus.Queued)
                polls.Add(new Poll { RunId = run.Id, Check = check ?? new RunCheck(), Level = level, Next = now + Ticks(PollSeconds), Until = now + Ticks(PollForSeconds) });
            nextTry = now;
            return;
        }
        var f = r.Failure!;
        if (f.ServerDown)
        {
            Down(f, now);
            check?.Waiting(WaitText);
        }
        else if (f.Status == 429) nextTry = now + Ticks(30);
        else if (f.Status == 401)
        {
            state = OnlineState.NotRegistered;
            check?.Waiting(WaitText);
        }
        else
        {
            // Refused for good (unreadable, too large...): it would be refused again.
            host.Log($"A queued run is refused by the server and dropped: {f.Code}: {JsonChecker.Shown(f.Detail, 200)}");
            queue!.Remove(path);
            Forget(path);
            check?.Refused(f.Detail);
            nextTry = now;
        }
    }

    private void PollRuns(long now)
    {
        for (int i = polls.Count - 1; i >= 0; i--)
        {
            var p = polls[i];
            if (p.Call != null)
            {
                if (!p.Call.TryTake(out var r)) continue;
                p.Call = null;
                if (r.Ok)
                {
                    Answered();
                    Decide(p.Check, r.Value!, p.Level);
                    if (r.Value!.Status != OnlineRunStatus.Queued)
                    {
                        polls.RemoveAt(i);
                        continue;
                    }
                }
                else if (r.Failure!.ServerDown) Down(r.Failure, now);
                p.Next = now + Ticks(r.Ok ? PollSeconds : Math.Max(PollSeconds, retrySeconds));
            }
            if (now > p.Until)
            {
                p.Check.Waiting("still being checked");
                polls.RemoveAt(i);
            }
            else if (now >= p.Next && p.Call == null) p.Call = service!.Run(p.RunId);
        }
    }

    private void Decide(RunCheck? check, OnlineRun run, OnlineLevel level)
    {
        check?.Taken(run);
        if (run.Status == OnlineRunStatus.Rejected) host.Log($"The server refused the run of {level}: {JsonChecker.Shown(run.Reason ?? "no reason given", 300)}");
        if (run.Status == OnlineRunStatus.Verified && run.TimeMs is { } ms) NoteBest(level, run.Bike, ms);
    }

    private RunCheck? CheckOf(string path)
    {
        foreach (var (p, c) in checks) if (p == path) return c;
        return null;
    }

    private void Forget(string path) => checks.RemoveAll(c => c.Path == path);

    private void RefreshWaiting()
    {
        foreach (var (_, c) in checks) c.Waiting(state == OnlineState.SignedIn ? RunCheck.Checking : WaitText);
    }

    private void Answered()
    {
        noticeDue = true;
        retrySeconds = 2;
    }

    /// <summary>The server cannot be used: one notice (until it has answered again), and a later try.</summary>
    private void Down(OnlineFailure failure, long now)
    {
        state = OnlineState.Unreachable;
        nextTry = now + Ticks(retrySeconds);
        retrySeconds = Math.Min(MaxRetrySeconds, retrySeconds * 2);
        if (!noticeDue) return;
        noticeDue = false;
        host.Log($"Online: {failure.Shown} ({JsonChecker.Shown(failure.Detail, 200)}); the game plays on offline.");
        Platform.App.ApplicationSystem.Of(host).ShowToast(failure.Shown + ": playing offline", NoticeSeconds);
    }

    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    // ---- starting and stopping ----

    /// <summary>Sets the service up from the settings (once; anything that reads the state does it too) and starts
    /// looking for the server in the background.</summary>
    public void Begin()
    {
        if (started) return;
        started = true;
        string? address = LaunchServer ?? File.Server;
        server = address != null ? OnlineAddress.Parse(address, out _) : null;
        if (address != null && server == null) host.Log($"The server address '{JsonChecker.Shown(address, 80)}' is no http(s) address; the game stays offline.");
        if (server == null) { state = OnlineState.NoServer; return; }
        if (File.StayOffline) { state = OnlineState.Offline; return; }
        var http = new HttpOnlineService(server, File.For(server)?.Token, logLines.Enqueue, Timeouts);
        http.TokenIssued += (player, token) => issued = (player, token);
        service = http;
        Probe();
    }

    private void Probe()
    {
        if (state != OnlineState.Unreachable) state = OnlineState.Connecting;
        probe = service!.SignedIn ? service.Me() : Levels();
    }

    // Levels answers for a player not yet registered: only whether the server is there matters.
    private Task<OnlineResult<OnlinePlayer>> Levels() => service!.Levels().ContinueWith(t =>
        t.TryTake(out var r) && r.Ok ? OnlineResult<OnlinePlayer>.Of(new OnlinePlayer(0, "")) : OnlineResult<OnlinePlayer>.Failed(r.Failure!),
        TaskScheduler.Default);

    private void Restart()
    {
        DisposeService();
        injected = false;
        started = false;
        probe = null;
        registration = null;
        submit = null;
        submitting = null;
        polls.Clear();
        player = null;
        mayHaveQueued = true;
        state = OnlineState.NoServer;
        noticeDue = true;
        retrySeconds = 2;
        Begin();
        RefreshWaiting();
    }

    private void Save()
    {
        if (folder == null || injected) return;
        try
        {
            File.Save(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log($"The online settings cannot be saved: {JsonChecker.Shown(e.Message, 200)}");
        }
    }

    private void DisposeService()
    {
        if (service is IDisposable d && !injected) d.Dispose();
        service = null;
    }

    /// <summary>Lets runs still being written reach the queue (a moment at most), then stops the client.</summary>
    public void Dispose()
    {
        try { Task.WaitAll(writes.ToArray(), TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        DisposeService();
    }
}
