using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Players;
using Holdout.Game.Scenes;

namespace Holdout.Game.Building;

/// <summary>
/// The use volume of a building that can be entered: while the local player stands in it, the enter
/// control shows (not while the player is already inside, when the leave control stands in its place).
/// </summary>
public sealed class UseBuilding : Component
{
    public const string ButtonPath = "普通模式UI/使用建筑";

    public Node? usingButton;
    public bool haveplayer;
    private PlayerManager? roster;

    protected override void Awake()
    {
        if (!usingButton.Exists()) usingButton = Find(SceneNames.Ui)?.FindChild(ButtonPath);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!BuildingOperate.IsLocalPlayer(other)) return;
        if (!InsideABuilding()) usingButton?.Alive()?.SetActive(true);
        haveplayer = true;
    }

    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!BuildingOperate.IsLocalPlayer(other)) return;
        usingButton?.Alive()?.SetActive(false);
        haveplayer = false;
    }

    protected override void OnDestroy()
    {
        if (haveplayer) usingButton?.Alive()?.SetActive(false);
    }

    private bool InsideABuilding()
    {
        if (!roster.Exists()) roster = Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
        return roster != null && roster.PlayerList.TryGetValue(PlayerManager.myID, out var me) && me.UsingBuilding;
    }
}
