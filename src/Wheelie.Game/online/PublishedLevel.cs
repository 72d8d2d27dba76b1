namespace Wheelie.Game;

/// <summary>A level just published: its shared id, its status (pending until its proving ride, run
/// <see cref="Run"/>, is verified) and its fingerprint.</summary>
public sealed record PublishedLevel(long Id, SharedLevelStatus Status, long Run, string Fingerprint);
