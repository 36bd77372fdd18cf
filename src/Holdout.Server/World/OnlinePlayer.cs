using Holdout.Protocol;
using Holdout.Server.Data;
using ServerMessages = Holdout.Protocol.ServerMessages;

namespace Holdout.Server.World;

/// <summary>A logged-in player: its saved progress, its connection, whether it has entered the world, the chunk it stands in and its update counter.</summary>
public sealed class OnlinePlayer(PlayerProgress progress, ClientSession? session = null)
{
    private long syncNum;
    private ShotMemory? shots;

    public PlayerProgress Progress { get; } = progress;

    public int Id => Progress.Id;

    internal ClientSession? Session { get; } = session;

    /// <summary>True from its EnterGame until it leaves.</summary>
    public bool InGame { get; set; }

    /// <summary>The building it has gone into, while it is inside one (locked in place and out of the zombies' reach).</summary>
    public Building? Inside { get; set; }

    /// <summary>
    /// Seconds left of the shelter it has on entering the world and on coming back to life: while some are
    /// left and it stands in the low-risk band, zombies leave it alone. Its first shot or swing ends it.
    /// </summary>
    public float Protection { get; set; }

    /// <summary>Seconds left of its first minute in the world (or in a new life), in which no zombie appears near it in the low-risk band.</summary>
    public float QuietStart { get; set; }

    /// <summary>The chunk it is filed under in the interest index.</summary>
    public int ChunkX { get; internal set; }

    public int ChunkZ { get; internal set; }

    /// <summary>How far it may walk before its next report is refused.</summary>
    internal MovementAllowance Movement { get; } = new();

    /// <summary>Where it stood over the last seconds, a sample a tick, against which hits on it are judged.</summary>
    internal PositionHistory History { get; } = new();

    /// <summary>Its recent shots and swings and its weapons' cooldowns, made at its first shot.</summary>
    internal ShotMemory Shots => shots ??= new ShotMemory();

    /// <summary>The record the clients keep of this player, numbered so that older copies lose.</summary>
    public ServerMessages.PlayerInfo Info()
    {
        var p = Progress;
        return new ServerMessages.PlayerInfo(p.Id, p.PosX, p.PosY, p.PosZ, p.HP, p.Nick, p.Rotation, p.CurChooseWeapon,
            p.Weapon1, p.Weapon2, p.Money, p.Weapon0, Interlocked.Increment(ref syncNum), p.OpenLight, CanMove: true, p.TemporaryMoney, p.MaxHP);
    }

    public ServerMessages.PlayerStats Stats()
    {
        var p = Progress;
        return new ServerMessages.PlayerStats(p.LightAmmo, p.MediumAmmo, p.HeavyAmmo, p.MaxHP, p.BaseShootHarm, p.BaseExplodeHarm,
            p.BaseFightHarm, p.KillPlayer, p.KillAi, p.Armor, (short)p.Hunger, (short)p.MaxHunger, (short)p.Level, (short)p.Exp, (short)p.AttributePoints);
    }

    /// <summary>The player's stock as its client is told it: every item held at least once, by item id.</summary>
    public ServerMessages.PlayerStock StockList()
    {
        var entries = new List<ServerMessages.StockEntry>(Progress.Stock.Count);
        foreach (var (item, count) in Progress.Stock)
            if (count > 0) entries.Add(new ServerMessages.StockEntry(item, count));
        entries.Sort(static (a, b) => a.ItemId.CompareTo(b.ItemId));
        return new ServerMessages.PlayerStock(entries);
    }

    /// <summary>Tells the player's client its stock, as every change of the stock does.</summary>
    internal void TellStock() => Session?.Send(ServerHead.PlayerStock, StockList().ToPayload());
}
