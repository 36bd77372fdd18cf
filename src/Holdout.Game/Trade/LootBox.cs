using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Scenes;
using Holdout.Protocol;

namespace Holdout.Game.Trade;

/// <summary>
/// A loot box in the world, on the trigger volume around its tile: while the local player is inside, the
/// box is the one the loot box system talks about; stepping out tells the server the player left.
/// </summary>
public sealed class LootBox : Component
{
    public const string PlayerTag = "MyPlayer";

    public LootBoxSystem? lootBoxSystem;

    protected override void Awake() => lootBoxSystem = Find(SceneNames.LootBoxSystem)?.GetComponent<LootBoxSystem>();

    protected override void OnTriggerStay(Collider other)
    {
        var system = lootBoxSystem?.Alive();
        if (system == null || !IsLocalPlayer(other)) return;
        var at = Node.Position;
        system.CurBoxX = FixedPoint.TruncateToWire(at.X);
        system.CurBoxZ = FixedPoint.TruncateToWire(at.Z);
        system.closeBox = true;
    }

    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerExit(Collider other)
    {
        var system = lootBoxSystem?.Alive();
        if (system == null || !IsLocalPlayer(other)) return;
        system.closeBox = false;
        system.CloseBox();
    }

    /// <summary>The player's collider may sit on a child of the node tagged as the local player.</summary>
    private static bool IsLocalPlayer(Collider other) =>
        other.CompareTag(PlayerTag) || other.Node.Parent?.Tag == PlayerTag;
}
