using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Combat;
using Holdout.Game.Enemies;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Settings;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol;

namespace Holdout.Game.Scenes;

/// <summary>
/// "GameScene": the camera and sun, the world root "SceneBlock", the containers of players and enemies,
/// the nodes of the game's systems, the HUD canvas "UI" with the joystick, the connection status and the
/// disconnection window "断网窗口", the store's own canvas "商店界面", and the bag "背包窗口".
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// The camera's height at its farthest zoom, downward pitch and vertical field of view. The follow rule
    /// puts the camera right above the player when walking north and 8 units behind when walking south (at
    /// that zoom; nearer, every distance shrinks alike); from this high and this steep both keep the player
    /// in the middle third of the screen.
    /// </summary>
    public const float CameraHeight = 19f;

    public const float CameraPitch = 78f;

    public const float CameraFieldOfView = 70f;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // At the height the follow rule keeps at the starting zoom, so the camera settles at once.
        var camera = Backdrop.MainCamera(scene, new Vector3(8, 1f + (CameraHeight - 1f) * CameraMove.DefaultZoom, 4), new Vector3(CameraPitch, 0, 0), new Color(0.45f, 0.55f, 0.65f));
        camera.FieldOfView = CameraFieldOfView;
        var sun = Backdrop.Sun(scene, new Vector3(50, 30, 0), WeatherSystem.SunIntensity[0], new Color(0.4f, 0.4f, 0.42f));
        // Far ground under the streamed chunks, so the horizon is never empty.
        Backdrop.Prop(scene.CreateNode("远景"), "远景地面", PrimitiveType.Plane, new Vector3(0, -0.3f, 0), new Vector3(4000, 1, 4000), new Color(0.22f, 0.27f, 0.18f));

        var blocks = TileTemplates.Build(TileCatalogue.Default);
        scene.CreateNode(SceneNames.SceneBlock).AddComponent(new WorldGenerator { block = TileTemplates.Chunk(blocks) });
        var controllerNode = scene.CreateNode(SceneNames.PlayerController);
        foreach (var name in new[] { SceneNames.PlayerList })
        {
            scene.CreateNode(name);
        }

        scene.CreateNode(SceneNames.EnemyList).AddComponent(new EnemySystem { EnemyObj = EnemyTemplates.Build(EnemyCatalogue.Default) });
        ZombieWarningBuilder.Build(scene);
        var attackNode = scene.CreateNode(SceneNames.AttackSystem);
        var attack = attackNode.AddComponent(new AttackSystem
        {
            Ammolist = CombatTemplates.Projectiles(ItemCatalogue.Default),
            items = Items.Items.Default,
            FireFX = CombatTemplates.MuzzleFlash(),
        });

        var ui = UiKit.Canvas(scene, SceneNames.Ui);
        var gameUi = ui.AddComponent(new GameUI());
        // The whole view is covered only while the ground under the player is missing; neighbours still
        // on their way show as the small badge in the corner. The mask lies under the HUD, which stays in use.
        var mask = UiKit.Layer(ui, "地图遮罩");
        UiKit.Fill(mask, "遮罩", new Color(0.05f, 0.06f, 0.05f, 0.92f));
        UiKit.Label(mask, "提示", "正在加载地图...", 0.5f, 0.5f, 0, 0, 600, 60, Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        var hud = UiKit.Layer(ui, "HUD");
        var stick = UiKit.Joystick(hud, "摇杆", 0f, 1f, 60, -60, 220);
        camera.Node.AddComponent(new CameraMove { CameraJoystick = stick, Height = CameraHeight - 1f });
        var aim = controllerNode.AddComponent(new PlayerAim());
        var controller = controllerNode.AddComponent(new MyPlayerController { joystick1 = stick, aim = aim });
        var crosshair = CrosshairBuilder.Build(scene, aim);
        attack.hitMarker = HitMarkerBuilder.Build(crosshair.Node, aim);
        controllerNode.AddComponent(new FlashlightKey { controller = controller });
        FlashlightButton(hud, controller);
        attackNode.AddComponent(new AttackInput { attackSystem = attack, fireButton = FireButton(hud) });
        var status = UiKit.Label(hud, SceneNames.ConnectionStatus, "服务器未连接", 1f, 0f, -20, 16, 260, 30, Theme.BodySize, Theme.StatusRed, TextAnchor.MiddleRight, bold: true);
        status.Outline = true;
        var weatherIcon = WeatherBadge(hud);
        // Building: the system with its marker, and the build, operation and maintenance controls over the HUD.
        BuildingSceneBuilder.Build(scene, ui, blocks);
        var attributes = AttributeWindowBuilder.Build(scene, ui);
        HudBuilder.Build(ui, hud, gameUi, attributes, attack);
        PlayTimeNoticeBuilder.Build(scene, hud);
        GameWindowsBuilder.Build(scene, ui, hud, gameUi, gameUi.PurificationBoxObjParent?.Parent);
        ActionShortcuts(ui, hud);

        // Under the risk zone, clear of the store button and the minimap at the top right.
        var loading = UiKit.Panel(ui, "loadingMap", 0.5f, 0f, 0, 82, 190, 40, new Color(0.08f, 0.09f, 0.08f, 0.75f), border: new Color(1, 1, 1, 0.25f));
        loading.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.FillLabel(loading, "提示", "正在加载地图...", Theme.BodySize * 0.85f, Theme.Text, TextAnchor.MiddleCenter);
        gameUi.loadingMap = loading;
        ui.AddComponent(new MapLoadingOverlay { mask = mask });

        var disconnected = UiKit.Window(ui, SceneNames.DisconnectWindow, "连接已断开", 460, 220, closable: false);
        var content = UiKit.ContentOf(disconnected);
        UiKit.Label(content, "提示", "与服务器的连接已断开。", 0.5f, 0f, 0, 10, 400, 60, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        UiKit.Button(content, "返回登录", "返回登录", 0.5f, 1f, 0, -10, 180, 48, onClick: gameUi.BackLogin);
        disconnected.SetActive(false);

        // The store and the loot boxes, with their systems, windows and buttons.
        TradeSceneBuilder.Build(scene, hud);
        BagWindowBuilder.Build(scene, ui, hud);
        scene.CreateNode("排行榜").AddComponent(new PlatformRankList());

        var weatherNode = scene.CreateNode(SceneNames.WeatherSystem);
        var sunny = weatherNode.AddChild("晴天效果");
        var lightRain = weatherNode.AddChild("小雨效果");
        lightRain.AddComponent(new RainEffect { Drops = 120 });
        lightRain.SetActive(false);
        var heavyRain = weatherNode.AddChild("大雨效果");
        heavyRain.AddComponent(new RainEffect { Drops = 320, Speed = 24f });
        heavyRain.SetActive(false);
        weatherNode.AddComponent(new WeatherSystem
        {
            Sun = sun.Node,
            WeatherImage = weatherIcon,
            WeatherImageList =
            [
                new WeatherIcon(new Color(0.95f, 0.7f, 0.2f), "晴", GameIcons.Sunny),
                new WeatherIcon(new Color(0.35f, 0.55f, 0.8f), "雨", GameIcons.Rain),
                new WeatherIcon(new Color(0.25f, 0.3f, 0.5f), "暴", GameIcons.HeavyRain),
            ],
            WeatherList = [sunny, lightRain, heavyRain],
            NightIcon = new WeatherIcon(new Color(0.9f, 0.9f, 0.75f), "晴", GameIcons.ClearNight),
        });
    }

    /// <summary>The keys and pad buttons that stand for the build, use and map buttons (and the back key's way out of build mode).</summary>
    private static void ActionShortcuts(Node ui, Node hud)
    {
        string layer = BuildingSceneBuilder.Layer + "/";
        ui.AddComponent(new ActionButtons
        {
            OpenBuildMode = ui.FindChild(layer + "建造按钮")?.GetComponent<Button>(),
            ConfirmBuild = ui.FindChild(layer + BuildingSceneBuilder.BuildBar + "/建造操作/确认建造")?.GetComponent<Button>(),
            BuildModeBar = ui.FindChild(layer + BuildingSceneBuilder.BuildBar),
            UseBuilding = ui.FindChild(layer + "使用建筑")?.GetComponent<Button>(),
            LeaveBuilding = ui.FindChild(layer + "离开建筑")?.GetComponent<Button>(),
            Minimap = hud.FindChild(MinimapBuilder.Name),
        });
        if (ui.GetComponent<GameUI>() is { } gameUi) gameUi.LeaveBuildMode = ui.FindChild(layer + BuildingSceneBuilder.BuildBar + "/建造操作/退出建造")?.GetComponent<Button>();
        if (ui.FindChild(layer + BuildingSceneBuilder.BuildBar + "/建造操作/旋转/Text")?.GetComponent<Text>() is { } rotate)
            rotate.Node.AddComponent(new BindingHint { Action = GameAction.Rotate, Caption = rotate, Prefix = "旋转 (", Suffix = ")" });
    }

    /// <summary>The round flashlight button "手电筒" at the bottom right, within the right thumb's reach (F on a keyboard).</summary>
    private static void FlashlightButton(Node hud, MyPlayerController controller)
    {
        var off = new Color(0.18f, 0.2f, 0.24f, 0.8f);
        var button = UiKit.Button(hud, "手电筒", "手电筒", 1f, 1f, -60, -70, 110, 110, off, controller.changeLight);
        var face = button.Node.GetComponent<Image>()!;
        face.Shape = ImageShape.Circle;
        face.Border = new Color(1f, 0.9f, 0.6f, 0.7f);
        button.Node.AddComponent(new FlashlightButtonLight { Off = off, On = new Color(0.78f, 0.6f, 0.22f, 0.92f) });
        var hint = UiKit.Label(button.Node, "快捷键", "F", 0.5f, 1f, 0, -8, 60, 22, Theme.BodySize * 0.7f, new Color(1, 1, 1, 0.6f), TextAnchor.MiddleCenter);
        hint.Node.AddComponent(new BindingHint { Action = GameAction.Flashlight, Caption = hint });
    }

    /// <summary>The round fire button "开火" above the flashlight button: held, it fires (the space bar and the left mouse button too).</summary>
    private static Button FireButton(Node hud)
    {
        var idle = new Color(0.55f, 0.14f, 0.1f, 0.85f);
        var button = UiKit.Button(hud, "开火", "开火", 1f, 1f, -190, -40, 130, 130, idle);
        var face = button.Node.GetComponent<Image>()!;
        face.Shape = ImageShape.Circle;
        face.Border = new Color(1f, 0.75f, 0.6f, 0.7f);
        var hint = UiKit.Label(button.Node, "快捷键", "空格", 0.5f, 1f, 0, -10, 80, 22, Theme.BodySize * 0.7f, new Color(1, 1, 1, 0.6f), TextAnchor.MiddleCenter);
        hint.Node.AddComponent(new BindingHint { Action = GameAction.Fire, Caption = hint });
        return button;
    }

    /// <summary>The weather icon at the top left, with its one-character caption in the child "图标" under it.</summary>
    private static Image WeatherBadge(Node hud)
    {
        // A soft dark disc behind the icon keeps it readable over bright ground.
        UiKit.Panel(hud, "天气底", Place.At(0f, 0f, 14, 6, 60, 60), new Color(0f, 0f, 0f, 0.3f), ImageShape.Circle);
        var icon = UiKit.Icon(hud, "天气图标", GameIcons.Sunny, Place.At(0f, 0f, 20, 12, 48, 48));
        var caption = UiKit.Label(icon.Node, "图标", "晴", Place.At(0.5f, 1f, 0, 22, 52, 22), Theme.SmallSize + 2f, Theme.Text, TextAnchor.MiddleCenter, bold: true);
        caption.Outline = true;
        return icon;
    }
}
