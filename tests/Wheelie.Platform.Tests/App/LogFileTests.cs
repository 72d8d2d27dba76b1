/*
 * Checks that a log file keeps a limited number of launches and of lines per launch, and that a
 * folder it cannot use is reported through Problem. The tests write through LogFile and read the
 * file back as plain text after the log has been disposed.
 */
using Wheelie.Platform.App;

namespace Wheelie.Platform.Tests.App;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each one its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wheelie-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private string Text => File.ReadAllText(Path.Combine(folder, LogFile.FileName));

    [Fact]
    public void Each_launch_adds_a_section_and_the_file_keeps_only_the_last_few()
    {
        // Two runs more than the limit, so runs 1 and 2 must be dropped and run 3 becomes the
        // oldest kept. The run number is also the day in January, so KeptRuns + 2 must not exceed
        // 31.
        for (int run = 1; run <= LogFile.KeptRuns + 2; run++)
        {
            using var log = LogFile.Open(folder, new DateTime(2026, 1, run, 12, 0, 0, DateTimeKind.Utc));
            Assert.Null(log.Problem);
            log.Write("line of run " + run);
        }
        string text = Text;
        Assert.Equal(LogFile.KeptRuns, text.Split('\n').Count(l => l.StartsWith(LogFile.RunHeader, StringComparison.Ordinal)));
        // The line break in the pattern keeps run 2 from matching a line such as run 20.
        Assert.DoesNotContain("line of run 2\n", text);
        Assert.Contains("line of run 3\n", text);
        Assert.EndsWith("line of run " + (LogFile.KeptRuns + 2) + "\n", text);
        Assert.StartsWith(LogFile.RunHeader + "2026-01-03", text);
    }

    [Fact]
    public void A_run_that_logs_without_end_is_cut_off_and_an_unwritable_folder_is_reported_not_thrown()
    {
        using (var log = LogFile.Open(folder, DateTime.UtcNow))
            for (int i = 0; i < LogFile.MaxLinesPerRun + 50; i++) log.Write("again");
        // Fifty lines too many were written, and exactly the limit is kept.
        Assert.Equal(LogFile.MaxLinesPerRun, Text.Split('\n').Count(l => l.EndsWith(" again", StringComparison.Ordinal)));

        // An ordinary file stands where the folder should be, so opening a log inside it fails.
        string notAFolder = Path.Combine(folder, "file");
        File.WriteAllText(notAFolder, "");
        using var broken = LogFile.Open(notAFolder, DateTime.UtcNow);
        Assert.NotNull(broken.Problem);
        // Writing to a log that failed to open must do nothing and must not throw, so callers need
        // not check Problem first.
        broken.Write("goes nowhere");
    }
}
