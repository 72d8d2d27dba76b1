namespace Wheelie.Platform;

/// <summary>
/// Remembers which names a look-up has already complained about, so a name that is missing (a handler's method,
/// an input axis, an animator parameter) is logged the first time it is asked for and never again: a typo is
/// told once instead of flooding the log every frame. The set is made on the first complaint.
/// </summary>
public sealed class ReportOnce
{
    private HashSet<string>? said;

    /// <summary>True the first time <paramref name="name"/> is given, false ever after.</summary>
    public bool First(string name) => (said ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);

    /// <summary>Logs <paramref name="message"/>'s text through <paramref name="log"/> the first time <paramref name="name"/> is given.</summary>
    public void Log(string name, Action<string>? log, Func<string> message)
    {
        if (log != null && First(name)) log(message());
    }
}
