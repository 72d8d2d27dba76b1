namespace Wheelie.Game;

/// <summary>An event of a recorded run: its step, and the run clock then (seconds).</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, int Step, float Time);
