using System.Numerics;
using Wheelie.Platform;
using Wheelie.Platform.UI;

namespace Wheelie.Game;

/// <summary>How many settings pages (controls, options) a host has open: while one is, it has the keys.</summary>
public sealed class OpenPages : HostSystem
{
    public int Count;

    public static OpenPages Of(Host host) => host.GetSystem(static _ => new OpenPages());
}
