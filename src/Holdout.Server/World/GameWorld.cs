using Holdout.Protocol;
using Holdout.Protocol.ServerMessages;

namespace Holdout.Server.World;

/// <summary>
/// The world's state as the systems share it: the map, the clock, the sessions, the players and who can
/// see whom. Only the world loop touches it; the few views other threads read are published copies.
/// </summary>
internal sealed class GameWorld
{
    private readonly List<OnlinePlayer> near = [];
    private readonly List<OnlinePlayer> nearBefore = [];
    private volatile Dictionary<int, OnlinePlayer> published = [];
    private (int X, int Z)? spawn;

    public GameWorld(ServerSettings settings, Action<string> log)
    {
        Settings = settings;
        Log = log;
        Map = new WorldMap(settings.BlockLength, settings.BlockNum, settings.WorldSeed);
        Clock = new WorldClock(settings.StartMinute, settings.WorldSeed, settings.StartWeather);
        Interest = new Interest(settings.BlockLength, settings.BlockNum);
    }

    public ServerSettings Settings { get; }

    public Action<string> Log { get; }

    public WorldMap Map { get; }

    public WorldClock Clock { get; }

    public Interest Interest { get; }

    /// <summary>Every connected session by id.</summary>
    public Dictionary<int, ClientSession> Sessions { get; } = [];

    /// <summary>Logged-in players by store-platform object id (one session each).</summary>
    public Dictionary<string, OnlinePlayer> LoggedIn { get; } = new(StringComparer.Ordinal);

    /// <summary>Players in the world by id.</summary>
    public Dictionary<int, OnlinePlayer> InGame { get; } = [];

    /// <summary>A copy of <see cref="InGame"/> for other threads, replaced whenever someone enters or leaves.</summary>
    public IReadOnlyDictionary<int, OnlinePlayer> Published => published;

    /// <summary>Where new players appear: the settings' point, or walkable ground nearest the middle of the map.</summary>
    public (int X, int Z) Spawn => spawn ??= Settings.SpawnX >= 0 && Settings.SpawnZ >= 0
        ? ((int)Settings.SpawnX, (int)Settings.SpawnZ)
        : Map.NearestWalkable(Map.Size / 2, Map.Size / 2);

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

    /// <summary>Sends a message to the players in range of a player (and to the player itself when asked).</summary>
    public void SendNear(OnlinePlayer me, int head, byte[] payload, bool includeSelf)
    {
        Interest.Gather(me.ChunkX, me.ChunkZ, near);
        foreach (var other in near)
            if (includeSelf || other != me) other.Session?.Send(head, payload);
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
