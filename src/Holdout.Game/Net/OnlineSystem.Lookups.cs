using Holdout.Engine.Core;
using Holdout.Game.Combat;
using Holdout.Game.Enemies;
using Holdout.Game.Scenes;
using Holdout.Game.World;

namespace Holdout.Game.Net;

/// <summary>
/// The components the dispatcher hands messages to, found by their scene node names. A "looked up" target
/// is found when its first message arrives; the others are found by the per-frame check in the play scene.
/// A reference whose node is gone counts as missing and is found again.
/// </summary>
public sealed partial class OnlineSystem
{
    // The play scene's managers whose components come with their own subsystems: until then these hold
    // their scene nodes, found by the same names and at the same moments as the components will be.
    public Node? gameui;
    public Building.BuildingSystem? buildingSystem;
    public EnemySystem? enemySystem;
    public AttackSystem? attackSystem;
    public Node? storeSystem;
    public Node? lootBoxSystem;

    /// <summary>The cached component, or the one on the active scene node at the path when the cache is empty.</summary>
    internal T? LookUp<T>(ref T? field, string path) where T : Component
    {
        if (!field.Exists()) field = Find(path)?.GetComponent<T>();
        return field.Alive();
    }

    /// <summary>The cached node, or the active scene node at the path when the cache is empty.</summary>
    internal Node? LookUp(ref Node? field, string path)
    {
        if (!field.Exists()) field = Find(path);
        return field.Alive();
    }

    private UI.GameUI? gameUI;

    /// <summary>The play scene's windows on the canvas "UI".</summary>
    internal UI.GameUI? LookUpGameUI() => LookUp(ref gameUI, SceneNames.Ui);

    internal WorldGenerator? LookUpWorldGenerator() => LookUp(ref worldGenerator, SceneNames.SceneBlock);

    internal EnemySystem? LookUpEnemySystem() => LookUp(ref enemySystem, SceneNames.EnemyList);

    internal Building.BuildingSystem? LookUpBuildingSystem() => LookUp(ref buildingSystem, SceneNames.BuildingSystem);

    internal AttackSystem? LookUpAttackSystem() => LookUp(ref attackSystem, SceneNames.AttackSystem);

    internal Node? LookUpStoreSystem() => LookUp(ref storeSystem, SceneNames.StoreSystem);

    internal Node? LookUpLootBoxSystem() => LookUp(ref lootBoxSystem, SceneNames.LootBoxSystem);

    /// <summary>The check's re-finding in the play scene of every reference that is missing.</summary>
    private void FindPlaySceneParts()
    {
        LookUp(ref gameui, SceneNames.Ui);
        if (!DisConnectWindow.Exists()) DisConnectWindow = Find(SceneNames.Ui)?.Child(SceneNames.DisconnectWindow);
        LookUp(ref buildingSystem, SceneNames.BuildingSystem);
        LookUp(ref myPlayerController, SceneNames.PlayerController);
        LookUp(ref weatherSystem, SceneNames.WeatherSystem);
    }
}
