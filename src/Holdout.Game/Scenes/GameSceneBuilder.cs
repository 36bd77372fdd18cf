using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// "GameScene": the camera and sun, the world root "SceneBlock", the containers of players and enemies,
/// the nodes of the game's systems, the HUD canvas "UI" with the joystick, the connection status and the
/// disconnection window "断网窗口", and the store's own canvas "商店界面".
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Backdrop.MainCamera(scene, new Vector3(8, 11, -1), new Vector3(50, 0, 0), new Color(0.45f, 0.55f, 0.65f));
        Backdrop.Sun(scene, new Vector3(50, 30, 0), 1f, new Color(0.4f, 0.4f, 0.42f));
        // Far ground under the streamed chunks, so the horizon is never empty.
        Backdrop.Prop(scene.CreateNode("远景"), "远景地面", Holdout.Engine.Rendering.PrimitiveType.Plane, new Vector3(0, -0.05f, 0), new Vector3(4000, 1, 4000), new Color(0.25f, 0.3f, 0.2f));

        foreach (var name in new[]
        {
            SceneNames.SceneBlock, SceneNames.PlayerList, SceneNames.PlayerController, SceneNames.EnemyList,
            SceneNames.AttackSystem, SceneNames.BuildingSystem, SceneNames.StoreSystem, SceneNames.LootBoxSystem,
            SceneNames.WeatherSystem,
        })
        {
            scene.CreateNode(name);
        }

        var ui = UiKit.Canvas(scene, SceneNames.Ui);
        var hud = UiKit.Layer(ui, "HUD");
        UiKit.Joystick(hud, "摇杆", 0f, 1f, 60, -60, 220);
        var status = UiKit.Label(hud, SceneNames.ConnectionStatus, "服务器未连接", 1f, 0f, -20, 16, 260, 30, Theme.BodySize, Theme.StatusRed, TextAnchor.MiddleRight, bold: true);
        status.Outline = true;

        var disconnected = UiKit.Window(ui, SceneNames.DisconnectWindow, "连接已断开", 460, 220, closable: false);
        var content = UiKit.ContentOf(disconnected);
        UiKit.Label(content, "提示", "与服务器的连接已断开。", 0.5f, 0f, 0, 10, 400, 60, Theme.BodySize, Theme.Text, TextAnchor.MiddleCenter);
        UiKit.Button(content, "返回登录", "返回登录", 0.5f, 1f, 0, -10, 180, 48);
        disconnected.SetActive(false);

        UiKit.Canvas(scene, SceneNames.StoreWindow, sortOrder: 1);
        scene.CreateNode("排行榜").AddComponent(new Holdout.Game.Platform.PlatformRankList());
    }
}
