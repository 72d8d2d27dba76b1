using System.Globalization;

namespace Wheelie.Platform.UI;

/// <summary>
/// Writes one line to the host's log for each interface event bound to it ("ui: clicked play",
/// "ui: value 0.65"), so demo scenes show that their controls work and window tests can read what happened.
/// </summary>
public sealed class UiEventLog : Component
{
    public string Prefix = "ui";

    public void Clicked(string what) => Host.Log($"{Prefix}: clicked {what}");

    public void Changed(float value) => Host.Log(string.Create(CultureInfo.InvariantCulture, $"{Prefix}: value {value:0.###}"));
}
