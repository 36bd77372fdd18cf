using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.World;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.UI;

/// <summary>
/// The play scene's pop-up windows and social actions: each action sends one request, and each window
/// shows the server's answer. The server decides every outcome; nothing here keeps state of its own
/// beyond the texts the windows show.
/// </summary>
#pragma warning disable CA1051, IDE1006 // scene-wired fields and the operation names the scene's buttons use
public sealed partial class GameUI
{
    public const float ChatOpenSeconds = 30f;
    public const float NoticeOpenSeconds = 10f;
    public const float TeleportAnswerSeconds = 10f;

    public static readonly Color TeleportSent = new(0f, 1f, 0f, 1f);
    public static readonly Color TeleportFailed = new(1f, 0f, 0f, 1f);

    public Node? DeadWindow;
    public Text? AttackPlayer;
    public Text? AttackPlayerKillplayer;
    public Text? AttackPlayerKillAi;
    public Node? ChatWindow;

    /// <summary>The chat lines, each node with a text widget; index 0 is the newest.</summary>
    public List<Node> CharList = [];

    public Node? ChatObj;
    public Node? ChatTooLongWindow;
    public Node? PurificationBoxWindow;
    public Text? PurificationBoxText;
    public Node? TPacceptWindow;
    public Text? TpInfo;
    public Node? KillWindow;
    public Text? KillPlayer;
    public Text? KilledPlayer;
    public Node? AirDropBoxWindow;
    public Text? AirDropBoxInfo;
    public Node? LootBox;
    public Node? AdsWindow;
    public Text? AdsBackInfo;
    public Node? SignInWindow;
    public Text? SignInText;
    public Node? LevelUpWindow;
    public Node? helpWindow;
    public Text? GameID;
    public Text? PlayerLoseMoney;

    /// <summary>The chat's keys, which keep the back key that cancels typing from asking to leave.</summary>
    public GameWindowKeys? chatKeys;

    private OnlineSystem? network;

    private bool BackKeyTakenByChat => chatKeys.Alive()?.TakesBackKey == true;

    /// <summary>The network component on the persistent node, found when first needed.</summary>
    private OnlineSystem? Network
    {
        get
        {
            if (!network.Exists()) network = Host.Find(SceneNames.NetworkBase)?.GetComponent<OnlineSystem>();
            return network.Alive();
        }
    }

    // ---- actions ----------------------------------------------------------------------------------

    /// <summary>Opens the settings window, which lives on the persistent network node.</summary>
    public void OpenSettings() => SettingsWindow.OpenIn(Host);

    public void SendReSpawn() => Network?.Send(new RespawnRequest(PlayerManager.myID));

    /// <summary>Disconnects, then ends the application.</summary>
    public void QuitGame()
    {
        Network?.DisConnect();
        Host.Quit();
    }

    /// <summary>Sends the field's text as typed, in the default encoding, with its byte count and a closing zero.</summary>
    public void SendChat(InputField text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Network?.Send(new ChatSend(PlayerManager.myID, text.Text));
    }

    public void GetPurificationBoxPos() => Network?.Send(default(PurificationBoxQuery));

    /// <summary>Asks to be moved beside the player whose numeric id is typed; a text that is no number sends nothing.</summary>
    public void SendTP(InputField text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (TpInfo != null) TpInfo.Content = "发送中...";
        if (!int.TryParse(text.Text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int target))
            return;
        Network?.Send(new TeleportRequest(PlayerManager.myID, target));
    }

    public void SendTpAccept(bool state) => Network?.Send(new TeleportAnswer(PlayerManager.myID, state));

    public void GetAirdropInfo() => Network?.Send(default(AirdropQuery));

    public void SignIn() => Network?.Send(new SignInRequest(PlayerManager.myID));

    // ---- windows opened by the server's messages ---------------------------------------------------

    /// <summary>The death window with the killer's name and counts; a count of −1 shows nothing. Only <see cref="CloseDeathWindow"/> closes it.</summary>
    public void OpenDeadWindow(string PlayerName, int killplayer, int killai)
    {
        SetText(AttackPlayer, "击杀者:" + Shown(PlayerName));
        SetText(AttackPlayerKillplayer, killplayer == -1 ? "" : "击杀者击杀玩家数:\n" + Decimal(killplayer));
        SetText(AttackPlayerKillAi, killai == -1 ? "" : "击杀者击杀丧尸数:\n" + Decimal(killai));
        DeadWindow.Alive()?.SetActive(true);
    }

    public void CloseDeathWindow() => DeadWindow.Alive()?.SetActive(false);

