/*
 * Listens on a loopback port and serves each connection in its own task, so a held or slow answer
 * does not block the others. A connection's requests are read one after another, recorded, and
 * passed to the test's delegate, whose answer decides whether the connection is held, written with
 * a known length, or handed to a body writer and then closed. The request list is shared by the
 * serving tasks and the test, and is locked on both sides. Dispose cancels the token that the
 * accept loop, the holds and the writes wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wheelie.Online.Tests;

/// <summary>
/// A tiny HTTP server on a loopback port that answers each request as a test says: with any status, headers and
/// body (or a body written slowly, or no answer at all), so the client can meet every way a server misbehaves.
/// Keeps the requests it received.
/// </summary>
public sealed class FakeServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>An answer: the status line's code, headers, and either a body or a writer of the body.</summary>
    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/json", Func<Stream, CancellationToken, Task>? Writer = null,
        Dictionary<string, string>? Headers = null, bool Hold = false)
    {
        public static Answer Json(string json, int status = 200) => new(status, Encoding.UTF8.GetBytes(json));
        public static Answer Bytes(byte[] body) => new(200, body, "application/octet-stream");

        /// <summary>Accepts the request and never answers (until the server stops).</summary>
        public static readonly Answer Silent = new(0, [], Hold: true);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide;
    /// Address reads the chosen one back.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Request, Answer> answer;
    private readonly List<Request> requests = new();

    public FakeServer(Func<Request, Answer> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    public IReadOnlyList<Request> Requests
    {
        // Copies under the lock, so a test can walk the list while connections still add to it.
        get { lock (requests) return requests.ToList(); }
    }

    /// <summary>A loopback address where nothing listens (a connection there is refused).</summary>
    public static Uri Refusing()
    {
        // Binding finds a free port, and the listener is disposed on return, after the port has
        // been read into the address.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            while (!stop.IsCancellationRequested)
            {
                var request = await ReadRequest(stream);
                if (request == null) return;
                // Recorded before the answer is chosen, so a request that is held still shows up
                // in Requests.
                lock (requests) requests.Add(request);
                var a = answer(request);
                if (a.Hold)
                {
                    // Ends only by cancellation, which throws and is swallowed by the catch below.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var head = new StringBuilder($"HTTP/1.1 {a.Status} X\r\nContent-Type: {a.ContentType}\r\n");
                foreach (var (k, v) in a.Headers ?? new()) head.Append($"{k}: {v}\r\n");
                // With a writer the length is not known beforehand, so no length is sent and the
                // closing connection marks the end of the body. With a length the connection stays
                // open for the next request.
                head.Append(a.Writer == null ? $"Content-Length: {a.Body.Length}\r\n\r\n" : "Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                if (a.Writer != null)
                {
                    await a.Writer(stream, stop.Token);
                    return;
                }
                await stream.WriteAsync(a.Body, stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private static async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line, so that no byte of the body is taken with
        // the head. The count test comes first because the indexes from the end need four bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1).Where(l => l.Contains(':'))) headers[l[..l.IndexOf(':')]] = l[(l.IndexOf(':') + 1)..].Trim();
        // A request without a Content-Length gets an empty body.
        var body = new byte[headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0];
        for (int got = 0; got < body.Length;)
        {
            // One read may bring only a part of the body, so it repeats until the array is full;
            // zero bytes mean the client has gone.
            int r = await stream.ReadAsync(body.AsMemory(got));
            if (r == 0) return null;
            got += r;
        }
        return new Request(parts[0], parts[1], headers, body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
