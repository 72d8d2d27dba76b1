using System.Globalization;

namespace Wheelie.Platform.UI;

/// <summary>
/// Writes one line to the host's log for each interface event bound to it ("ui: clicked play",
/// "ui: value 0.65"), so demo scenes show that their controls work and window tests can read what happened.
/// </summary>
public sealed class UiEventLog : Component
{
    /// <summary>What each line starts with, to tell several logs apart.</summary>
    public string Prefix = "ui";

    /// <summary>Logs a click on <paramref name="what"/>.</summary>
    public void Clicked(string what) => Host.Log($"{Prefix}: clicked {what}");

    /// <summary>Logs a changed value, to three places in invariant culture.</summary>
    public void Changed(float value) => Host.Log(string.Create(CultureInfo.InvariantCulture, $"{Prefix}: value {value:0.###}"));
}
