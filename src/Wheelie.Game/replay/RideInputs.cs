namespace Wheelie.Game;

/// <summary>The ride controls held during one physics step, as the bits of one byte.</summary>
[Flags]
public enum RideInputs : byte
{
    None = 0,
    Forward = 1,
    Brake = 2,
    BackLean = 4,
    FrontLean = 8,
    /// <summary>Jump button 0 was pressed since the previous step.</summary>
    Jump0 = 16,
    /// <summary>Jump button 1 was pressed since the previous step.</summary>
    Jump1 = 32,
    Nitro = 64,
}
