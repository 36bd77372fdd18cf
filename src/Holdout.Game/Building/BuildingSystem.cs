using System.Globalization;
using System.Numerics;
using System.Text;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;
using Holdout.Game.World;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Building;

/// <summary>
/// The buildings' side of the client, on "建造系统": build mode with its marker on the cell in front of the
/// player and the preview of the chosen building in one of four orientations; the build request for that
/// cell; the requests about the building the player stands at; and the windows that show the server's
/// answers. Nothing is built here: a building shows when the server's tile data brings it.
/// </summary>
public sealed class BuildingSystem : Component
{
    public const string PreviewName = "建造物";
    public const string MaterialTextName = "当前材料值";
    public const string HealthTextName = "当前血量值";
    public const string ListTextName = "列表文本";

    public OnlineSystem? onlineSystem;
    public PlayerManager? playerManager;
    public Node? BuildPosObj;
    public Blocks? blocks;
    public int CurChooesBuildingID = -1;
    public int CurRotationNum;
    public Node? CurChooesBuildingObj;
    public Node? maintainWindow;
    public Node? PermissionsWindow;
    public Node? UseBuildingButton;
    public Node? ExitBuildingButton;

    /// <summary>The cell of the building the local player stands at: 0 at start, -1 once it has stepped away.</summary>
    public static int CurOperateBuildingX, CurOperateBuildingZ;

    protected override void Awake()
    {
        var network = Find(SceneNames.NetworkBase);
        if (!onlineSystem.Exists()) onlineSystem = network?.GetComponent<OnlineSystem>();
        if (!playerManager.Exists()) playerManager = network?.GetComponent<PlayerManager>();
    }

    // ---- build mode ---------------------------------------------------------------------------------

    public void StartBuildMode()
    {
        CurRotationNum = 0;
        CurChooesBuildingID = -1;
        ClearPreview();
        BuildPosObj?.Alive()?.SetActive(true);
    }

    public void CloseBuildMode() => BuildPosObj?.Alive()?.SetActive(false);

    public void ChooesBuilding(int ID)
    {
        CurRotationNum = 0;
        CurChooesBuildingID = ID;
        ShowPreview(ID);
    }

    public void ChooesBuildingRotation()
    {
        CurRotationNum = (CurRotationNum + 1) % 4;
        if (CurChooesBuildingID < 0) return;
        ShowPreview(CurChooesBuildingID + CurRotationNum);
    }

    /// <summary>Replaces the preview with a copy of a tile template, standing on the marker's cell; an index outside the catalogue changes nothing.</summary>
    private void ShowPreview(int index)
    {
        var templates = blocks?.blocks;
        var marker = BuildPosObj?.Alive();
        if (templates == null || index < 0 || index >= templates.Count || marker == null) return;
        CurChooesBuildingObj = templates[index];
        var holder = ClearPreview();
        if (CurChooesBuildingObj == null || holder == null) return;
        var at = marker.Position;
        var copy = Instantiate(CurChooesBuildingObj, new Vector3(at.X, 0, at.Z + 0.5f), Quaternion.Identity, holder);
        SetPreviewLayer(copy);
    }

