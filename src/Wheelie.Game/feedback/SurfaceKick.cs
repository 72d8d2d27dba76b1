using System.Numerics;

namespace Wheelie.Game;

/// <summary>What the rear wheel throws up: light, floating dust or heavier, darker gravel.</summary>
public enum SurfaceKick { Dust, Gravel }
