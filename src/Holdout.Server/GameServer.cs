using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;
using Holdout.Server.Data;
using Holdout.Server.Platform;
using Holdout.Server.World;

namespace Holdout.Server;

/// <summary>
/// The local game server: listens on TCP, serves many clients at once, frames and scrambles in both
/// directions and answers each request, and runs the store-platform service beside it on the same
/// database. It verifies every request: a session token it did not issue, a player id that is not the
/// sender's, all get the protocol's refusal. A client that misbehaves is dropped without disturbing the others.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly ServerSettings settings;
    private readonly Action<string> log;
    private readonly ConcurrentDictionary<int, ClientSession> sessions = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock world = new();
    private readonly WorldMap map;
    private readonly WorldClock clock;
    private readonly Dictionary<int, HashSet<(int, int)>> chunksHeld = [];
    private Task? clockLoop;
    private TcpListener? listener;
    private GameDatabase? database;
    private PlatformService? platform;
    private Task? acceptLoop;
    private int nextSessionId;

    public GameServer(ServerSettings settings, Action<string>? log = null)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.log = log ?? (_ => { });
        map = new WorldMap(settings.BlockLength, settings.BlockNum, settings.WorldSeed);
        clock = new WorldClock(settings.StartMinute, settings.WorldSeed, settings.StartWeather);
    }

    /// <summary>The port it listens on (the one asked for, or the one the system chose for port 0).</summary>
    public int Port { get; private set; }

    public int ClientCount => sessions.Count;

    /// <summary>The store-platform service's port, once started (0 when it is switched off).</summary>
    public int PlatformPort => platform?.Port ?? 0;

    /// <summary>The ids of the players in the world now.</summary>
    public IReadOnlyList<int> PlayersInGame
    {
        get
        {
            lock (world) return [.. sessions.Values.Select(s => s.Player).Where(p => p is { InGame: true }).Select(p => p!.Id)];
        }
    }

    /// <summary>Where the server last knew a player in the world to be, or null.</summary>
    public (float X, float Z)? PositionOf(int id)
    {
        lock (world)
        {
            var p = sessions.Values.Select(s => s.Player).FirstOrDefault(p => p is { InGame: true } && p.Id == id);
            return p == null ? null : (p.Progress.PosX, p.Progress.PosZ);
        }
    }

    /// <summary>The world the server holds.</summary>
    public WorldMap Map => map;

    public WorldClock Clock => clock;

    /// <summary>The database the server keeps accounts and progress in (open once started).</summary>
    public GameDatabase Database => database ?? throw new InvalidOperationException("the server has not started");

    /// <summary>
    /// Starts listening; throws <see cref="SocketException"/> when the game port is taken and
    /// <see cref="IOException"/> (inner: AddressInUseException) when the platform port is.
    /// </summary>
    public void Start()
    {
        try
        {
            listener = new TcpListener(IPAddress.Parse(settings.BindAddress), settings.Port);
            listener.Start();
            database = new GameDatabase(settings.ResolvedDatabasePath);
            if (settings.PlatformPort >= 0)
            {
                platform = new PlatformService(settings, database, Log);
                platform.Start();
            }
        }
        catch
        {
            listener?.Stop();
            platform?.Dispose();
            database?.Dispose();
            listener = null;
            platform = null;
            database = null;
            throw;
        }
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptAsync(stopping.Token);
        clockLoop = RunClockAsync(stopping.Token);
        Log($"游戏服务器已启动: {settings.BindAddress}:{Port}");
    }

    private async Task AcceptAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                break;
            }
            var session = new ClientSession(client, this, FrameCodec.ScrambleByte(settings.SafeCode), Interlocked.Increment(ref nextSessionId));
            sessions[session.Id] = session;
            Log($"客户端已连接: {session.Remote}");
            _ = session.RunAsync(cancel);
        }
    }

    internal void Log(string line) => log(line);

    /// <summary>A connection ended (called once per session): save its player, tell the others it left, then forget it.</summary>
    internal void Forget(ClientSession session)
    {
        lock (world)
        {
            chunksHeld.Remove(session.Id);
            var player = session.Player;
            session.Player = null;
            if (player != null)
            {
                database?.SavePlayer(player.Progress);
                if (player.InGame)
                {
                    player.InGame = false;
                    var gone = new PlayerRemoved(player.Id).ToPayload();
                    foreach (var other in InGameSessions()) other.Send(ServerHead.PlayerRemoved, gone);
                }
            }
        }
        if (sessions.TryRemove(session.Id, out _)) Log($"客户端已断开: {session.Remote}");
    }

    private IEnumerable<ClientSession> InGameSessions() =>
        sessions.Values.Where(s => s.Player is { InGame: true } && !s.IsClosed);

    /// <summary>Answers one request of a client.</summary>
    internal void Handle(ClientSession session, int head, byte[] payload)
    {
        switch (head)
        {
            case ClientHead.Heartbeat:
                if (Heartbeat.TryRead(payload, out var beat))
                    session.Send(ServerHead.ClockSync, new ClockSync(beat.ClientMilliseconds, -1).ToPayload());
                break;
            case ClientHead.VersionQuery:
                session.Send(ServerHead.GameVersion, new GameVersion(settings.GameVersion).ToPayload());
                break;
            case ClientHead.AnnouncementQuery:
                session.Send(ServerHead.Announcement, new Announcement(settings.Announcement).ToPayload());
                break;
            case ClientHead.MapSizeQuery:
                session.Send(ServerHead.MapSize, new MapSize(map.BlockLength, map.BlockNum).ToPayload());
                break;
            case ClientHead.ChunkRequest:
                if (ChunkRequest.TryRead(payload, out var chunk)) SendChunk(session, chunk.X, chunk.Z);
                break;
            case ClientHead.TileEdit:
                if (TileEdit.TryRead(payload, out var edit)) EditTile(session, edit);
                break;
            case ClientHead.WeatherQuery:
                lock (world) session.Send(ServerHead.WeatherState, new WeatherState(clock.Minute, clock.Weather).ToPayload());
                break;
            case ClientHead.MoveReport:
                if (MoveReport.TryRead(payload, out var moved)) Move(session, moved);
                break;
            case ClientHead.LightToggle:
                if (LightToggle.TryRead(payload, out var light)) ToggleLight(session, light);
                break;
            case ClientHead.LoginRequest:
                if (LoginRequest.TryRead(payload, out var login)) Login(session, login);
                break;
            case ClientHead.RegisterRequest:
                if (RegisterRequest.TryRead(payload, out var register)) Register(session, register);
                break;
            case ClientHead.EnterGame:
                if (EnterGame.TryRead(payload, out var enter)) Enter(session, enter.Id);
                break;
        }
    }

    /// <summary>A player's own movement: stored, and passed to the other players as it came; another player's id is refused.</summary>
    private void Move(ClientSession session, MoveReport report)
    {
        lock (world)
        {
            var me = session.Player;
            if (me is not { InGame: true } || report.Id != me.Id)
            {
                Log($"移动报告被拒绝: {session.Remote} 报告 ID {report.Id}");
                return;
            }
            if (!float.IsFinite(report.CurrentX) || !float.IsFinite(report.CurrentZ)) return;
            me.Progress.PosX = Math.Clamp(report.CurrentX, 0, map.Size - 1);
            me.Progress.PosZ = Math.Clamp(report.CurrentZ, 0, map.Size - 1);
            me.Progress.Rotation = report.Heading;
            var relay = new PlayerSyncMove(report.Id, report.CurrentX, report.CurrentZ, report.TargetX, report.TargetZ, report.Heading, report.Speed).ToPayload();
            foreach (var other in InGameSessions())
                if (other != session) other.Send(ServerHead.PlayerSyncMove, relay);
        }
    }

    /// <summary>The flashlight as asked, told to everyone as the player's new record.</summary>
    private void ToggleLight(ClientSession session, LightToggle toggle)
    {
        lock (world)
        {
            var me = session.Player;
            if (me is not { InGame: true } || toggle.Id != me.Id) return;
            me.Progress.OpenLight = toggle.On;
            var info = me.Info().ToPayload();
            foreach (var s in InGameSessions()) s.Send(ServerHead.PlayerInfo, info);
        }
    }

    /// <summary>The chunk holding a point inside the map; a point outside it gets no answer.</summary>
    private void SendChunk(ClientSession session, int x, int z)
    {
        if (!map.Contains(x, z)) return;
        int cx = x / map.BlockLength, cz = z / map.BlockLength;
        byte[] payload;
        lock (world)
        {
            var (x0, z0, tiles) = map.Chunk(cx, cz);
            payload = new ChunkData(x0, z0, tiles).ToPayload();
            if (!chunksHeld.TryGetValue(session.Id, out var held)) chunksHeld[session.Id] = held = [];
            held.Add((cx, cz));
        }
        session.Send(ServerHead.ChunkData, payload);
    }

    /// <summary>A tile edit, when the settings allow them, inside the map, told to every client holding the chunk.</summary>
    private void EditTile(ClientSession session, TileEdit edit)
    {
        if (!settings.AllowTileEdits || session.Player is not { InGame: true } || !map.Contains(edit.X, edit.Z)) return;
        if (TileCatalogue.Default.At(edit.Value) == null) return;
        lock (world)
        {
            map[edit.X, edit.Z] = edit.Value;
            var key = (edit.X / map.BlockLength, edit.Z / map.BlockLength);
            var changed = new TileChanged(edit.X, edit.Z, edit.Value).ToPayload();
            foreach (var s in sessions.Values)
                if (!s.IsClosed && chunksHeld.TryGetValue(s.Id, out var held) && held.Contains(key)) s.Send(ServerHead.TileChanged, changed);
        }
    }

    /// <summary>Moves the game clock every second and pushes time and weather to the players now and then.</summary>
    private async Task RunClockAsync(CancellationToken cancel)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        double sincePush = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(cancel).ConfigureAwait(false))
            {
                lock (world)
                {
                    bool changed = clock.Advance(1, settings.MinutesPerSecond);
                    sincePush += 1;
                    if (!changed && sincePush < settings.WeatherPushSeconds) continue;
                    sincePush = 0;
                    var state = new WeatherState(clock.Minute, clock.Weather).ToPayload();
                    foreach (var s in InGameSessions()) s.Send(ServerHead.WeatherState, state);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Login codes: -1 no such account (unknown or forged token), -3 already online.</summary>
    private void Login(ClientSession session, LoginRequest request)
    {
        string objectId = request.ObjectId.TrimEnd('\0'), token = request.SessionToken.TrimEnd('\0');
        var user = database!.UserByToken(token);
        lock (world)
        {
            if (user == null || user.ObjectId != objectId)
            {
                Log($"登录被拒绝: {session.Remote} 的会话凭证无效");
                session.Send(ServerHead.LoginResult, Refusal(-1));
                return;
            }
            if (session.Player != null || sessions.Values.Any(s => s.Player?.Progress.ObjectId == objectId))
            {
                session.Send(ServerHead.LoginResult, Refusal(-3));
                return;
            }
            var (spawnX, spawnZ) = settings.SpawnX >= 0 && settings.SpawnZ >= 0
                ? ((int)settings.SpawnX, (int)settings.SpawnZ)
                : map.NearestWalkable(map.Size / 2, map.Size / 2);
            var progress = database.LoadOrCreatePlayer(objectId, user.Nickname, spawnX, spawnZ);
            session.Player = new OnlinePlayer(progress);
            Log($"玩家登录: {progress.Nick} (ID {progress.Id})");
            session.Send(ServerHead.LoginResult, new LoginResult(progress.Id, progress.Nick, progress.HP,
                FixedPoint.ToWire(progress.PosX), FixedPoint.ToWire(progress.PosY), FixedPoint.ToWire(progress.PosZ),
                progress.Money, FixedPoint.TruncateToWire(progress.Rotation)).ToPayload());
        }
    }

    private static byte[] Refusal(int code) => new LoginResult(code, "", 0, 0, 0, 0, 0, 0).ToPayload();

    /// <summary>Registration codes: 0 done, -1 the name exists, 1 an empty name or password.</summary>
    private void Register(ClientSession session, RegisterRequest request)
    {
        string name = request.Account.TrimEnd('\0'), password = request.Password.TrimEnd('\0');
        int result = name.Length == 0 || password.Length == 0 ? 1 : database!.Register(name, password) ? 0 : -1;
        session.Send(ServerHead.RegisterResult, new RegisterResult(result).ToPayload());
    }

    /// <summary>The logged-in player enters the world: it learns itself and the others, and they learn it.</summary>
    private void Enter(ClientSession session, int id)
    {
        lock (world)
        {
            var me = session.Player;
            if (me == null || me.Id != id || me.InGame)
            {
                Log($"进入游戏被拒绝: {session.Remote} 请求 ID {id}");
                return;
            }
            me.InGame = true;
            session.Send(ServerHead.PlayerInfo, me.Info().ToPayload());
            session.Send(ServerHead.PlayerStats, me.Stats().ToPayload());
            session.Send(ServerHead.PlayerPosition, new PlayerPosition(me.Id, me.Progress.PosX, me.Progress.PosZ).ToPayload());
            foreach (var other in InGameSessions())
            {
                if (other == session) continue;
                session.Send(ServerHead.PlayerInfo, other.Player!.Info().ToPayload());
                other.Send(ServerHead.PlayerInfo, me.Info().ToPayload());
            }
        }
    }

    /// <summary>Stops listening and closes every client.</summary>
    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        listener?.Stop();
        foreach (var s in sessions.Values) s.Dispose();
        platform?.Dispose();
        database?.Dispose();
        if (listener != null) Log("游戏服务器已停止");
    }

    /// <summary>Stops, and waits for the accept loop to end.</summary>
    public async ValueTask DisposeAsync()
    {
        Dispose();
        if (acceptLoop != null)
        {
            try { await acceptLoop.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }
}
