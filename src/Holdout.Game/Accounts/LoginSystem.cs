using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Platform;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Game.Accounts;

/// <summary>
/// The game login with the signed-in store account, the registration of a game account, and the
/// server's answers to both, on the login window's status line. A successful login enters the play scene.
/// </summary>
public sealed class LoginSystem : Component
{
    /// <summary>The shortest and longest object id and session token the server accepts.</summary>
    public const int MinIdLength = 20, MaxIdLength = 30;

    /// <summary>The widths of the account and password fields of <c>RegisterRequest</c>: the input fields hold no more.</summary>
    public const int AccountBytes = 20, PasswordBytes = 20;

    public Text? StateInfo;
    public InputField? account;
    public InputField? password;
    public OnlineSystem? onlineSystem;
    public PlayerManager? playerManager;

    protected override void Start()
    {
        var network = Find(SceneNames.NetworkBase);
        onlineSystem = network?.GetComponent<OnlineSystem>();
        playerManager = network?.GetComponent<PlayerManager>();
    }

    private void Status(string text)
    {
        if (StateInfo.Exists()) StateInfo!.Content = text;
    }

    /// <summary>Logs in to the game server with the signed-in store account's identity.</summary>
    public void Login()
    {
        var user = PlatformLogin.platformUser;
        if (user == null) return;
        string objectId = user.ObjectId, token = user.SessionToken;
        if (objectId.Length is < MinIdLength or > MaxIdLength || token.Length is < MinIdLength or > MaxIdLength)
        {
            Status("进入游戏发生错误");
            return;
        }
        onlineSystem?.Alive()?.Send(new LoginRequest(objectId, token));
        Status("正在登录中....");
    }

    /// <summary>The server's answer to the login.</summary>
    public void LoginState(int ID, Player playerinfo)
    {
        ArgumentNullException.ThrowIfNull(playerinfo);
        if (ID >= 1)
        {
            Status("登录成功 ID:" + ID);
            PlayerManager.myID = ID;
            playerManager?.Alive()?.addPlayerInfo(playerinfo);
            onlineSystem?.Alive()?.Send(new EnterGame(ID));
            Host.Scenes.LoadScene(SceneNames.Game);
            return;
        }
        Status(LoginErrorText(ID));
    }

    public static string LoginErrorText(int code) => code switch
    {
        -1 => "无相关登录账号",
        -2 => "密码错误",
        -3 => "玩家已经在线 请稍后重试",
        -4 => "该号已被封禁",
        -5 => "登录时发生了奇怪的错误 请重试",
        _ => "登录时发生错误" + code,
    };

    /// <summary>Registers a game account with the name and password in the window's fields.</summary>
    public void Register()
    {
        string name = account?.Alive()?.Text ?? "", secret = password?.Alive()?.Text ?? "";
        if (name.Length == 0 || secret.Length == 0)
        {
            Status("账号或密码为空");
            return;
        }
        onlineSystem?.Alive()?.Send(new RegisterRequest(name, secret));
        Status("正在进行注册.等待服务器响应");
    }

    public void RegisterState(int ID) => Status(RegisterText(ID));

    public static string RegisterText(int code) => code switch
    {
        0 => "注册成功！",
        -1 => "注册失败：账号已存在",
        _ => "发生错误 请重试",
    };

    /// <summary>The messages this component owns: the answers to a login and to a registration.</summary>
    internal static void RegisterMessages(OnlineSystem online)
    {
        online.Register<LoginResult>(m =>
        {
            var player = LoginRecord(m, online.Log);
            online.loginSystem?.Alive()?.LoginState(player.ID, player);
        });
        online.Register<RegisterResult>(m => online.loginSystem?.Alive()?.RegisterState(m.Result));
    }

    /// <summary>The login answer as a new record: positions lose their centimetres (integer division).</summary>
    private static Player LoginRecord(LoginResult message, Log log)
    {
        var player = new Player { ID = message.Id };
        if (message.Id < 1)
        {
            log.Debug("玩家登录时发生错误,请重试 错误代码:" + message.Id);
            return player;
        }
        player.nick = message.Nick;
        player.HP = message.HP;
        player.PosX = message.XCentimetres / 100;
        player.PosY = message.YCentimetres / 100;
        player.PosZ = message.ZCentimetres / 100;
        player.Money = message.Money;
        player.Rotation = message.Rotation;
        log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"玩家登录数据   ID:{player.ID}HP :{player.HP}X:{player.PosX}Y:{player.PosY}Z:{player.PosZ}Money:{player.Money}"));
        return player;
    }
}
