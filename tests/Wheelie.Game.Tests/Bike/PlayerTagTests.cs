using Wheelie.Platform;

namespace Wheelie.Game.Tests.Bike;

/// <summary>Volumes ask whether an entering collider is the player by its own object's tag.</summary>
[Collection(SingletonCollection.Name)]
public class PlayerTagTests
{
    [Theory]
    [MemberData(nameof(BikeFeelTests.Bikes), MemberType = typeof(BikeFeelTests))]
    public void Of_a_shipped_bikes_colliders_only_the_body_itself_is_the_player(string bike)
    {
        using var w = new BikeWorld(bike);
        var all = w.Bike.SceneObject.GetComponentsInChildren<Collider>(includeHidden: true);
        // The hubs ride on the tagged body without being tagged: asked by their body, a lift volume pushed three times.
        Assert.Contains(all, c => c.SceneObject.Name == "hub colliders" && TagRules.BodyObject(c) == w.Bike.SceneObject);
        var player = Assert.Single(all, TagRules.IsPlayer);
        Assert.Same(w.Bike.SceneObject, player.SceneObject);
    }
}
