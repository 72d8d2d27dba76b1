namespace Wheelie.Game;

/// <summary>What happened at a step of a recorded run.</summary>
public enum ReplayEventKind : byte
{
    Checkpoint = 1,
    Crash = 2,
    Revive = 3,
    Finish = 4,

    /// <summary>The rider went back to the last checkpoint by the checkpoint key (the bike is put there at this step).</summary>
    CheckpointRestart = 5,
}
