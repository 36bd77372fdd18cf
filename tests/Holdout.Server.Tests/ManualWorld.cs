using System.Collections.Concurrent;
using Holdout.Protocol;
using Holdout.Protocol.ClientMessages;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.Tests;

/// <summary>A server whose world steps only when the test says, on a clock the test moves, with its log kept.</summary>
internal sealed class ManualWorld : IAsyncDisposable
{
    public const int SafeCode = 0x45;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource<string>> awaited = new();
    private readonly List<RawClient> clients = [];

    /// <summary>
    /// A world of the settings; zombies come by themselves only when <paramref name="zombies"/> is set, and
    /// a player's grace on arriving (its protection and quiet start) holds only when <paramref name="arrivalGrace"/>
    /// is, so that a zombie a test puts beside a player bites it at once.
    /// </summary>
    public ManualWorld(ServerSettings? settings = null, bool zombies = false, bool arrivalGrace = false)
    {
        // A small map and a database in memory unless the test asks otherwise.
        var defaults = new ServerSettings();
        settings ??= defaults;
        Server = new GameServer(settings with
        {
            Port = 0,
            PlatformPort = -1,
            SafeCode = SafeCode,
            DatabasePath = settings.DatabasePath == defaults.DatabasePath ? ":memory:" : settings.DatabasePath,
            BlockNum = settings.BlockNum == defaults.BlockNum ? 8 : settings.BlockNum,
            ZombieSpawning = zombies,
            SpawnProtectionSeconds = arrivalGrace ? settings.SpawnProtectionSeconds : 0,
            QuietStartSeconds = arrivalGrace ? settings.QuietStartSeconds : 0,
            // The clock moves by hand here, often by far more than a heartbeat's interval: silence counts only when a test asks.
            SilenceTimeoutSeconds = settings.SilenceTimeoutSeconds == defaults.SilenceTimeoutSeconds ? 0 : settings.SilenceTimeoutSeconds,
            PreLoginSilenceSeconds = settings.PreLoginSilenceSeconds == defaults.PreLoginSilenceSeconds ? 0 : settings.PreLoginSilenceSeconds,
            // Heartbeats are the tests' barrier (RawClient.Sync), sent many times while the clock stands still: the
            // session class is unlimited here unless a test sets it.
            SessionRequestsPerSecond = settings.SessionRequestsPerSecond == defaults.SessionRequestsPerSecond ? 0 : settings.SessionRequestsPerSecond,
        }, Log, Clock, tickByHand: true);
        Server.Start();
    }

    public GameServer Server { get; }

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 23, 6, 0, 0, TimeSpan.Zero));

    public IReadOnlyCollection<string> Lines => lines;

    private void Log(string line)
    {
        lines.Enqueue(line);
        foreach (var (text, waiter) in awaited)
            if (line.Contains(text, StringComparison.Ordinal)) waiter.TrySetResult(line);
    }

    /// <summary>The first log line containing a text, now or later.</summary>
    public Task<string> LineWith(string text)
    {
        var waiter = awaited.GetOrAdd(text, _ => new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously));
        var already = lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
        if (already != null) waiter.TrySetResult(already);
        return waiter.Task;
    }

    /// <summary>Runs work on the world loop and waits for it: the way a test reads or changes the world.</summary>
    public void OnLoop(Action work)
    {
        if (!Server.InvokeOnLoop(work).Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the world loop did not answer");
    }

    public T OnLoop<T>(Func<T> read)
    {
        T result = default!;
        OnLoop(() => { result = read(); });
        return result;
    }

    public RawClient Connect(int receiveBuffer = 0, System.Net.IPAddress? from = null)
    {
        var c = new RawClient(Server.Port, SafeCode, receiveBuffer, from);
        clients.Add(c);
        return c;
    }

    /// <summary>A player in the world standing at a point (its saved position before it logs in), with what entering sent it read.</summary>
    public (RawClient Client, int Id) Enter(string nick, float x, float z)
    {
        var user = Server.Database.SignIn(nick, "secret-password", TimeSpan.FromDays(1)).User!;
        var progress = Server.Database.LoadOrCreatePlayer(user.ObjectId, user.Nickname, x, z);
        progress.PosX = x;
        progress.PosZ = z;
        Server.Database.SavePlayer(progress);
        var c = Connect();
        c.Send(ClientHead.LoginRequest, new LoginRequest(user.ObjectId, user.SessionToken).ToPayload());
        Assert.True(LoginResult.TryRead(c.ReceiveHead(ServerHead.LoginResult), out var r));
        Assert.True(r.Id > 0, $"login refused with {r.Id}");
        c.Send(ClientHead.EnterGame, new EnterGame(r.Id).ToPayload());
        c.ReceiveHead(ServerHead.PlayerPosition);
        return (c, r.Id);
    }

    /// <summary>Makes every tile of the map open grass, so that nothing but what a test puts there stands in the way.</summary>
    public void Flatten() => OnLoop(() =>
    {
        var map = Server.Map;
        short grass = TileCatalogue.Default.IndexOf("草地");
        for (int z = 0; z < map.Size; z++)
            for (int x = 0; x < map.Size; x++) map[x, z] = grass;
    });

    /// <summary>Puts a player in the world at a point, as the server's own jumps (a teleport, a respawn) do.</summary>
    public void Put(int id, float x, float z) => OnLoop(() =>
    {
        var player = Server.World.InGame[id];
        (player.Progress.PosX, player.Progress.PosZ) = (x, z);
        Server.World.Relocate(player);
    });

    /// <summary>The login request of a store-platform user, signed in (and made) under a nickname.</summary>
    public byte[] LoginRequestFor(string nick)
    {
        var user = Server.Database.SignIn(nick, "secret-password", TimeSpan.FromDays(1)).User!;
        return new LoginRequest(user.ObjectId, user.SessionToken).ToPayload();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await Server.DisposeAsync();
    }
}
