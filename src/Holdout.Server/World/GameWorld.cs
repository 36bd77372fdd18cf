using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.World;

/// <summary>
/// The world's state as the systems share it: the map, the clock, the sessions, the players and who can
/// see whom. Only the world loop touches it; the few views other threads read are published copies.
/// </summary>
internal sealed class GameWorld
{
    /// <summary>How close, in metres, a new spawn may come to another online player when there is room to keep away.</summary>
    public const float SpawnSpacing = 5;

    /// <summary>Random tiles tried for a spawn before the best of them is taken.</summary>
    private const int SpawnTries = 256;

    private readonly List<OnlinePlayer> near = [];
    private readonly List<OnlinePlayer> nearBefore = [];
    private readonly Random spawnRandom;
    private volatile Dictionary<int, OnlinePlayer> published = [];

    /// <summary>Refused requests are logged through the budget on <paramref name="time"/>, the loop's clock (the system's when not given).</summary>
    public GameWorld(ServerSettings settings, Action<string> log, TimeProvider? time = null)
    {
        Settings = settings;
        Log = log;
        Refusals = new Simulation.LogBudget(log, time ?? TimeProvider.System, RefusalLinesPerMinute, TimeSpan.FromMinutes(1), "请求被拒绝的");
        Map = new WorldMap(settings.BlockLength, settings.BlockNum, settings.WorldSeed);
        LootBoxes = new LootBoxField(Map, Economy.EconomyRules.Default.Loot, settings.WorldSeed, settings.RiskBandWidth);
        Clock = new WorldClock(settings.StartMinute, settings.WorldSeed, settings.StartWeather);
        Interest = new Interest(settings.BlockLength, settings.BlockNum);
        spawnRandom = new Random(settings.WorldSeed);
    }

    public ServerSettings Settings { get; }

    public Action<string> Log { get; }

    /// <summary>Lines a minute the refusals of requests may write to the log, all of them together.</summary>
    public const int RefusalLinesPerMinute = 30;

    /// <summary>
    /// The one budget every refusal of a request is logged through, whichever system refuses it: ask
    /// <c>Refusals.Allow("topic")</c> before building the line. What is held back is said once a minute, by topic.
    /// </summary>
    public Simulation.LogBudget Refusals { get; }

    /// <summary>What the server counts about itself (scraped, and summed up once a minute).</summary>
    public Metrics.ServerMetrics Metrics { get; } = new();

    public WorldMap Map { get; }

    public WorldClock Clock { get; }

    /// <summary>The loot boxes, placed on the map from the seed.</summary>
    public LootBoxField LootBoxes { get; }

    public Interest Interest { get; }

    /// <summary>The buildings' health for the combat rules; null until the building rules are set up.</summary>
    public IBuildingHealth? Buildings { get; set; }

    /// <summary>What kills earn beyond their counts; null until the progression rules are set up.</summary>
    public IKillRewards? KillRewards { get; set; }

    /// <summary>Every connected session by id.</summary>
    public Dictionary<int, ClientSession> Sessions { get; } = [];

    /// <summary>Logged-in players by store-platform object id (one session each).</summary>
    public Dictionary<string, OnlinePlayer> LoggedIn { get; } = new(StringComparer.Ordinal);

    /// <summary>Players in the world by id.</summary>
    public Dictionary<int, OnlinePlayer> InGame { get; } = [];

    /// <summary>A copy of <see cref="InGame"/> for other threads, replaced whenever someone enters or leaves.</summary>
    public IReadOnlyDictionary<int, OnlinePlayer> Published => published;

    /// <summary>
    /// Where a player (new, or coming back to life) appears: the settings' point when they give one;
    /// otherwise a random walkable tile in the low-risk band along the map's edge, at least
    /// <see cref="SpawnSpacing"/> from every other online player and from the spawns held for logins under
    /// way. When no tried tile keeps that far away, the one farthest from everyone is taken; on a map
    /// without walkable ground in the band, the walkable ground nearest the middle.
    /// </summary>
    public (float X, float Z) SpawnPoint(OnlinePlayer? except = null)
    {
        if (Settings.SpawnX >= 0 && Settings.SpawnZ >= 0) return (Settings.SpawnX, Settings.SpawnZ);
        var catalogue = TileCatalogue.Default;
        (float X, float Z)? best = null;
        float bestGap = -1;
        for (int i = 0; i < SpawnTries; i++)
        {
            int x = spawnRandom.Next(Map.Size), z = spawnRandom.Next(Map.Size);
            if (RiskBands.Of(x, z, Map.Size, Settings.RiskBandWidth) != RiskBand.Low || catalogue.At(Map[x, z])?.Walkable != true) continue;
            float gap = NearestOnline(x, z, except);
            if (gap >= SpawnSpacing) return (x, z);
            if (gap > bestGap) (best, bestGap) = ((x, z), gap);
        }
        if (best is { } crowded) return crowded;
        var (mx, mz) = Map.NearestWalkable(Map.Size / 2, Map.Size / 2);
        return (mx, mz);
    }

