namespace Wheelie.Game;

/// <summary>
/// One paid line of a finish's result: the name the sheet finds its row by, the caption when it depends on the run
/// ("Back flips × 2"; none keeps the row's own), the coins it adds to the total and whether its row is on show.
/// </summary>
public readonly record struct ResultLine(string Name, string? Caption, float Amount, bool Shown = true);
