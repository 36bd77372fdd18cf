using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Items;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;

namespace Holdout.Game.UI;

/// <summary>
/// The bag "背包": what the local player holds, one cell per item of the rounds, materials, food and
/// medicine in the catalogue, with the count (rounds from the record's ammunition, the rest from the stock
/// the server told). The bag action (I) and the HUD's button open and close it; while it is open the
/// counts follow the record, each text made again only when its count changes.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class BagWindow : Component
{
    public Node? Window;
    public PlayerManager? playerManager;

    /// <summary>One cell: the item, its count's text and what that text shows now.</summary>
    public sealed class Cell(int item, Text count)
    {
        public int Item { get; } = item;

        public Text Count { get; } = count;

        internal ShownNumber Shown;

        internal int Held = -1;
    }

    public List<Cell> Cells = [];

    private static readonly Color Empty = new(0.55f, 0.53f, 0.5f, 1f);
    private ActionMap? actions;

    /// <summary>Opens the bag, or closes it when it is open.</summary>
    public void OpenOrClose()
    {
        var window = Window?.Alive();
        window?.SetActive(!window.ActiveSelf);
    }

    protected override void Update()
    {
        actions ??= SettingsSystem.ActionsOf(Host);
        if (actions.WasPressed(Host.Input, GameAction.Bag) && Host.Ui.Focused == null) OpenOrClose();
        if (Window.Alive() is not { ActiveInHierarchy: true }) return;
        if (!playerManager.Exists()) playerManager = Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
        if (playerManager?.PlayerList.GetValueOrDefault(PlayerManager.myID) is not { } me) return;
        foreach (var cell in Cells)
        {
            int held = ItemStock.Held(me, cell.Item);
            cell.Shown.Show(cell.Count, held);
            if (held == cell.Held) continue;
            // What is not held is greyed, so what is shows at a glance.
            cell.Held = held;
            cell.Count.Color = held > 0 ? Theme.Accent : Empty;
        }
    }
}
#pragma warning restore CA1051