    /// <summary>Destroys every child of "建造物", last to first, and returns it.</summary>
    private Node? ClearPreview()
    {
        var holder = BuildPosObj?.Alive()?.Child(PreviewName);
        if (holder == null) return null;
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            var child = holder.Child(i);
            child.SetParent(null);
            Destroy(child);
        }
        return holder;
    }

    private static void SetPreviewLayer(Node node)
    {
        if (node.ActiveSelf) node.Layer = PhysicsLayers.Preview;
        for (int i = 0; i < node.ChildCount; i++) SetPreviewLayer(node.Child(i));
    }

    private ActionMap? actions;

    /// <summary>The marker follows the cell in front of the local player; the rotate action (R) turns the preview.</summary>
    protected override void Update()
    {
        var marker = BuildPosObj?.Alive();
        if (marker == null || !marker.ActiveSelf) return;
        actions ??= SettingsSystem.ActionsOf(Host);
        if (Host.Ui.Focused == null && actions.WasPressed(Host.Input, GameAction.Rotate)) ChooesBuildingRotation();
        var manager = playerManager?.Alive();
        if (manager == null || !manager.PlayerList.TryGetValue(PlayerManager.myID, out var me)) return;
        var (cellX, cellZ) = CellInFront(me.PosX, me.PosZ, me.Rotation);
        marker.Position = new Vector3(cellX, me.PosY + 0.8f, cellZ - 0.5f);
    }

    /// <summary>The cell one metre in front of a point along a heading in degrees, each coordinate rounded half to even.</summary>
    public static (int X, int Z) CellInFront(float x, float z, float rotation)
    {
        float theta = rotation * 0.017453292f;
        float ax = x + MathF.Sin(theta), az = z + MathF.Cos(theta);
        return (RoundHalfEvenToWire(ax), RoundHalfEvenToWire(az));
    }

    /// <summary>Rounded to the nearest whole number, halves to even, in double precision; a value with no 32-bit form gives -2147483648.</summary>
    public static int RoundHalfEvenToWire(float value)
    {
        double r = Math.Round((double)value, MidpointRounding.ToEven);
        return double.IsNaN(r) || r >= 2147483648.0 || r < -2147483648.0 ? int.MinValue : (int)r;
    }

    /// <summary>
    /// Asks for the chosen building (in its orientation) on the marker's cell. With nothing chosen it asks
    /// nothing: the server could only refuse, in an error window, what the build bar already says to do.
    /// </summary>
    public void Build()
    {
        var online = onlineSystem?.Alive();
        var marker = BuildPosObj?.Alive();
        if (online == null || marker == null || CurChooesBuildingID < 0) return;
        var at = marker.Position;
        online.Send(new BuildRequest(PlayerManager.myID, FixedPoint.RoundHalfUpToWire(at.X), FixedPoint.RoundHalfUpToWire(at.Z), CurChooesBuildingID + CurRotationNum));
    }

    // ---- the building stood at ----------------------------------------------------------------------

    public void AddMaterial(int num) =>
        onlineSystem?.Alive()?.Send(new AddMaterialRequest(PlayerManager.myID, CurOperateBuildingX, CurOperateBuildingZ, num));

    public void AddPlayerPermissions(InputField text)
    {
        if (ParsePlayerId(text) is { } id)
            onlineSystem?.Alive()?.Send(new PermissionGrant(PlayerManager.myID, CurOperateBuildingX, CurOperateBuildingZ, id));
    }

    public void RemovePlayerPermissions(InputField text)
    {
        if (ParsePlayerId(text) is { } id)
            onlineSystem?.Alive()?.Send(new PermissionRevoke(PlayerManager.myID, CurOperateBuildingX, CurOperateBuildingZ, id));
    }

    /// <summary>The decimal player id typed in a field, or null when it holds none.</summary>
    private static int? ParsePlayerId(InputField? field) =>
        field != null && int.TryParse(field.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : null;

    public void SendopenPlayerPermissionsWindow() =>
        onlineSystem?.Alive()?.Send(new PermissionsQuery(PlayerManager.myID, CurOperateBuildingX, CurOperateBuildingZ));

    public void SendopenMaintainWindow() =>
        onlineSystem?.Alive()?.Send(new MaintainQuery(PlayerManager.myID, CurOperateBuildingX, CurOperateBuildingZ));

    public void BuildingUse() =>
        onlineSystem?.Alive()?.Send(new BuildingEnter(PlayerManager.myID, CurOperateBuildingX, CurOperateBuildingZ));

    public void ExitBuilding() =>
        onlineSystem?.Alive()?.Send(new BuildingExit(PlayerManager.myID, CurOperateBuildingX, CurOperateBuildingZ));

    // ---- the server's answers -----------------------------------------------------------------------

    public void OpenMaintainWindow(int num, int setHP)
    {
        var window = maintainWindow?.Alive();
        if (window == null) return;
        SetText(window, MaterialTextName, num.ToString(CultureInfo.InvariantCulture));
        SetText(window, HealthTextName, setHP.ToString(CultureInfo.InvariantCulture));
        MyPlayerController.CanMove = false;
        window.SetActive(true);
        Log.Debug($"维护窗口: 材料 {num} 血量 {setHP}");
    }

    public void OpenPlayerPermissionsWindow(IReadOnlyList<int> playerids)
    {
        ArgumentNullException.ThrowIfNull(playerids);
        var window = PermissionsWindow?.Alive();
        if (window == null) return;
        var list = new StringBuilder();
        foreach (int id in playerids) list.Append("玩家ID:").Append(id.ToString(CultureInfo.InvariantCulture)).Append("\r\n ");
        SetText(window, ListTextName, list.ToString());
        MyPlayerController.CanMove = false;
        window.SetActive(true);
    }

    public void ChangeUseBuildingButton(bool isuse)
    {
        UseBuildingButton?.Alive()?.SetActive(!isuse);
        ExitBuildingButton?.Alive()?.SetActive(isuse);
    }

    /// <summary>Closes a building window and lets the player walk again.</summary>
    public static void CloseWindow(Node? window)
    {
        window?.Alive()?.SetActive(false);
        MyPlayerController.CanMove = true;
    }

    private static void SetText(Node window, string name, string content)
    {
        var text = window.Child(name)?.GetComponent<Text>();
        if (text != null) text.Content = content;
    }

    /// <summary>The buildings' messages: the maintenance state (asked for, and after material was added) and the permissions list.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<MaintainInfo>(m => online.LookUpBuildingSystem()?.OpenMaintainWindow(m.Num, m.HP));
        online.Register<MaintainUpdate>(m => online.LookUpBuildingSystem()?.OpenMaintainWindow(m.Num, m.HP));
        online.Register<PermissionsList>(m => online.LookUpBuildingSystem()?.OpenPlayerPermissionsWindow(m.PlayerIds));
    }
}
