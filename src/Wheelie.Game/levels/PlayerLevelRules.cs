namespace Wheelie.Game;

/// <summary>
/// What a level may hold, and what a player's level may place. Every level is built within the limits below, which
/// are checked from the file's own numbers before the piece that would pass one is built, so a refusal costs no more
/// than a level that fits. A player's level (one given on the command line, made in the editor or shared by another
/// player) is hostile input by design: it may place only the props of the level guide (<see cref="Props"/>, also
/// the editor's palette), and override only the fields each lists, within their bounds.
/// </summary>
public static class PlayerLevelRules
{
    /// <summary>Largest level file read; a level is a few kilobytes, so anything near this is not one.</summary>
    public const int MaxBytes = 512 * 1024;

    /// <summary>Most points of a level's riding profile (the shipped levels have under a thousand). Each point costs
    /// about 15 KB in the window (its stretch of the drawn track and of the collider over the whole solid): at this
    /// limit, with the costliest props and every coin a level may hold, a level stays under 500 MB.</summary>
    public const int MaxPoints = 5_000;

    /// <summary>Longest track, in metres from the start (the scenery along it grows with it).</summary>
    public const double MaxLength = 10_000;

    /// <summary>Highest and lowest the track may go, in metres from the start's height.</summary>
    public const double MaxHeight = 1_000;

    /// <summary>Most pieces in one level file.</summary>
    public const int MaxPieces = 2_000;

    /// <summary>Most objects the pieces place (coins, checkpoints, crates, props, camera zones), the track and its scenery aside.</summary>
    public const int MaxPlacedObjects = 3_000;

    /// <summary>Most coins in one level.</summary>
    public const int MaxCoins = 1_000;

    /// <summary>Most templates one level places (its props, and the set pieces its pieces place).</summary>
    public const int MaxTemplates = 300;

    /// <summary>Deepest nesting of objects and arrays in a level file (a level is about six deep: a vector in an
    /// override of a prop of a piece).</summary>
    public const int MaxNesting = 16;

    /// <summary>Bounds of one number an override may set; a vector has one per component.</summary>
    public readonly record struct Bound(double Min, double Max);

    /// <summary>A field a player's level may override on a prop: the object (a child path, "#Component" or both, as
    /// in a placed template's overrides), the field, and the bounds of its number or of each component of its vector.</summary>
    public sealed record Field(string Target, string Name, IReadOnlyList<Bound> Bounds, string Meaning)
    {
        /// <summary>True for a vector ([x, y, z]), false for one number.</summary>
        public bool IsVector => Bounds.Count > 1;
    }

    /// <summary>A prop a player's level may place: its template path ("props/NAME") and the fields it may override.</summary>
    public sealed record Prop(string Template, string Name, IReadOnlyList<Field> Overrides);

    private static Prop P(string name, params Field[] overrides) => new("props/" + name, name, overrides);

    /// <summary>The placeable props, in the level guide's order.</summary>
    public static IReadOnlyList<Prop> Props { get; } =
    [
        P("booster"), P("jump_pad"), P("lift_fan"), P("nitro_refill"), P("nitro_refill_full"), P("gate"), P("rotating_bar"),
        P("explosive_barrel"), P("breakable_ramp"), P("falling_bridge"), P("moving_platform"), P("scroll_belt"), P("storm"),
        P("lean_tutorial"), P("lean_tutorial_end"),
        P("pipe"), P("half_round"), P("blast_ramp"), P("stunt_no_hands"), P("stunt_superman"), P("stunt_no_feet"), P("popup_ramp"),
        P("swing_doors"), P("camera_swing"),
        P("camera_crane", new Field("off", "position", [new(-20, 20), new(-30, 60), new(-200, -5)],
            "where the crane hands the view back, from the crane (metres; z is along the track, negative ahead)")),
        P("crumble_deck"), P("clock_deck"), P("truck_drop"), P("loose_board"),
        P("windmill"), P("spin_sign"), P("balloon"), P("billboard"), P("flip_board"), P("falling_sign"), P("finish_rumble"),
        P("crossing"), P("updraft"), P("downdraft"), P("camera_chase"),
    ];

    private static readonly Dictionary<string, Prop> byTemplate = Props.ToDictionary(p => p.Template, StringComparer.Ordinal);

    /// <summary>The placeable prop of template path <paramref name="template"/> ("props/booster"), or null.</summary>
    public static Prop? Find(string template) => byTemplate.GetValueOrDefault(template);

    /// <summary>True when a player's level may place <paramref name="template"/> (a template path, "props/booster").</summary>
    public static bool IsPlaceable(string template) => byTemplate.ContainsKey(template);
}
