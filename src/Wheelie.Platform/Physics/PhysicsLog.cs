namespace Wheelie.Platform;

/// <summary>
/// Connects the physics library's own logger (one for the whole process) to a host's log: its warnings and errors
/// reach the log of the host whose physics world was made last, prefixed "physics"; with no live host they go to the
/// standard error stream. Its information lines (a world made, a table grown) are left out.
/// </summary>
internal static class PhysicsLog
{
    private static readonly WeakReference<Host?> target = new(null);

    public static void Attach(Host host)
    {
        lock (target)
        {
            target.SetTarget(host);
            Jitter2.Logger.Listener = Write;
        }
    }

    private static void Write(Jitter2.Logger.LogLevel level, string message)
    {
        if (level == Jitter2.Logger.LogLevel.Information) return;
        string line = $"physics {level.ToString().ToLowerInvariant()}: {message}";
        Host? host;
        lock (target) target.TryGetTarget(out host);
        if (host != null) host.Log(line);
        else Console.Error.WriteLine(line);
    }
}
