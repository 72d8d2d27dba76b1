using Wheelie.Desktop.Devices;
using Wheelie.Platform;

namespace Wheelie.Desktop.Tests.Devices;

public class DesktopShellTests
{
    // The stand-in opener talks on both outputs before it records what it was given, as a browser started by the
    // real opener does for as long as it runs: the address must arrive whole, as one argument, and the talking
    // must not cut the opener short.
    [Fact]
    public void The_opener_gets_the_address_as_one_argument_and_runs_to_the_end()
    {
        if (!OperatingSystem.IsLinux()) return;   // the stand-in opener is a shell script
        var dir = Directory.CreateTempSubdirectory("opener");
        try
        {
            string record = Path.Combine(dir.FullName, "args.txt");
            string script = Path.Combine(dir.FullName, "opener.sh");
            File.WriteAllText(script, $"#!/bin/sh\nsleep 0.3\necho talking\necho talking >&2\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.part'\nmv '{record}.part' '{record}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new List<string>();
            using var test = new TestHost();
        var host = test.Host;
        host.Logger = log.Add;
            var address = new Uri("https://example.com/a?b=1&c=$(touch x);d='e'");

            new DesktopShell(host) { Opener = script }.Open(address);

            for (int i = 0; i < 100 && !File.Exists(record); i++) Thread.Sleep(50);
            Assert.True(File.Exists(record), "the opener never finished; log: " + string.Join(" | ", log));
            Assert.Equal(["1", address.AbsoluteUri], File.ReadAllLines(record));
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "x")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var log = new List<string>();
        using var test = new TestHost();
        var host = test.Host;
        host.Logger = log.Add;
        new DesktopShell(host) { Opener = "/nonexistent/opener" }.Open(new Uri("https://example.com/"));
        Assert.Contains(log, l => l.Contains("/nonexistent/opener"));
    }
}
