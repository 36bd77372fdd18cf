/*
 * Keeps node and scene names as constants, so that the code that creates a node and the code that
 * looks it up by name use the same string.
 */
namespace Holdout.Game.Scenes;

/// <summary>The names of the game's scenes and of the nodes components find each other by.</summary>
public static class SceneNames
{
    public const string Login = "LoginScene";
    public const string Game = "GameScene";
    public const string Start = "Start";

    public const string NetworkBase = "网络系统基础";
    public const string LoginSystemPath = "网络/登录系统";
    public const string Ui = "UI";
    /// <summary>
    /// A path of node names from parent to child, split by slashes. Its first step repeats the
    /// value of Ui, so renaming that canvas means changing both.
    /// </summary>
    public const string AnnouncementText = "UI/Panel/背景/公告/内容";
    public const string ConnectWindow = "正在连接服务器";
    public const string ConnectionStatus = "连接状态";
    public const string DisconnectWindow = "断网窗口";
    public const string SceneBlock = "SceneBlock";
    public const string PlayerList = "玩家列表";
    public const string PlayerController = "玩家控制器";
    public const string EnemyList = "敌人列表";
    public const string AttackSystem = "攻击系统";
    public const string BuildingSystem = "建造系统";
    public const string StoreSystem = "商店系统";
    public const string StoreWindow = "商店界面";
    public const string LootBoxSystem = "战利品系统";
    public const string WeatherSystem = "天气系统";
}
