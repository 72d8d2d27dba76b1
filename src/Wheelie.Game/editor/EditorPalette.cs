using System.Text.Json.Nodes;

namespace Wheelie.Game;

/// <summary>
/// What the editor can put into a level: every ground piece of the kit, every placed piece, and every prop a player's
/// level may place (<see cref="PlayerLevelRules.Props"/>), each with the parameters it starts with.
/// </summary>
public static class EditorPalette
{
    /// <summary>One entry: its label, whether it is ground (it extends the track) and the piece it makes.</summary>
    public sealed record Entry(string Label, bool IsGround, Func<JsonObject> Make);

    private static Entry G(string kind, params (string, double)[] values) => new(kind, true, () => EditorLevel.Piece(kind, values));

    private static Entry T(string kind, params (string, double)[] values) => new(kind, false, () => EditorLevel.Piece(kind, values));

    public static IReadOnlyList<Entry> Entries { get; } =
    [
        G("flat", ("length", 20)),
        G("slope", ("rise", 2), ("length", 20)),
        G("hill", ("height", 2), ("length", 24)),
        G("table", ("height", 1.5), ("up", 10), ("top", 10), ("down", 10)),
        G("kicker", ("height", 1.5), ("length", 8)),
        G("landing", ("drop", 1.5), ("length", 18)),
        G("bumps", ("count", 4), ("amplitude", 0.3), ("period", 4)),
        G("steps", ("count", 3), ("rise", 0.3), ("tread", 3)),
        G("gap", ("length", 6)),
        G("ledge", ("rise", -1)),
        new("freeform", true, () => new JsonObject
        {
            ["piece"] = "freeform", ["smooth"] = EditorLevel.Number(0.8),
            ["points"] = new JsonArray(Point(10, 1.5), Point(20, 2.5), Point(30, 0)),
        }),
        G("deck"), G("bridge"), G("drawbridge"), G("crumble"),
        T("checkpoint"), T("coins", ("count", 3)), T("crate"), T("haybale"), T("camera", ("length", 30)), T("swing"), T("boulders"),
        .. PlayerLevelRules.Props.Select(p => new Entry(p.Name, false, () => new JsonObject { ["piece"] = "prop", ["template"] = p.Name })),
    ];

    public static JsonArray Point(double along, double height) => new(EditorLevel.Number(along), EditorLevel.Number(height));
}