    /// <summary>Shows a chat line as the newest, moving the others down one (the oldest falls off), and keeps the window open 30 seconds more.</summary>
    public void RecvChat(string s)
    {
        var window = ChatWindow.Alive();
        window?.SetActive(true);
        for (int i = CharList.Count - 1; i >= 1; i--)
        {
            var above = LineText(i - 1);
            var line = LineText(i);
            if (above != null && line != null && above.Content.Length > 0) line.Content = above.Content;
        }
        if (CharList.Count > 0) SetText(LineText(0), s);
        StartClosing(window, ChatOpenSeconds);
    }

    private Text? LineText(int index) => CharList[index].Alive()?.GetComponent<Text>();

    public void OpenPurificationBoxPosWindow(string s)
    {
        SetText(PurificationBoxText, s);
        PurificationBoxWindow.Alive()?.SetActive(true);
    }

    /// <summary>The status of an outgoing teleport request; unknown states leave it as it was.</summary>
    public void TPState(int state)
    {
        var (text, colour) = state switch
        {
            1 => ("发送成功！", TeleportSent),
            2 => ("发送失败：对方不在线！", TeleportFailed),
            3 => ("发送发生错误", TeleportFailed),
            _ => ((string?)null, default(Color)),
        };
        if (text == null || TpInfo == null) return;
        TpInfo.Content = text;
        TpInfo.Color = colour;
    }

    /// <summary>Another player asks to come over: the window with its filling bar stays 10 seconds unless answered.</summary>
    public void TpAcceptWindow(int ID)
    {
        var window = TPacceptWindow.Alive();
        if (window == null) return;
        SetText(ChildOf(window, 0)?.GetComponent<Text>(), "玩家:" + Decimal(ID) + "(数字ID)\n请求传送");
        var bar = ChildOf(window, 3)?.GetComponent<timer>();
        if (bar != null)
        {
            bar.SetTime = TeleportAnswerSeconds;
            bar.CurTime = 0f;
            if (bar.slider != null) bar.slider.Value = 0f;
        }
        StartClosing(window, TeleportAnswerSeconds);
        window.SetActive(true);
    }

    public void openKillWindow(string a, string b)
    {
        SetText(KillPlayer, Shown(a));
        SetText(KilledPlayer, Shown(b));
        var window = KillWindow.Alive();
        window?.SetActive(true);
        StartClosing(window, NoticeOpenSeconds);
    }

    /// <summary>Where the last high-grade loot box dropped (x = −1: none yet), with its marker on the minimap.</summary>
    public void OpenAirdropInfoWindow(int x, int z)
    {
        var marker = LootBox.Alive();
        if (x == -1)
        {
            SetText(AirDropBoxInfo, "当前没有高级战利品资源数据");
            marker?.SetActive(false);
        }
        else
        {
            SetText(AirDropBoxInfo, "最后一次收到高级战利品箱位置：\n" + Decimal(x) + "-" + Decimal(z));
            if (marker != null)
            {
                marker.SetActive(true);
                // Placed as the purification box markers are: x and z over the world's width, times the map's 200.
                var rect = marker.GetComponent<RectTransform>();
                if (rect != null) rect.AnchoredPosition = MinimapPlace.FromCorner(x, z, MinimapPlace.WorldSize(WorldGenerator.blockLength, WorldGenerator.blockNum));
            }
        }
        AirDropBoxWindow.Alive()?.SetActive(true);
    }

    /// <summary>The server's answer to a watched advertisement; other states show nothing.</summary>
    public void AdsBack(int state)
    {
        string? text = state switch
        {
            1 => "你获得了1000游戏币,每隔4小时看广告可以获得一次广告奖励",
            0 => "每隔4小时看广告可以获得一次广告奖励，当前时间还不够~",
            _ => null,
        };
        if (text == null) return;
        SetText(AdsBackInfo, text);
        AdsWindow.Alive()?.SetActive(true);
    }

    /// <summary>The sign-in answer's text; the window itself is opened and closed by its buttons.</summary>
    public void SignInInfo(int state, int day, int value)
    {
        string? text = state switch
        {
            0 or 1 => "签到成功！ 当前连续签到" + Decimal(day) + "天\n 获得游戏币:" + Decimal(value),
            2 => "已经签到过啦",
            3 => "",
            _ => null,
        };
        if (text != null) SetText(SignInText, text);
    }

    public void openLevelUpWindow()
    {
        var window = LevelUpWindow.Alive();
        StartClosing(window, NoticeOpenSeconds);
        window?.SetActive(true);
    }

    private static Node? ChildOf(Node window, int index) => index < window.Children.Count ? window.Children[index] : null;

    private static void StartClosing(Node? window, float seconds)
    {
        var closer = window?.GetComponent<WaitClose>();
        if (closer != null) closer.CloseTime = seconds;
    }

    private static void SetText(Text? text, string content)
    {
        if (text.Exists()) text!.Content = content;
    }

    /// <summary>A name from a fixed-width field, without the zero bytes that pad it.</summary>
    private static string Shown(string name) => (name ?? "").TrimEnd('\0');

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
#pragma warning restore CA1051, IDE1006
