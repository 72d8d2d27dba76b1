using System.Globalization;

namespace Wheelie.Game;

/// <summary>Hands a text (such as the game's store address) to the system's share path.</summary>
public class ShareNetwork : Component
{
    /// <summary>The message to share.</summary>
    public string link = "";

    /// <summary>Scene data; nothing reads it.</summary>
    public string subject = "";

    public void shareText() => ApplicationSystem.Of(Host).Share(link);
}
