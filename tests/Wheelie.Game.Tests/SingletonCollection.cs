namespace Wheelie.Game.Tests;

/// <summary>
/// Every test that builds a <see cref="TestHost"/> in this assembly: the game's statics (the shared instances, the menu's
/// choices, the reward flags, the last checkpoint) are program-wide and each test host resets them, so these tests run
/// one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SingletonCollection
{
    public const string Name = "Shared static instances";
}
