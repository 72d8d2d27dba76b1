namespace Wheelie.Platform;

/// <summary>Which report a trigger contact is.</summary>
public enum TriggerPhase
{
    /// <summary>The first physics step of a contact.</summary>
    Enter,
    /// <summary>A later step of a contact still going on.</summary>
    Stay,
    /// <summary>The step in which the contact ended.</summary>
    Exit,
}
