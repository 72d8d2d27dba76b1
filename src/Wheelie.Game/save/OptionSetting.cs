namespace Wheelie.Game;

/// <summary>
/// A player option of the options page: its title and the labels its button steps through; it is stored as the
/// chosen label's index (so its range is the labels), and <see cref="IntSetting.Default"/> is what the game does
/// without a choice.
/// </summary>
public abstract class OptionSetting(string key, string title, string[] labels, int defaultIndex)
    : IntSetting(key, defaultIndex, 0, labels.Length - 1)
{
    public string Title { get; } = title;
    public IReadOnlyList<string> Labels { get; } = labels;
}
