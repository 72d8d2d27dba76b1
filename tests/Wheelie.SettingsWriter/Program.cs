// Child process for the settings kill test: writes "n" and "half" = n * 0.5 as fast as it can and prints each n
// once it is set. The test kills it at a random moment and checks what the settings file holds.
using System.Diagnostics;
using Wheelie.Platform.Settings;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Wheelie.SettingsWriter <settings folder>");
    return 2;
}

using var store = SettingsStore.Open(args[0], Console.Error.WriteLine);
var output = Console.Out;
var clock = Stopwatch.StartNew();
// Give up on our own if nobody kills us, so a broken test run leaves no spinning process behind.
for (int i = 1; clock.Elapsed < TimeSpan.FromSeconds(30); i++)
{
    store.SetInt("n", i);
    store.SetFloat("half", i * 0.5f);
    output.WriteLine(i);
    output.Flush();
}
return 1;
