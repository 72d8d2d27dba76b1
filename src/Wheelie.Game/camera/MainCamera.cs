using System.Numerics;
using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>Finds the scene's main camera.</summary>
internal static class MainCamera
{
    public static Transform? Find(Host host) => Camera.Main(host)?.Transform;
}
