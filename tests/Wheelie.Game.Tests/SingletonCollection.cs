namespace Wheelie.Game.Tests;

/// <summary>
/// Tests that register or clear the game's shared static instances (the follow camera, the bike, the managers)
/// run one at a time: those statics are program-wide, so parallel test classes would see each other's objects.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SingletonCollection
{
    public const string Name = "Shared static instances";
}
