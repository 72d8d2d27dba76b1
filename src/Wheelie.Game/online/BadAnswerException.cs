namespace Wheelie.Game;

/// <summary>A server's answer that cannot be used (malformed, of the wrong shape, too large), with what is wrong.</summary>
internal sealed class BadAnswerException(string message) : Exception(message);
