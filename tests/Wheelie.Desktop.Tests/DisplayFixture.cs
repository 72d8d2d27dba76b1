using System.Diagnostics;

namespace Wheelie.Desktop.Tests;

/// <summary>
/// A display for the window tests: the session's own when DISPLAY is set, else a virtual one (Xvfb) started on a
/// free display number for the test run and stopped after it.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        // Xvfb picks a free display number itself and writes it once it accepts connections: scanning for one
        // here took the lock files of servers that died without clearing them for numbers in use, and a machine
        // that had run many test runs had none left.
        var p = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        var number = p?.StandardOutput.ReadLineAsync();
        if (p != null && number != null && number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int n))
        {
            xvfb = p;
            Display = $":{n}";
            return;
        }
        if (p != null && !p.HasExited) p.Kill();
        throw new InvalidOperationException("No display: DISPLAY is unset and Xvfb could not be started (install xvfb).");
    }

    /// <summary>The X display the game windows open on.</summary>
    public string Display { get; }

    /// <summary>The built game (its entry assembly, copied beside the tests).</summary>
    public static string GameAssembly => Path.Combine(AppContext.BaseDirectory, "Wheelie.dll");

    /// <summary>Starts the game on this display with the given arguments; output is collected.</summary>
    public GameProcess Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameAssembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        return new GameProcess(Process.Start(psi)!);
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>A running game with its output gathered as it comes.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly System.Text.StringBuilder output = new();

    public GameProcess(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Waits for the game to end by itself; kills it and fails when it takes too long.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s. Output:\n{Output}");
        }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}
