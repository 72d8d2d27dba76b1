namespace Wheelie.Game;

/// <summary>An option whose choices stand for values of <typeparamref name="T"/>: read typed with <see cref="Value"/>.</summary>
public sealed class ChoiceSetting<T>(string key, string title, (string Label, T Value)[] choices, int defaultIndex = 0)
    : OptionSetting(key, title, choices.Select(c => c.Label).ToArray(), defaultIndex)
{
    private readonly T[] values = choices.Select(c => c.Value).ToArray();

    /// <summary>The value the stored choice stands for.</summary>
    public T Value(SettingsStore? store) => values[Read(store)];

    /// <summary>The value of choice <paramref name="index"/>.</summary>
    public T ValueAt(int index) => values[Math.Clamp(index, 0, values.Length - 1)];
}
