using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Building;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Scenes;

/// <summary>
/// The play scene's building: the system "建造系统" with the marker "建造位置" (its child "建造物" holds the
/// preview) and the preview's judge, and on the canvas "UI" the layer "普通模式UI" holding the build
/// button, the build-mode bar "建造模式" (a button per building, the cost and placement lines, the
/// orientation, build and leave controls), the operation window
/// "建筑操作窗口", the enter and leave controls "使用建筑" and "离开建筑", the maintenance window
/// "维护窗口" and the permissions window "权限窗口".
/// </summary>
public static class BuildingSceneBuilder
{
    public const string Layer = "普通模式UI";
    public const string BuildBar = "建造模式";
    public const string MaintainWindowName = "维护窗口";
    public const string PermissionsWindowName = "权限窗口";
    public const string CostLineName = "建筑说明";
    public const string ReasonLineName = "建造提示";

    /// <summary>The amounts of material the maintenance window's two buttons add.</summary>
    public const int SmallAmount = 1, LargeAmount = 5;

    private const float WindowWidth = 460f, WindowHeight = 320f;

    public static BuildingSystem Build(Scene scene, Node ui, Blocks blocks)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ui);
        var node = scene.CreateNode(SceneNames.BuildingSystem);
        var marker = node.AddChild("建造位置");
        marker.AddChild(BuildingSystem.PreviewName);
        // A plate on the ground of the marked cell. The marker stands 0.8 above a player on the ground (at
        // height 1) and half a cell south of the cell's centre.
        var plate = Backdrop.Prop(marker, "格子", PrimitiveType.Cube, new Vector3(0, -1.77f, 0.5f), new Vector3(0.98f, 0.04f, 0.98f), BuildPreview.Idle);
        marker.SetActive(false);
        var system = node.AddComponent(new BuildingSystem { blocks = blocks, BuildPosObj = marker });

        var layer = UiKit.Layer(ui, Layer);
        var bar = BuildModeBar(layer, system, ui);
        node.AddComponent(new BuildPreview
        {
            buildings = system,
            Plate = plate.GetComponent<MeshRenderer>(),
            CostText = bar.Child(CostLineName)?.GetComponent<Text>(),
            ReasonText = bar.Child(ReasonLineName)?.GetComponent<Text>(),
        });
        UiKit.Button(layer, "建造按钮", "建造", Place.At(1f, 0f, -20, 434, 102, 44), onClick: () =>
        {
            system.StartBuildMode();
            bar.SetActive(true);
            ShowWeaponControls(ui, false);
        });

        // Above the weapon bar and the build-mode bar, beside each other: what can be done at the building stood at.
        var operate = UiKit.Row(layer, "建筑操作窗口", Place.At(0.5f, 1f, -110, -224, 320, 60), spacing: 16f);
        UiKit.Button(operate, "维护", "维护", Place.Sized(150, 52), onClick: system.SendopenMaintainWindow);
        UiKit.Button(operate, "权限", "权限", Place.Sized(150, 52), onClick: system.SendopenPlayerPermissionsWindow);
        operate.SetActive(false);
        system.UseBuildingButton = UiKit.Button(layer, "使用建筑", "进入建筑", Place.At(0.5f, 1f, 170, -224, 200, 60), Theme.Accent, system.BuildingUse).Node;
        system.UseBuildingButton.SetActive(false);
        system.ExitBuildingButton = UiKit.Button(layer, "离开建筑", "离开建筑", Place.At(0.5f, 1f, 170, -224, 200, 60), Theme.Accent, system.ExitBuilding).Node;
        system.ExitBuildingButton.SetActive(false);

        system.maintainWindow = MaintainWindow(layer, system);
        system.PermissionsWindow = PermissionsWindow(layer, system);
        return system;
    }

    /// <summary>
    /// The weapon bar and the fire button make way for the build-mode bar at the bottom of the view while
    /// building (found when build mode opens or closes: the HUD is built after this).
    /// </summary>
    private static void ShowWeaponControls(Node ui, bool shown)
    {
        ui.FindChild("HUD/" + WeaponBarBuilder.BarName)?.SetActive(shown);
        ui.FindChild("HUD/开火")?.SetActive(shown);
    }

    /// <summary>
    /// The build-mode bar at the bottom: one button per building; under them the chosen building's cost as
    /// held/needed and, under that, whether the marked cell takes it (<see cref="BuildPreview"/>); then the
    /// orientation, build and leave controls.
    /// </summary>
    private static Node BuildModeBar(Node layer, BuildingSystem system, Node ui)
    {
        var bar = UiKit.Box(layer, BuildBar, Place.At(0.5f, 1f, 0, -24, 820, 190));
        var choices = UiKit.Row(bar, "建筑列表", Place.At(0.5f, 0f, 0, 0, 820, 60), spacing: 8f);
        // A dark band under the two lines keeps them readable over any ground.
        UiKit.Panel(bar, "说明底", Place.At(0.5f, 0f, 0, 62, 640, 62), new Color(0f, 0f, 0f, 0.5f)).GetComponent<Image>()!.RaycastTarget = false;
        var cost = UiKit.Label(bar, CostLineName, BuildPreview.NothingChosen, Place.At(0.5f, 0f, 0, 62, 800, 32), Theme.BodySize - 2, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        cost.Outline = true;
        var reason = UiKit.Label(bar, ReasonLineName, "", Place.At(0.5f, 0f, 0, 93, 800, 30), Theme.BodySize - 2, Theme.Warning, TextAnchor.MiddleCenter, bold: true);
        reason.Outline = true;
        foreach (var kind in BuildingCatalogue.Default.Buildings)
            UiKit.Button(choices, kind.Tile.ToString(CultureInfo.InvariantCulture), kind.Name, Place.Sized(124, 56), Theme.ButtonSecondary, () => system.ChooesBuilding(kind.Tile));
        var actions = UiKit.Row(bar, "建造操作", Place.At(0.5f, 1f, 0, 0, 600, 64), spacing: 16f);
        UiKit.Button(actions, "旋转", "旋转 (R)", Place.Sized(170, 60), onClick: system.ChooesBuildingRotation);
        UiKit.Button(actions, "确认建造", "建造", Place.Sized(170, 60), Theme.Accent, system.Build);
        UiKit.Button(actions, "退出建造", "退出建造", Place.Sized(170, 60), Theme.ButtonSecondary, () =>
        {
            system.CloseBuildMode();
            bar.SetActive(false);
            ShowWeaponControls(ui, true);
        });
        bar.SetActive(false);
        return bar;
    }

    /// <summary>A window frame centred on a full-size root, with its title and a close control that lets the player walk again.</summary>
    private static Node Window(Node layer, string name, string title)
    {
        var root = UiKit.Layer(layer, name);
        UiKit.Fill(root, "遮罩", Theme.Backdrop);
        var frame = UiKit.Panel(root, "窗口", Place.At(0.5f, 0.5f, 0, 0, WindowWidth, WindowHeight), Theme.Panel, ImageShape.RoundedRectangle, Theme.PanelBorder);
        var titleBar = UiKit.Panel(frame, "标题栏", Place.At(0.5f, 0f, 0, 0, WindowWidth, WindowOptions.TitleBarHeight), Theme.TitleBar, ImageShape.RoundedRectangle);
        UiKit.Label(titleBar, "标题", title, Place.At(0.5f, 0.5f, 0, 0, WindowWidth - 120, 40), Theme.HeadingSize * 0.85f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        UiKit.Button(titleBar, "关闭", "关闭", Place.At(1f, 0.5f, -8, 0, 72, 36), Theme.ButtonSecondary, () => BuildingSystem.CloseWindow(root));
        root.SetActive(false);
        return root;
    }

    /// <summary>Rows of the windows, from the middle of the screen: y is the row's centre below the window's centre.</summary>
    private static Place Row(float x, float y, float w, float h) => Place.At(0.5f, 0.5f, x, y, w, h);

    private static Node MaintainWindow(Node layer, BuildingSystem system)
    {
        var root = Window(layer, MaintainWindowName, "建筑维护");
        float top = -WindowHeight / 2 + WindowOptions.TitleBarHeight;
        UiKit.Label(root, "材料标签", "材料", Row(-110, top + 50, 160, 44), Theme.BodySize, Theme.TextDim, TextAnchor.MiddleLeft);
        UiKit.Label(root, BuildingSystem.MaterialTextName, "0", Row(60, top + 50, 200, 44), Theme.HeadingSize, Theme.Accent, TextAnchor.MiddleRight, bold: true);
        UiKit.Label(root, "血量标签", "耐久", Row(-110, top + 104, 160, 44), Theme.BodySize, Theme.TextDim, TextAnchor.MiddleLeft);
        UiKit.Label(root, BuildingSystem.HealthTextName, "0", Row(60, top + 104, 200, 44), Theme.HeadingSize, Theme.StatusGreen, TextAnchor.MiddleRight, bold: true);
        UiKit.Label(root, "提示", "添加材料会修复建筑，并在材料耗尽前阻止损坏", Row(0, top + 150, 420, 30), Theme.SmallSize, Theme.TextDim, TextAnchor.MiddleCenter);
        UiKit.Button(root, "添加材料", $"添加 {SmallAmount} 份", Row(-105, top + 210, 190, 56), onClick: () => system.AddMaterial(SmallAmount));
        UiKit.Button(root, "添加更多材料", $"添加 {LargeAmount} 份", Row(105, top + 210, 190, 56), onClick: () => system.AddMaterial(LargeAmount));
        return root;
    }

    private static Node PermissionsWindow(Node layer, BuildingSystem system)
    {
        var root = Window(layer, PermissionsWindowName, "建筑权限");
        float top = -WindowHeight / 2 + WindowOptions.TitleBarHeight;
        var list = UiKit.Panel(root, "列表底", Row(0, top + 70, 420, 120), new Color(0f, 0f, 0f, 0.3f));
        list.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Label(root, BuildingSystem.ListTextName, "", Row(0, top + 70, 400, 112), Theme.BodySize, Theme.Text, TextAnchor.UpperLeft);
        var id = UiKit.Input(root, "玩家ID输入", "输入玩家ID", Row(0, top + 160, 420, 44), characterLimit: 11, type: InputContentType.IntegerNumber);
        UiKit.Button(root, "添加权限", "添加权限", Row(-105, top + 224, 190, 52), onClick: () => system.AddPlayerPermissions(id));
        UiKit.Button(root, "移除权限", "移除权限", Row(105, top + 224, 190, 52), Theme.ButtonSecondary, () => system.RemovePlayerPermissions(id));
        return root;
    }
}
