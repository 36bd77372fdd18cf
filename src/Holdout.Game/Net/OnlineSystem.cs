using System.Net;
using System.Net.Sockets;
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Accounts;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Game.UI;
using Holdout.Game.World;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Net;

/// <summary>
/// The one network component, on the persistent node "网络系统基础": the TCP connection with its
/// buffers, frames and scrambling, the once-a-second connect cycle with its status texts and windows,
/// the heartbeat and the silence timeout, and the dispatch of every inbound message to its owner.
/// Socket completions run on worker threads and touch only the connection record, under this object's lock.
/// </summary>
public sealed partial class OnlineSystem : Component
{
    /// <summary>Seconds without a heartbeat echo after which the connection is dropped.</summary>
    public const int SilenceTimeoutSeconds = 8;

    public static bool have;
    public static int CurServerGameVersion = -1;
    public static volatile bool bufferIsFull;
    public static long NetTimeDelay;
    public static long NetTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The last announcement the server sent. It is asked for only until the version is known, so a login
    /// scene entered again (through "Start") shows it from here.
    /// </summary>
    public static string? LastAnnouncement;

    public ServerInfo? ServerData;
    public TcpClient? tcp;
    public Text? CurConnectStateText;
    public LoginSystem? loginSystem;
    public PlayerManager? playerManager;
    public WorldGenerator? worldGenerator;
    public WeatherSystem? weatherSystem;
    public MyPlayerController? myPlayerController;
    public bool StartConnect;
    public bool isFirstConnected = true;
    public ErrorSystem? errorSystem;
    public Node? ConnectServerWindow;
    public Node? DisConnectWindow;
    public Text? announcementText;
    public string scene = "";

    /// <summary>The game server's host name or address (a setting).</summary>
    public string ServerHost = "127.0.0.1";

    /// <summary>The game server's port (a setting).</summary>
    public int ServerPort = ClientSettings.DefaultPort;

    /// <summary>The scramble setting used on the wire (a setting).</summary>
    public int ConfiguredSafeCode = ClientSettings.DefaultSafeCode;

    /// <summary>The platform's network reachability query.</summary>
    public Func<string, bool> IsNetworkReachable = NetworkReachability.CanReach;

    /// <summary>Observes every dispatched frame (head, payload, length) before it is handled.</summary>
    internal Action<int, byte[], int>? Dispatched;

    /// <summary>What passed the connection, for the statistics overlay.</summary>
    public TrafficCounters Traffic { get; } = new();

    /// <summary>The protocol inspector's record of messages; it records only while it is open.</summary>
    public ProtocolRecord? Inspector;

    private UtcClock? clock;
    private Log? log;

    // Completions on worker threads may outlive the node, so the clock and log are kept from creation.
    private long NowSeconds => clock!.UnixSeconds;

    private long NowMilliseconds => clock!.UnixMilliseconds;

    // ---- life ---------------------------------------------------------------------------------

    protected override void Awake()
    {
        clock = Host.Clock;
        log = Host.Log;
        if (have) Destroy(Node);
        Host.Scenes.DontDestroyOnLoad(Node);
    }

    protected override void Start()
    {
        have = true;
        if (ServerData == null)
        {
            ServerData = new ServerInfo();
            ServerData.Init();
        }
        if (Replay != null)
        {
            StartReplay(Replay);
            return;
        }
        var address = Resolve(ServerHost);
        if (address == null)
        {
            Log.Error($"无法解析服务器地址: {ServerHost}");
            return;
        }
        ServerData.Ip = address;
        ServerData.Port = ServerPort;
        ServerData.SafeCode = ConfiguredSafeCode;
        AutoConnectServer();
    }

