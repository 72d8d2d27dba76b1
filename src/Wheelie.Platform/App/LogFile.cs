using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Wheelie.Platform.App;

/// <summary>
/// The game's log file, <see cref="FileName"/> in the data folder: each launch starts a section with a header line,
/// and the file keeps this launch's section and the <see cref="KeptRuns"/> − 1 before it (older ones are dropped when
/// the file is opened). A section stops taking lines after <see cref="MaxLinesPerRun"/>, so a fault repeating every
/// frame cannot fill the disk. A file that cannot be written leaves the game running without it (see
/// <see cref="Problem"/>). Lines may come from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>The log's file name in the data folder.</summary>
    public const string FileName = "wheelie.log";
    /// <summary>How many launches' sections the file keeps, this one included.</summary>
    public const int KeptRuns = 5;
    /// <summary>The most lines one launch writes; later lines are dropped so a repeating fault cannot fill the disk.</summary>
    public const int MaxLinesPerRun = 20000;

    /// <summary>How each launch's section begins.</summary>
    public const string RunHeader = "=== run ";

    private readonly object gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private StreamWriter? writer;
    private int lines;

    private LogFile(string path) => Path = path;

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>Why the file could not be opened or written, or none.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens the log in <paramref name="folder"/>: trims it to the last runs, then starts this run's section.</summary>
    public static LogFile Open(string folder, DateTime startedUtc)
    {
        var log = new LogFile(System.IO.Path.Combine(folder, FileName));
        try
        {
            Directory.CreateDirectory(folder);
            string kept = KeptText(log.Path);
            // Written anew beside the log and renamed over it: a link or a pipe in the log's place is replaced, never
            // written through, and the open stream goes on writing to the renamed file.
            string temp = log.Path + ".tmp";
            var stream = Settings.SafeFile.CreateNew(temp, bufferSize: 4096);
            log.writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            log.writer.Write(kept);
            File.Move(temp, log.Path, overwrite: true);
            log.writer.WriteLine(RunHeader + startedUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC ===");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Problem = $"{log.Path}: the log file cannot be written ({e.Message}); the game runs without it.";
            log.writer = null;
        }
        return log;
    }

    /// <summary>Largest log file read back (a run writes at most <see cref="MaxLinesPerRun"/> lines).</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>What of the log at <paramref name="path"/> is kept: its last runs, or nothing when it is no regular
    /// file, too large, or cannot be read.</summary>
    private static string KeptText(string path)
    {
        try
        {
            return File.Exists(path) ? LastRuns(Settings.SafeFile.ReadText(path, MaxBytes), KeptRuns - 1) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>The last <paramref name="runs"/> sections of a log's text (text before the first header is dropped).</summary>
    public static string LastRuns(string text, int runs)
    {
        if (runs <= 0) return "";
        var starts = new List<int>();
        int at = 0;
        while (at < text.Length)
        {
            if (string.CompareOrdinal(text, at, RunHeader, 0, RunHeader.Length) == 0) starts.Add(at);
            int next = text.IndexOf('\n', at);
            if (next < 0) break;
            at = next + 1;
        }
        if (starts.Count == 0) return "";
        string kept = text[starts[Math.Max(0, starts.Count - runs)]..];
        return kept.Length == 0 || kept.EndsWith('\n') ? kept : kept + "\n";
    }

    /// <summary>Appends a line, stamped with the seconds since the launch.</summary>
    public void Write(string line)
    {
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                if (++lines > MaxLinesPerRun)
                {
                    if (lines == MaxLinesPerRun + 1) writer.WriteLine("(further lines of this run are left out)");
                    return;
                }
                writer.Write(clock.Elapsed.TotalSeconds.ToString("0000.000", CultureInfo.InvariantCulture));
                writer.Write(' ');
                writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Problem = $"{Path}: writing the log failed ({e.Message}); later lines are not kept.";
                writer = null;
            }
        }
    }

    /// <summary>Flushes and closes the file; later lines are not kept.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
