using Holdout.Engine.Physics;

namespace Holdout.Game.Scenes;

/// <summary>The node layers the game's trigger volumes sit on, and which pairs of them are tested at all.</summary>
public static class PhysicsLayers
{
    /// <summary>Tiles, buildings and everything else.</summary>
    public const int Default = 0;

    /// <summary>Player figures, the own one and the remote ones.</summary>
    public const int Players = 8;

    /// <summary>The preview of a building in build mode: it touches nothing, so its copied volumes never count.</summary>
    public const int Preview = 7;

    /// <summary>Projectiles in flight: they pass through each other, so those pairs are never tested.</summary>
    public const int Projectiles = 9;

    /// <summary>Volumes a player uses by standing in them (a loot box's): projectiles fly through them.</summary>
    public const int UseVolumes = 10;

    /// <summary>
    /// No component reads a contact between two player figures, and a crowd on one spot would make every
    /// figure touch every other: those pairs are never tested.
    /// </summary>
    public static void Configure(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        physics.IgnoreLayerCollision(Players, Players);
        physics.IgnoreLayerCollision(Projectiles, Projectiles);
        physics.IgnoreLayerCollision(Projectiles, UseVolumes);
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++) physics.IgnoreLayerCollision(Preview, layer);
    }
}
