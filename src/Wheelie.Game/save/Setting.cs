namespace Wheelie.Game;

/// <summary>
/// A value kept in the settings store under <see cref="Key"/>, declared once (in <see cref="SaveKeys"/>) with its
/// type, its default and its range, and read and written through its declaration: a read gives the default when
/// the key is absent and clamps a stored value into the range, so a hand-edited or foreign save file can never
/// put a value the game does not expect into play.
/// </summary>
public abstract class Setting(string key)
{
    /// <summary>The key the value is stored under, as existing save files have it.</summary>
    public string Key { get; } = key;

    /// <summary>A setting stands for its key where the store is reached directly (a presence test, a test's
    /// fixture that writes a raw value).</summary>
    public static implicit operator string(Setting s) => s.Key;

    public override string ToString() => Key;
}
