namespace Wheelie.Game;

/// <summary>
/// The reasons the game's clock slows or stops. Each has one owner that sets it and removes it again; the host
/// multiplies whatever is in force, so a pause during slow motion, or a focus loss during a pause, comes back to
/// exactly the state before. (A full-screen advert holds the game through the ad system's own factor.)
/// </summary>
public static class TimeFactors
{
    /// <summary>The pause panel, at 0.0001 once it has settled (delays creep on rather than stop).</summary>
    public static readonly TimeFactor Pause = new("pause");

    /// <summary>A tutorial overlay holds the game at 0 until its continue button.</summary>
    public static readonly TimeFactor Tutorial = new("tutorial");

    /// <summary>The window lost focus: 0 until it comes back.</summary>
    public static readonly TimeFactor FocusLoss = new("focus loss");

    /// <summary>A full-screen advert holds the game at 0 while it covers the screen.</summary>
    public static readonly TimeFactor Advert = AdSystem.AdvertFactor;

    /// <summary>The short slow motion of a crash or a finish; the game's own delays keep their real length through it.</summary>
    public static readonly TimeFactor SlowMotion = new("slow motion", keepsRealPace: true);

    /// <summary>Every factor the run sets, taken out when the player leaves the run (home, restart, next level).</summary>
    public static void EndRun(GameTime time)
    {
        time.RemoveFactor(Pause);
        time.RemoveFactor(Tutorial);
        time.RemoveFactor(SlowMotion);
    }
}