    /// <summary>The first address of the host, IPv4 preferred, as text; null when it cannot be resolved.</summary>
    private static string? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal.ToString();
        try
        {
            var all = Dns.GetHostAddresses(host);
            var chosen = Array.Find(all, a => a.AddressFamily == AddressFamily.InterNetwork) ?? (all.Length > 0 ? all[0] : null);
            return chosen?.ToString();
        }
        catch (SocketException)
        {
            return null;
        }
    }

    protected override void Update()
    {
        ParseCommand();
        Check();
    }

    protected override void OnDestroy()
    {
        if (ServerData != null) DisConnect();
    }

    // ---- the one-second cycle -----------------------------------------------------------------

    private Action? cycle;

    public void AutoConnectServer()
    {
        Invoke(cycle ??= AutoConnectServer, 1f);
        var data = ServerData!;
        switch (data.ConnectState)
        {
            case SOCKET_STATE.DisConnect:
                SetStatus("服务器未连接");
                if (scene == SceneNames.Login)
                {
                    ShowConnectWindow(true);
                    ConnectServer();
                }
                else if (scene == SceneNames.Game)
                {
                    DisConnectWindow?.Alive()?.SetActive(true);
                }
                break;
            case SOCKET_STATE.ConnectTry:
                if (CurConnectStateText.Exists())
                {
                    ShowConnectWindow(true);
                    SetStatus("服务器正在尝试连接");
                }
                break;
            case SOCKET_STATE.Connect:
                if (NowSeconds - NetTime > SilenceTimeoutSeconds) DisConnect();
                if (CurServerGameVersion == -1)
                {
                    Send(new VersionQuery());
                    Send(new AnnouncementQuery());
                }
                SetStatus("服务器已连接");
                ShowConnectWindow(false);
                sendHeartPack(1);
                break;
        }
    }

    private void SetStatus(string text)
    {
        if (!CurConnectStateText.Exists()) return;
        CurConnectStateText!.Content = text;
        CurConnectStateText.Color = StatusColour(text);
    }

    /// <summary>Connected reads green, trying blue, anything else red.</summary>
    private static Color StatusColour(string text) => text switch
    {
        "服务器已连接" => Theme.StatusGreen,
        "服务器正在尝试连接" => Theme.StatusBlue,
        _ => Theme.StatusRed,
    };

    private void ShowConnectWindow(bool show)
    {
        if (!ConnectServerWindow.Exists()) ConnectServerWindow = Find(SceneNames.ConnectWindow);
        ConnectServerWindow?.Alive()?.SetActive(show);
    }

    /// <summary>Sends one heartbeat with the current UTC time in milliseconds.</summary>
    public void sendHeartPack(int othercmd)
    {
        Send(new Heartbeat(NowMilliseconds, othercmd));
    }

    /// <summary>Once per frame after the pump: remember the scene, find missing parts, notice a lost connection.</summary>
    public void Check()
    {
        scene = Host.Scenes.ActiveScene.Name;
        if (scene == SceneNames.Login && !loginSystem.Exists())
            loginSystem = Find(SceneNames.LoginSystemPath)?.GetComponent<LoginSystem>();
        if (scene == SceneNames.Login && LastAnnouncement != null && !announcementText.Exists()) ShowLastAnnouncement();
        if (scene == SceneNames.Game) FindPlaySceneParts();
        if (!CurConnectStateText.Exists())
            CurConnectStateText = Find(SceneNames.ConnectionStatus)?.GetComponent<Text>();
        var data = ServerData;
        if (data == null) return;
        if (Replay != null) return;
        var client = data.tcp;
        if (client == null || !client.Connected || !IsNetworkReachable(data.Ip)) data.ConnectState = SOCKET_STATE.DisConnect;
    }

    private void ShowLastAnnouncement()
    {
        announcementText = Find(SceneNames.AnnouncementText)?.GetComponent<Text>();
        if (announcementText.Exists()) announcementText!.Content = LastAnnouncement!;
    }

    // ---- connecting -----------------------------------------------------------------------------

    public void ConnectServer()
    {
        // A replay has no server to connect to.
        if (Replay != null) return;
        var data = ServerData!;
        InitSocket();
        // A connection that was only marked lost (by the check) never went through DisConnect: start from an
        // empty record, or a failed write or a held read of the old connection would silence the new one.
        lock (this)
        {
            data.ResetState();
            data.ConnectState = SOCKET_STATE.ConnectTry;
        }
        var client = tcp!;
        int generation = connectionGeneration;
        try
        {
            if (!IPAddress.TryParse(data.Ip, out var address)) throw new SocketException((int)SocketError.HostNotFound);
            client.BeginConnect(address, data.Port, ar => AsyncConnect(ar, client, generation), data);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
        {
            lock (this) data.ConnectState = SOCKET_STATE.DisConnect;
        }
    }

    /// <summary>The connect completion, on a worker thread.</summary>
    private void AsyncConnect(IAsyncResult ar, TcpClient client, int generation)
    {
        try { client.EndConnect(ar); }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { }
        var state = (ServerInfo)ar.AsyncState!;
        bool connected = state.tcp is { Connected: true };
        lock (this)
        {
            if (!IsCurrent(generation)) return;
            if (connected)
            {
                NetTime = NowSeconds;
                state.ConnectState = SOCKET_STATE.Connect;
                Recorder?.MarkConnection(NowMilliseconds);
            }
            else
            {
                state.ConnectState = SOCKET_STATE.DisConnect;
            }
        }
    }

    /// <summary>
    /// Counts the TCP clients made. A completion carries the count of the client it was started on and
    /// touches nothing once a newer client exists, so a late read of an old connection never closes a new one.
    /// </summary>
    private int connectionGeneration;

    /// <summary>Whether a completion started on the client of that count still belongs to the current one.</summary>
    internal bool IsCurrent(int generation) => Volatile.Read(ref connectionGeneration) == generation;

    /// <summary>The count of the current client.</summary>
    internal int Generation => Volatile.Read(ref connectionGeneration);

    /// <summary>Ends the connection only if it is still the one of that count (for completions on worker threads).</summary>
    private void DisConnect(int generation)
    {
        lock (this)
        {
            if (!IsCurrent(generation)) return;
            DisConnect();
        }
    }

    /// <summary>Closes the current client, if any, and makes a new one.</summary>
    public void InitSocket()
    {
        Interlocked.Increment(ref connectionGeneration);
        if (tcp != null)
        {
            try
            {
                if (tcp.Connected) tcp.GetStream().Close();
                tcp.Close();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or IOException) { }
            tcp = null;
        }
        tcp = new TcpClient { NoDelay = true };
        ServerData!.tcp = tcp;
    }

    /// <summary>Ends the connection and empties the record. Safe from any thread.</summary>
    public void DisConnect()
    {
        var data = ServerData;
        if (data == null || data.ConnectState == SOCKET_STATE.DisConnect) return;
        lock (this)
        {
            var client = tcp;
            if (client != null)
            {
                try
                {
                    if (client.Connected) client.GetStream().Close();
                    if (client.Connected) client.Close();
                    client.Dispose();
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException or IOException) { }
                tcp = null;
            }
            data.ResetState();
        }
    }

    // ---- operations controls can be bound to ------------------------------------------------------

    /// <summary>
    /// Points the next connection attempt at the host in a text widget: an address, or a name resolved now
    /// as at start-up. A name that does not resolve leaves the address as it was.
    /// </summary>
    public void ChangeIP(Text IPText)
    {
        ArgumentNullException.ThrowIfNull(IPText);
        string host = IPText.Content.Trim();
        var address = host.Length == 0 ? null : Resolve(host);
        if (address == null)
        {
            Log.Error($"无法解析服务器地址: {host}");
            return;
        }
        ServerData!.Ip = address;
        Log.Debug("当前ip设置为:" + ServerData.Ip + ":" + ServerData.Port);
    }

    public void InitServerInfo(string ip, int port, int safecode)
    {
        ServerData!.Ip = ip;
        ServerData.Port = port;
        ServerData.SafeCode = safecode;
    }

    public void SendTestMessage() => Send(new TestPing());

    public void test()
    {
        Send(new TestPing());
        Invoke(test, 5f);
    }
}
