namespace Wheelie.Game.Tests.Online;

/// <summary>What the online side keeps in the data folder: the settings file with its secret, and the run queue.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OnlineFilesTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData(" https://wheelie.example/game/ ", "https://wheelie.example/game/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://host/", null)]
    [InlineData("http://user:secret@host/", null)]
    [InlineData("http://host/?x=1", null)]
    [InlineData("/api", null)]
    [InlineData("", null)]
    public void Only_plain_http_and_https_addresses_are_servers(string text, string? server)
    {
        var uri = OnlineAddress.Parse(text, out string? problem);
        Assert.Equal(server, uri?.ToString());
        Assert.Equal(server == null, problem != null);
    }

    [Fact]
    public void The_settings_file_keeps_its_token_for_its_owner_alone_and_a_broken_one_is_put_aside()
    {
        using var t = new TestHost();
        string folder = t.TempFolder();
        var file = new OnlineFile { Server = "http://127.0.0.1:5080", StayOffline = true };
        var account = new OnlineFile.Account { Server = "http://127.0.0.1:5080", Id = 4, Name = "Rider", Token = new OnlineToken("abcdefghijklmnop-0123") };
        account.Best["L3-B1"] = 21_500;
        file.Accounts.Add(account);
        file.Save(folder);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(OnlineFile.PathIn(folder)));

        var back = OnlineFile.Load(folder, t.Log.Add);
        Assert.Equal(("http://127.0.0.1:5080", true), (back.Server, back.StayOffline));
        var a = back.For(new Uri("http://127.0.0.1:5080/"))!;
        Assert.Equal((4L, "Rider", 21_500, "(token)"), (a.Id, a.Name, a.Best["L3-B1"], a.Token.ToString()));
        Assert.Null(back.For(new Uri("http://elsewhere:5080/")));   // a token only ever goes to its own server

        File.WriteAllText(OnlineFile.PathIn(folder), """{"server": "file:///etc", "accounts": []}""");
        var broken = OnlineFile.Load(folder, t.Log.Add);
        Assert.Null(broken.Server);
        Assert.Contains(t.Log, l => l.Contains("$.server", StringComparison.Ordinal) && l.Contains("offline", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, OnlineFile.FileName + ".corrupt-*"));
    }

    [Fact]
    public void The_queue_keeps_runs_in_order_and_drops_the_oldest_when_full()
    {
        using var t = new TestHost();
        var queue = new RunQueue(t.TempFolder());
        var added = new List<string>();
        string? dropped = null;
        for (int i = 0; i < RunQueue.MaxRuns + 1; i++) added.Add(queue.Add([(byte)i], out dropped));
        Assert.Equal(added[0], dropped);
        Assert.Equal(added.Skip(1), queue.Waiting());
        Assert.Equal([1], queue.Read(queue.Waiting()[0], t.Log.Add));
        File.WriteAllText(Path.Combine(queue.Folder, "notes.txt"), "not a run");
        Assert.Equal(RunQueue.MaxRuns, queue.Waiting().Count);
    }
}
