namespace Wheelie.Game;

/// <summary>What happened at a step of a recorded run.</summary>
public enum ReplayEventKind : byte
{
    Checkpoint = 1,
    Crash = 2,
    Revive = 3,
    Finish = 4,
}
