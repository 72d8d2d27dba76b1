namespace Wheelie.Game;

/// <summary>One problem of the level being edited: the piece it is about (-1 for the level as a whole), where along
/// the track to show it (z), what is wrong, and whether it blocks publishing (an error) or is the shipped levels'
/// advice (a warning).</summary>
public sealed record EditorProblem(int Piece, double Z, string Message, bool IsError);
