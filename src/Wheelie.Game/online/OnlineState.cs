namespace Wheelie.Game;

/// <summary>Where the game stands with its server.</summary>
public enum OnlineState
{
    /// <summary>No server address is set.</summary>
    NoServer,

    /// <summary>The player chose to stay offline.</summary>
    Offline,

    /// <summary>The first answer is awaited.</summary>
    Connecting,

    /// <summary>The server answers; the player has no name there yet.</summary>
    NotRegistered,

    SignedIn,

    /// <summary>The server does not answer or misbehaves; the game plays offline and tries again later.</summary>
    Unreachable,
}
