using Wheelie.Platform;

namespace Wheelie.Game;

/// <summary>The collision choices the bike and rider rely on, applied to the world the bike lives in.</summary>
public static class BikeLayers
{
    /// <summary>
    /// The rider's limbs never collide with each other (a ragdoll's neighbours overlap at every joint) nor with the
    /// bike they sit in, so a crash drops him off the bike instead of blowing the two apart.
    /// </summary>
    public static void Configure(PhysicsWorld world)
    {
        int rider = Layers.NameToLayer("Rider"), bike = Layers.NameToLayer("Motorcycle");
        world.SetLayerCollision(rider, rider, false);
        world.SetLayerCollision(rider, bike, false);
    }
}
