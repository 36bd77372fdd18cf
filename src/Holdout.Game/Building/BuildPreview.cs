using System.Text;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Building;

/// <summary>
/// What build mode tells before anything is asked: the marked cell's plate and the preview are green where
/// the server would build the chosen building and red where it would refuse, judged by the server's own
/// placement rule (<see cref="BuildPlacement"/>) on what the client knows; the line under the building
/// choices gives the refusal in the server's words; and the cost line shows each material as held/needed
/// ("拥有/需要"). Texts are made again only when what they show changes, so a steady frame allocates nothing.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class BuildPreview : Component
{
    public const string Buildable = "可以建造";
    public const string NothingChosen = "选择要建造的建筑";

    public static readonly Color Free = new(0.45f, 0.85f, 0.4f);
    public static readonly Color Refused = new(0.9f, 0.22f, 0.18f);
    public static readonly Color Idle = new(0.75f, 0.75f, 0.7f);

    public BuildingSystem? buildings;
    public MeshRenderer? Plate;
    public Text? CostText;
    public Text? ReasonText;
#pragma warning restore CA1051

    private readonly ClientBuildSite site = new();
    private readonly List<MeshRenderer> previewRenderers = [];
    private Node? tinted;
    private Color tint;
    private (int Tile, int Revision)? shownCost;

    /// <summary>The refusal the preview shows now, or null where the server would build (or nothing is chosen).</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether a building is chosen and the server would build it on the marked cell.</summary>
    public bool WouldBuild { get; private set; }

    protected override void OnDestroy() => site.World = null;

    protected override void LateUpdate()
    {
        var system = buildings.Alive();
        var marker = system?.BuildPosObj?.Alive();
        if (system == null || marker is not { ActiveSelf: true }) return;
        var roster = system.playerManager.Alive();
        if (roster == null || !roster.PlayerList.TryGetValue(PlayerManager.myID, out var me)) return;
        int chosen = system.CurChooesBuildingID;
        var kind = chosen < 0 ? null : BuildingCatalogue.Default.OfTile(chosen + system.CurRotationNum);
        if (!site.World.Exists()) site.World = Find(SceneNames.SceneBlock)?.GetComponent<WorldGenerator>();
        (site.Roster, site.Builder) = (roster, me);
        var (x, z) = BuildingSystem.CellInFront(me.PosX, me.PosZ, me.Rotation);
        Problem = kind == null ? null : BuildPlacement.Problem(site, kind, x, z, me.PosX, me.PosZ);
        WouldBuild = kind != null && Problem == null;

        var colour = kind == null ? Idle : WouldBuild ? Free : Refused;
        if (Plate.Alive() is { } plate && plate.Color != colour) plate.Color = colour;
        Tint(marker.Child(BuildingSystem.PreviewName), colour);
        string reason = kind == null ? "" : Problem == null ? Buildable : BuildPlacement.RefusalOf(Problem);
        if (ReasonText.Alive() is { } line && !ReferenceEquals(line.Content, reason))
        {
            line.Content = reason;
            line.Color = WouldBuild ? Free : Theme.Warning;
        }
        ShowCost(kind, me);
    }

    /// <summary>The preview's building, seen through in the plate's colour; a new preview is tinted as it comes.</summary>
    private void Tint(Node? holder, Color colour)
    {
        var shown = holder is { ChildCount: > 0 } ? holder.Child(0) : null;
        if (ReferenceEquals(shown, tinted) && colour == tint) return;
        (tinted, tint) = (shown, colour);
        if (shown == null) return;
        previewRenderers.Clear();
        shown.GetComponentsInChildren(previewRenderers);
        var seen = colour with { A = 0.6f };
        foreach (var renderer in previewRenderers) renderer.Color = seen;
    }

    /// <summary>"木墙  耐久 300  拥有/需要: 木材 117/4": made again when another building is chosen or the stock is told anew.</summary>
    private void ShowCost(BuildingKind? kind, Player me)
    {
        if (CostText.Alive() is not { } text) return;
        var now = (kind?.Tile ?? -1, me.Stock.Revision);
        if (shownCost == now) return;
        shownCost = now;
        text.Content = kind == null ? NothingChosen : CostLine(kind, me);
    }

    /// <summary>A building's name, its health and each material of its cost as held/needed.</summary>
    public static string CostLine(BuildingKind kind, Player me)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(me);
        var line = new StringBuilder().Append(kind.Name).Append("  耐久 ").Append(HudTexts.Decimal(kind.Health)).Append("  拥有/需要:");
        foreach (var cost in kind.Cost)
            line.Append("  ").Append(ItemCatalogue.Default.At(cost.Item)?.Name ?? "?").Append(' ')
                .Append(HudTexts.Decimal(me.Stock.Of(cost.Item))).Append('/').Append(HudTexts.Decimal(cost.Count));
        return line.ToString();
    }
}
