namespace Wheelie.Game;

/// <summary>
/// Writes what a run does to the stats screen's counters: the top speed reached (km/h), the air time (whole
/// seconds, summed over every run) and the level progress at a finish. The run manager adds it when a run starts.
/// It reads the bike in the physics step, so the figures do not depend on the frame rate, and writes the store only
/// when a figure moves on.
/// </summary>
public class RunStatsWriter : Component
{
    /// <summary>Metres per second to the kilometres per hour the stat counts in.</summary>
    public const float KmhPerUnit = 3.6f;

    private int bestSpeed;
    private float airCarry;
    private bool finishCounted;

    protected override void Start()
    {
        var store = Host.Settings;
        bestSpeed = store?.GetInt(SaveKeys.MaxSpeedStat) ?? 0;
    }

    protected override void OnPhysicsStep()
    {
        var store = Host.Settings;
        var bike = BikeController.instance;
        // A player's own level records no stats.
        if (store == null || PlayerLevel.IsActive || !Live.IsAlive(bike) || bike!.isdead || bike.rgdbdy == null) return;
        int kmh = (int)(bike.rgdbdy.Velocity.Length() * KmhPerUnit);
        if (kmh > bestSpeed)
        {
            bestSpeed = kmh;
            store.SetInt(SaveKeys.MaxSpeedStat, kmh);
        }
        if (bike.In_Air)
        {
            airCarry += Time.DeltaTime;
            if (airCarry >= 1f)
            {
                int whole = (int)airCarry;
                airCarry -= whole;
                SaveKeys.AddToStat(store, SaveKeys.InAirStat, whole);
            }
        }
        var gm = GameManager.instance;
        if (!finishCounted && Live.IsAlive(gm) && gm!.isWin)
        {
            finishCounted = true;
            int level = MainMenuNew.CurrentLevel;
            if (level > store.GetInt(SaveKeys.ProgressStat)) store.SetInt(SaveKeys.ProgressStat, level);
        }
    }
}
