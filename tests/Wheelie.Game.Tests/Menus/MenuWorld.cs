/*
 * Wraps a seeded TestHost and opens its settings store on construction, so a menu test starts with
 * both ready; disposing the world disposes that host, which it owns.
 */
using Wheelie.Platform;
using Wheelie.Platform.Settings;

namespace Wheelie.Game.Tests.Menus;

/// <summary>A test host with a settings store in a temp folder.</summary>
public sealed class MenuWorld : IDisposable
{
    public MenuWorld(int seed = 7)
    {
        Test = new TestHost(seed);
        Prefs = Test.OpenSettings();
    }

    public TestHost Test { get; }
    public Host Host => Test.Host;
    public SettingsStore Prefs { get; }

    public SceneObject Panel(string name, bool active = true)
    {
        var o = Host.CreateObject(name);
        o.SetActive(active);
        return o;
    }

    public void Dispose() => Test.Dispose();
}
