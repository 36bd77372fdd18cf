using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Scenes;
using Holdout.Protocol;

namespace Holdout.Game.Building;

/// <summary>
/// A building's operate volume: while the local player stands in it, the building is the one operated on
/// and the operation window shows; stepping out, or the building falling around the player, forgets it.
/// </summary>
public sealed class BuildingOperate : Component
{
    public const string PlayerTag = "MyPlayer";
    public const string WindowPath = "普通模式UI/建筑操作窗口";

    public Node? buildingOperateWindow;
    public bool haveplayer;

    protected override void Awake()
    {
        if (!buildingOperateWindow.Exists()) buildingOperateWindow = Find(SceneNames.Ui)?.FindChild(WindowPath);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        var at = Node.Position;
        BuildingSystem.CurOperateBuildingX = FixedPoint.TruncateToWire(at.X);
        BuildingSystem.CurOperateBuildingZ = FixedPoint.TruncateToWire(at.Z);
        buildingOperateWindow?.Alive()?.SetActive(true);
        haveplayer = true;
    }

    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        Forget();
        haveplayer = false;
    }

    protected override void OnDestroy()
    {
        if (haveplayer) Forget();
    }

    private void Forget()
    {
        BuildingSystem.CurOperateBuildingX = -1;
        BuildingSystem.CurOperateBuildingZ = -1;
        buildingOperateWindow?.Alive()?.SetActive(false);
    }

    /// <summary>The player's collider may sit on a child of the node tagged as the local player.</summary>
    internal static bool IsLocalPlayer(Collider other) =>
        other.CompareTag(PlayerTag) || other.Node.Parent?.Tag == PlayerTag;
}
