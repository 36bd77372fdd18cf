using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Holdout.Protocol;
using Holdout.Server.Data;
using Holdout.Server.Metrics;
using Holdout.Server.Net;
using Holdout.Server.Platform;
using Holdout.Server.Simulation;
using Holdout.Server.World;

namespace Holdout.Server;

/// <summary>
/// The local game server: listens on TCP, serves many clients at once, and runs the store-platform
/// service beside it on the same database. Each connection only reads and writes; the world is one loop
/// (<see cref="WorldLoop"/>) that takes every request in turn and steps the systems at a fixed tick, and a
/// writer off the loop saves progress. It verifies every request: a session token it did not issue, a
/// player id that is not the sender's, all get the protocol's refusal. A client that misbehaves or stops
/// reading is dropped without disturbing the others.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly ServerSettings settings;
    private readonly Action<string> log;
    private readonly TimeProvider time;
    private readonly bool tickByHand;
    private readonly ConcurrentDictionary<int, ClientSession> sessions = new();
    private readonly CancellationTokenSource stopping = new();
    // The map is made on first use, so that the database and a service on it can be up before it.
    private readonly Lazy<GameWorld> world;
    private readonly Lazy<ConnectionCaps> caps;
    private TcpListener? listener;
    private GameDatabase? database;
    private PlatformService? platform;
    private MetricsService? metricsService;
    private ProgressWriter? store;
    private WorldLoop? loop;
    private Task? loopTask;
    private Task? acceptLoop;
    private int nextSessionId;

    public GameServer(ServerSettings settings, Action<string>? log = null, TimeProvider? time = null)
        : this(settings, log, time, tickByHand: false)
    {
    }

    /// <summary>With <paramref name="tickByHand"/> the world takes requests as they come but steps only when <see cref="RunTicks"/> or <see cref="CatchUp"/> says.</summary>
    internal GameServer(ServerSettings settings, Action<string>? log, TimeProvider? time, bool tickByHand)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.log = log ?? (_ => { });
        this.time = time ?? TimeProvider.System;
        this.tickByHand = tickByHand;
        world = new(() => new GameWorld(settings, Log, this.time));
        caps = new(() => new ConnectionCaps(settings.MaxConnections, settings.MaxConnectionsPerAddress, ConnectionCaps.BeforeLoginCap(settings), Log, World.Metrics));
    }

    /// <summary>The port it listens on (the one asked for, or the one the system chose for port 0).</summary>
    public int Port { get; private set; }

    public int ClientCount => sessions.Count;

    /// <summary>The store-platform service's port, once started (0 when it is switched off).</summary>
    public int PlatformPort => platform?.Port ?? 0;

    /// <summary>The metrics' port, once started (0 when they are not served).</summary>
    public int MetricsPort => metricsService?.Port ?? 0;

    /// <summary>What the server counts about itself.</summary>
    internal ServerMetrics Metrics => World.Metrics;

    /// <summary>The ids of the players in the world now.</summary>
    public IReadOnlyList<int> PlayersInGame => [.. World.Published.Keys.Order()];

    /// <summary>Where the server last knew a player in the world to be, or null.</summary>
    public (float X, float Z)? PositionOf(int id) =>
        World.Published.TryGetValue(id, out var p) ? (p.Progress.PosX, p.Progress.PosZ) : null;

    /// <summary>The world the server holds.</summary>
    public WorldMap Map => World.Map;

    public WorldClock Clock => World.Clock;

    public LootBoxField LootBoxes => World.LootBoxes;

    /// <summary>The database the server keeps accounts and progress in (open once started).</summary>
    public GameDatabase Database => database ?? throw new InvalidOperationException("the server has not started");

    /// <summary>The handler table of the running loop (the tests put their own handlers in it).</summary>
    internal HandlerTable Handlers => Loop.Handlers;

    internal WorldLoop Loop => loop ?? throw new InvalidOperationException("the server has not started");

    /// <summary>Steps the world a number of ticks on the loop and waits for it.</summary>
    internal void RunTicks(int ticks) => Wait(Loop.InvokeAsync(() =>
    {
        for (int i = 0; i < ticks; i++) Loop.Step();
    }));

    /// <summary>Steps the world as many ticks as the time provider says are due, and waits for it.</summary>
    internal void CatchUp() => Wait(Loop.InvokeAsync(Loop.CatchUp));

    /// <summary>The world's state; touch it only on the loop (<see cref="InvokeOnLoop"/>).</summary>
    internal GameWorld World => world.Value;

    /// <summary>The zombies of the world; touch them only on the loop (<see cref="InvokeOnLoop"/>) or while it is still.</summary>
    internal Systems.ZombieSystem Zombies => Loop.Zombies;

    /// <summary>The players' buildings; touch them only on the loop (<see cref="InvokeOnLoop"/>) or while it is still.</summary>
    internal Systems.BuildingSystem Buildings => Loop.Buildings;

    /// <summary>Runs work on the world loop (the tests hold the loop up with it).</summary>
    internal Task InvokeOnLoop(Action work) => Loop.InvokeAsync(work);

    /// <summary>The database writer (the tests hold it up and fill it).</summary>
    internal ProgressWriter Writer => store ?? throw new InvalidOperationException("the server has not started");

    /// <summary>Waits until every save asked so far is in the database.</summary>
    internal void FlushSaves() => Wait(Loop.InvokeAsync(() => { }).ContinueWith(_ => store!.FlushAsync(), TaskScheduler.Default).Unwrap());

    private static void Wait(Task task)
    {
        if (!task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the world loop did not answer");
    }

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
            database = OpenDatabase();
            var bound = (IPEndPoint)listener.LocalEndpoint;
            // No two live servers share a machine, an address and a port (two may share a port on two addresses):
            // the id is this one's, before and after a restart.
            database.BecomeServer($"{Environment.MachineName}:{bound.Address}:{bound.Port}:{settings.WorldId}");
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
        store = new ProgressWriter(database, Log, settings.WriterQueueLimit) { Metrics = World.Metrics };
        World.Metrics.TrackWriter(store);
        World.Metrics.Track(sessions);
        loop = new WorldLoop(World, database, store, time, caps.Value);
        loopTask = loop.RunAsync(stopping.Token);
        loop.StartClock(ownTimer: !tickByHand);
        acceptLoop = AcceptAsync(stopping.Token);
        if (settings.MetricsPort > 0) StartMetrics();
        Log($"游戏服务器已启动: {settings.BindAddress}:{Port}");
    }

    /// <summary>
    /// Opens the database ahead of <see cref="Start"/> (which opens it when this was not called), so that a
    /// service on it can serve while the world is still being made.
    /// </summary>
    public GameDatabase OpenDatabase() => database ??= GameDatabase.Open(settings, time);

    private void StartMetrics()
    {
        metricsService = new MetricsService(World.Metrics, settings.MetricsPort);
        try
        {
            metricsService.Start();
            Log($"指标服务已启动: http://127.0.0.1:{metricsService.Port}/metrics");
        }
        catch (IOException ex)
        {
            // The game goes on without its metrics rather than not at all.
            metricsService = null;
            Log($"指标端口 {settings.MetricsPort} 无法监听，指标未启用: {ex.Message}");
        }
    }

    /// <summary>Logs a summary of the last minute once a minute, by the server's clock (the standalone server does).</summary>
    public void StartMinuteSummary() => Wait(Loop.InvokeAsync(Loop.LogSummaryEveryMinute));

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
            if (RemoteOf(client) is not { } remote || !caps.Value.TryAdmit(remote))
            {
                client.Dispose();
                continue;
            }
            var session = new ClientSession(client, remote, loop!, FrameCodec.ScrambleByte(settings.SafeCode), Interlocked.Increment(ref nextSessionId), settings.OutboxLimitBytes);
            sessions[session.Id] = session;
            Log($"客户端已连接: {session.Remote}");
            loop!.Post(LoopEvent.Connected(session));
            _ = ServeAsync(session, cancel);
        }
    }

    /// <summary>The peer's address, or null for a socket that is gone already.</summary>
    private static IPAddress? RemoteOf(TcpClient client)
    {
        try { return (client.Client.RemoteEndPoint as IPEndPoint)?.Address; }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { return null; }
    }

    private async Task ServeAsync(ClientSession session, CancellationToken cancel)
    {
        // Its place is free again before the loop hears that it went.
        await session.RunAsync(cancel, () =>
        {
            sessions.TryRemove(session.Id, out _);
            caps.Value.Release(session.Address, session.LeaveBeforeLogin());
        }).ConfigureAwait(false);
    }

    internal void Log(string line) => log(line);

    /// <summary>
    /// Stops accepting, lets the loop finish what is queued, saves every player and waits for the writer,
    /// then closes the clients and the database.
    /// </summary>
    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        metricsService?.Dispose();
        listener?.Stop();
        if (loop != null)
        {
            loop.Dispose();
            loopTask?.Wait();
            loop.Drain();
            loop.SaveEveryone();
        }
        foreach (var s in sessions.Values) s.Dispose();
        store?.CompleteAsync().Wait();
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
