using System.Diagnostics;
using Xunit.Abstractions;

namespace Wheelie.Game.Tests;

/// <summary>
/// Runs one of the repository's tools (built beside the tests by a project reference) in a process of its own, as the
/// game keeps single-instance statics and a tool spreads its rides over worker processes; its output goes to the test's.
/// </summary>
public static class ToolRun
{
    /// <summary>Runs <paramref name="assembly"/> of the tool in <paramref name="folder"/> (relative to the repository)
    /// with <paramref name="args"/>; returns its exit code and standard output.</summary>
    public static async Task<(int ExitCode, string Output)> Run(ITestOutputHelper output, string folder, string assembly, IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        string config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)))!;
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string dll = Path.Combine(root, folder, "bin", config, "net10.0", assembly + ".dll");
        Assert.True(File.Exists(dll), $"no {assembly} at {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        string text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        output.WriteLine(text);
        output.WriteLine(await error);
        return (p.ExitCode, text);
    }
}
