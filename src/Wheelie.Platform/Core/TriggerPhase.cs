namespace Wheelie.Platform;

/// <summary>Which report a trigger contact is.</summary>
public enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
