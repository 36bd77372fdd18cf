using Holdout.Engine.Core;
using Holdout.Game.Players;
using Holdout.Game.Scenes;

namespace Holdout.Game.World;

/// <summary>
/// Covers the view with <see cref="mask"/> only while the chunk the player stands in is among the chunks
/// still loading: crossing into a chunk whose neighbours are on their way leaves the world in sight, under
/// the HUD's small loading badge alone.
/// </summary>
public sealed class MapLoadingOverlay : Component
{
    public Node? mask;

    private WorldGenerator? world;
    private PlayerManager? playerManager;
    private int underX = int.MinValue, underZ = int.MinValue;
    private string underName = "";

    protected override void Update()
    {
        Show(mask, !WorldGenerator.finish && !ChunkUnderPlayerPresent());
    }

    private static void Show(Node? node, bool shown)
    {
        var n = node?.Alive();
        if (n != null && n.ActiveSelf != shown) n.SetActive(shown);
    }

    /// <summary>
    /// Whether the chunk at the local record's position is built. Without a record there is nothing to show
    /// yet; a position outside the map has no chunk to wait for.
    /// </summary>
    private bool ChunkUnderPlayerPresent()
    {
        if (!world.Exists()) world = Find(SceneNames.SceneBlock)?.GetComponent<WorldGenerator>();
        if (!playerManager.Exists()) playerManager = Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
        if (world == null || playerManager == null) return false;
        if (!playerManager.PlayerList.TryGetValue(PlayerManager.myID, out var me)) return false;
        var (cx, cz) = WorldGenerator.ChunkOf(me.PosX, me.PosZ);
        if (cx < 0 || cz < 0 || cx >= WorldGenerator.blockNum || cz >= WorldGenerator.blockNum) return true;
        if (cx != underX || cz != underZ)
        {
            underX = cx;
            underZ = cz;
            underName = Block.TileName(cx, cz);
        }
        return world.Node.Child(underName) != null;
    }
}