    /// <summary>The distance from a point to the nearest logged-in player or held spawn.</summary>
    private float NearestOnline(float x, float z, OnlinePlayer? except)
    {
        float nearest = float.MaxValue;
        foreach (var s in Sessions.Values)
        {
            (float X, float Z)? at = s.Player is { } p ? (p == except ? null : (p.Progress.PosX, p.Progress.PosZ)) : s.OfferedSpawn;
            if (at is not { } point) continue;
            float dx = point.X - x, dz = point.Z - z;
            nearest = Math.Min(nearest, MathF.Sqrt(dx * dx + dz * dz));
        }
        return nearest;
    }

    /// <summary>Puts a player into the world: it learns the players in range and they learn it.</summary>
    public void Place(OnlinePlayer me)
    {
        me.InGame = true;
        InGame[me.Id] = me;
        published = new Dictionary<int, OnlinePlayer>(InGame);
        Interest.Add(me);
        Interest.Gather(me.ChunkX, me.ChunkZ, near);
        foreach (var other in near)
        {
            if (other == me) continue;
            Show(other, me);
            Show(me, other);
        }
    }

    /// <summary>Takes a player out of the world: the players in range forget it.</summary>
    public void TakeOut(OnlinePlayer me)
    {
        if (!me.InGame) return;
        me.InGame = false;
        InGame.Remove(me.Id);
        published = new Dictionary<int, OnlinePlayer>(InGame);
        Interest.Remove(me);
        Interest.Gather(me.ChunkX, me.ChunkZ, near);
        var gone = new PlayerRemoved(me.Id).ToPayload();
        foreach (var other in near) other.Session?.Send(ServerHead.PlayerRemoved, gone);
    }

    /// <summary>
    /// Files a player that moved under its new chunk; the players that came into range and the player learn
    /// of each other, and those that went out of range and the player forget each other.
    /// </summary>
    public void Relocate(OnlinePlayer me)
    {
        if (!Interest.Update(me, out int fromX, out int fromZ)) return;
        Interest.Gather(fromX, fromZ, nearBefore);
        byte[]? meGone = null;
        foreach (var other in nearBefore)
        {
            if (other == me || Interest.InRange(other.ChunkX, other.ChunkZ, me.ChunkX, me.ChunkZ)) continue;
            other.Session?.Send(ServerHead.PlayerRemoved, meGone ??= new PlayerRemoved(me.Id).ToPayload());
            me.Session?.Send(ServerHead.PlayerRemoved, new PlayerRemoved(other.Id).ToPayload());
        }
        Interest.Gather(me.ChunkX, me.ChunkZ, near);
        foreach (var other in near)
        {
            if (other == me || Interest.InRange(other.ChunkX, other.ChunkZ, fromX, fromZ)) continue;
            Show(other, me);
            Show(me, other);
        }
    }

    /// <summary>Sends a message to the players in range of a player (and to the player itself when asked); each outbox copies the payload.</summary>
    public void SendNear(OnlinePlayer me, int head, ReadOnlySpan<byte> payload, bool includeSelf)
    {
        Interest.Gather(me.ChunkX, me.ChunkZ, near);
        foreach (var other in near)
            if (includeSelf || other != me) other.Session?.Send(head, payload);
    }

    /// <summary>Notes where every player in the world stands at a time.</summary>
    public void RecordPositions(long ticks)
    {
        foreach (var p in InGame.Values) p.History.Record(ticks, p.Progress.PosX, p.Progress.PosZ);
    }

    /// <summary>Changes one tile of the map and tells every client holding its chunk.</summary>
    public void ChangeTile(int x, int z, short tile)
    {
        Map[x, z] = tile;
        var key = (x / Map.BlockLength, z / Map.BlockLength);
        var changed = new TileChanged(x, z, tile).ToPayload();
        foreach (var s in Sessions.Values)
            if (s.ChunksHeld.Contains(key)) s.Send(ServerHead.TileChanged, changed);
    }

    /// <summary>Sends a message to every player in the world.</summary>
    public void SendToAll(int head, byte[] payload)
    {
        foreach (var p in InGame.Values) p.Session?.Send(head, payload);
    }

    /// <summary>Announces a player to a viewer: its record, then where it stands.</summary>
    private static void Show(OnlinePlayer viewer, OnlinePlayer whom)
    {
        var to = viewer.Session;
        if (to == null) return;
        to.Send(ServerHead.PlayerInfo, whom.Info().ToPayload());
        to.Send(ServerHead.PlayerPosition, new PlayerPosition(whom.Id, whom.Progress.PosX, whom.Progress.PosZ).ToPayload());
    }
}
