/*
 * Times single frames of a recorded ride, replayed with and without a slow local server, and
 * reports how far apart the two are. Run loads the content, the recorded controls and one server
 * shared by the online runs, then calls Ride once per run and compares the medians. Ride builds a
 * new settings folder and host, feeds the recording into the bike step by step and times the
 * host's frame call alone. The game keeps its state in statics, so Ride resets them before and
 * after. The server answers from background tasks in this same process and shares just its request
 * counter with the riding thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wheelie.Game;
using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Bench;

/// <summary>
/// What the online side costs a frame when the server is slow: level 1's recorded ride played again headless in the
/// gameplay scene (one physics step a frame), over and over, once offline and once signed in to a loopback server
/// that holds each answer for 10 s (so every finish is queued and sent, and its verdict polled, while the game rides
/// on). Runs go offline, online, offline, online; each prints the median over its rounds of the 99th-percentile frame
/// time, and the figure that counts is online's beside offline's.
/// </summary>
public sealed class OnlineBenchmark : IBenchmark
{
    public string Name => "online";
    public string Description => "p99 frame time of level 1 ridden headless, offline and with a server that holds each answer for 10 s";

    private const float Frame = LevelRides.Frame;
    /// <summary>
    /// Frames timed per round; a ride carries on across the round boundary, since a round does not
    /// load the level by itself.
    /// </summary>
    private static int FramesPerRound => Smoke.Pick(3000, 100);
    private static int Rounds => Smoke.Pick(6, 1);

    /// <summary>Each run rides at least this long in real time, so that answers held 10 s come back and finishes are sent.</summary>
    private static TimeSpan RunFor => Smoke.Pick(TimeSpan.FromSeconds(40), TimeSpan.Zero);
    private static int WarmRounds => Smoke.Pick(2, 0);

    public void Run()
    {
        var content = ContentLibrary.FromDefaultFolder();
        var controls = ReplayCodec.Decode(File.ReadAllBytes(LevelRides.PathIn(ContentLocator.FindRoot(), 1)));
        // Stays open until Run ends, so its request count grows across the online runs.
        using var slow = new HoldingServer(TimeSpan.FromSeconds(Smoke.Pick(10, 1)));
        var figures = new List<(string, double)>();
        foreach (bool online in Smoke.Pick(new[] { false, true, false, true }, new[] { false, true }))
        {
            var (p99, median, rounds, finishes, sent) = Ride(content, controls, online ? slow : null);
            figures.Add((online ? "online" : "offline", p99));
            Console.WriteLine($"{(online ? "online, server holding 10 s" : "offline"),-28}: p99 {p99:F3} ms, median {median:F3} ms per frame " +
                              $"(median of {rounds} rounds of {FramesPerRound} frames; {finishes} finishes" + (online ? $", {sent} requests reached the server)" : ")"));
        }
        // In a full run this has two values, so the median is their mean; a smoke run has one.
        double off = Median(figures.Where(f => f.Item1 == "offline").Select(f => f.Item2).ToArray());
        double on = Median(figures.Where(f => f.Item1 == "online").Select(f => f.Item2).ToArray());
        // The sign is printed either way; a positive figure means the online frames were slower.
        Console.WriteLine($"p99 online − offline: {on - off:+0.000;-0.000} ms (goal: within 1 ms)");
    }

    private static (double P99, double Median, int Rounds, int Finishes, int Sent) Ride(ContentLibrary content, Replay controls, HoldingServer? server)
    {
        GameStatics.Reset();
        string dir = Directory.CreateTempSubdirectory("wheelie-bench-online-").FullName;
        // The counter is never reset, so the run's own requests are the difference from this
        // starting value.
        int before = server?.Requests ?? 0;
        try
        {
            // Store and host are disposed on leaving the try block, host first, which comes before
            // the finally block deletes their folder.
            using var store = SettingsStore.Open(dir);
            store.SetInt(SaveKeys.LeanTutorialDone, 1);
            using var host = new Host(11) { Settings = store, Logger = _ => { } };
            content.Install(host);
            if (server != null)
            {
                // The account is written under the same address the launch setting names, and both
                // are in place before Begin is called.
                var file = new OnlineFile();
                file.Accounts.Add(new OnlineFile.Account { Server = OnlineAddress.Shown(server.Address), Id = 1, Name = "Bench Rider", Token = new OnlineToken("bench-token-0123456789") });
                file.Save(dir);
                OnlineSystem.LaunchServer = server.Address.ToString();
                OnlineSystem.Of(host).Begin();
            }
            GameManager? gm = null;
            BikeController? bike = null;
            RunRecorder? rec = null;
            _Input? input = null;
            int sinceFinish = 0, finishes = 0;
            // Starts the ride from the beginning. The level, bike and seed are static and must be
            // set before the scene loads; one untimed frame then runs before the scene's objects
            // are looked up. They are fetched anew on each load because those of the previous
            // scene no longer apply.
            void Load()
            {
                MainMenuNew.CurrentLevel = 1;
                MainMenuNew.CurrentBike = controls.Bike;
                GameManager.SeedForNextRun = controls.Seed;
                host.Scenes.Load(SceneIndex.Gameplay);
                host.Frame(Frame);
                gm = GameManager.instance!;
                bike = GameLevelManagerController.ins!._player!.GetComponent<BikeController>()!;
                input = bike.GetComponent<_Input>()!;
                input.ReadsSticks = false;
                rec = RunRecorder.current!;
                sinceFinish = 0;
            }
            Load();
            var times = new double[FramesPerRound];
            var p99s = new List<double>();
            var medians = new List<double>();
            var clock = Stopwatch.StartNew();
            // Both conditions must be met before the loop ends: a full run makes at least 2 + 6
            // rounds and goes on until 40 s have passed, warm-up included, so more than 6 rounds
            // may be measured. A smoke run makes exactly one.
            for (int round = 0; round < WarmRounds + Rounds || clock.Elapsed < RunFor; round++)
            {
                for (int f = 0; f < FramesPerRound; f++)
                {
                    // The run is ridden to its result sheet (where a finish is offered), then loaded again untimed.
                    if (bike!.isdead || sinceFinish > 300) Load();
                    // The counter moves only while the run is won, so a finish is counted once, on
                    // its first won frame. After 301 such frames it exceeds 300 and the level
                    // reloads. Until the win, the recorder's step count picks the recorded input,
                    // which keeps the controls in step with the physics; past the recording's end
                    // nothing more is applied.
                    if (gm!.isWin && sinceFinish++ == 0) finishes++;
                    else if (gm.isWin) { }
                    else if (rec!.Steps < controls.Steps) input!.Apply(controls, rec.Steps, bike!);
                    long t0 = Stopwatch.GetTimestamp();
                    host.Frame(Frame);
                    times[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                }
                if (round < WarmRounds) continue;
                var sorted = times.Order().ToArray();
                // With 3000 frames the index is 2970, leaving 29 frames at or above the figure.
                p99s.Add(sorted[(int)(sorted.Length * 0.99)]);
                medians.Add(sorted[sorted.Length / 2]);
            }
            return (Median(p99s.ToArray()), Median(medians.ToArray()), p99s.Count, finishes, (server?.Requests ?? 0) - before);
        }
        finally
        {
            GameStatics.Reset();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. An even count averages the middle two:
    /// 1, 2, 4, 9 gives 3. An empty array gives NaN.
    /// </summary>
    private static double Median(double[] v)
    {
        var s = v.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>A loopback server that answers every request after a long wait: the player, a queued run.</summary>
    private sealed class HoldingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port; Address reads the chosen one, which is known
        /// once the listener has started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly TimeSpan hold;
        private int requests;

        public HoldingServer(TimeSpan hold)
        {
            this.hold = hold;
            listener.Start();
            _ = Task.Run(Accept);
        }

        public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        public int Requests => Volatile.Read(ref requests);

        /// <summary>
        /// Connections are served without being awaited, so a held answer does not delay the next
        /// connection. Cancelling the token ends the wait by an exception, which ends the loop.
        /// </summary>
        private async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                try { _ = Serve(await listener.AcceptTcpClientAsync(stop.Token)); }
                catch (Exception) { return; }
            }
        }

        /// <summary>
        /// Handles one connection's requests in turn until the client closes it, so two requests on
        /// one connection wait out two holds.
        /// </summary>
        private async Task Serve(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                while (await reader.ReadLineAsync(stop.Token) is { } first)
                {
                    int length = 0;
                    // The header name with its colon is 15 characters, so "Content-Length: 42"
                    // leaves " 42", parsed as 42. Without that header the body is taken as empty.
                    for (string? line = await reader.ReadLineAsync(stop.Token); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync(stop.Token))
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                    var body = new char[length];
                    // A read may return fewer characters than asked for, hence the loop. The body
                    // has to be consumed, or it would be taken for the next request line.
                    for (int got = 0; got < length;) got += await reader.ReadAsync(body.AsMemory(got), stop.Token);
                    // Counted before the hold, so requests still waiting for their answer are
                    // included.
                    Interlocked.Increment(ref requests);
                    await Task.Delay(hold, stop.Token);
                    string json = first.Contains("/api/players/me", StringComparison.Ordinal)
                        ? """{"id":1,"name":"Bench Rider","createdAt":"2026-01-01T00:00:00Z"}"""
                        : """{"id":7,"status":"queued","player":{"id":1,"name":"Bench Rider"},"level":1,"sharedLevel":null,"bike":0,"simulation":"0","claimedTimeMs":20000,"timeMs":null,"rank":null,"reason":null,"submittedAt":"2026-01-01T00:00:00Z","verifiedAt":null}""";
                    byte[] bytes = Encoding.UTF8.GetBytes(json);
                    // The length is that of the encoded bytes, which tells the client where the
                    // answer ends on a connection that stays open.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {(first.StartsWith("POST", StringComparison.Ordinal) ? 202 : 200)} OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\n\r\n"), stop.Token);
                    await stream.WriteAsync(bytes, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            // Ends pending accepts, reads and holds at once, rather than after the full delay.
            stop.Cancel();
            listener.Stop();
        }
    }
}
