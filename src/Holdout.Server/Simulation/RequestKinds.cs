using System.Collections.Frozen;
using Holdout.Protocol;

namespace Holdout.Server.Simulation;

/// <summary>
/// What the dispatch path knows of each inbound head before any handler runs: the budget class it is
/// counted under, and whether a dead player may send it. Built once; a lookup is a probe of a frozen table.
/// </summary>
internal static class RequestKinds
{
    /// <summary>Every head the protocol has, with its class and whether the dead may send it.</summary>
    private static readonly (int Head, RequestClass Class, bool WhileDead)[] Heads =
    [
        (ClientHead.TestPing, RequestClass.Session, false),
        (ClientHead.Heartbeat, RequestClass.Session, true),
        (ClientHead.VersionQuery, RequestClass.Session, true),
        (ClientHead.AnnouncementQuery, RequestClass.Session, true),
        (ClientHead.LoginRequest, RequestClass.Session, false),
        (ClientHead.RegisterRequest, RequestClass.Session, false),
        (ClientHead.EnterGame, RequestClass.Session, false),
        (ClientHead.RespawnRequest, RequestClass.Session, true),
        (ClientHead.MoveReport, RequestClass.Movement, false),
        (ClientHead.LightToggle, RequestClass.Movement, false),
        (ClientHead.WeaponSelect, RequestClass.Combat, false),
        (ClientHead.FireReport, RequestClass.Combat, false),
        (ClientHead.ShotHitEnemy, RequestClass.Combat, false),
        (ClientHead.ShotHitPlayer, RequestClass.Combat, false),
        (ClientHead.ShotHitBuilding, RequestClass.Combat, false),
        (ClientHead.ExplosionReport, RequestClass.Combat, false),
        (ClientHead.MeleeHitEnemy, RequestClass.Combat, false),
        (ClientHead.MeleeHitPlayer, RequestClass.Combat, false),
        (ClientHead.StoreQuery, RequestClass.Trade, false),
        (ClientHead.BuyRequest, RequestClass.Trade, false),
        (ClientHead.LootBoxQuery, RequestClass.Trade, false),
        (ClientHead.LootBoxTake, RequestClass.Trade, false),
        // Closing a box's window is leaving it.
        (ClientHead.LootBoxClose, RequestClass.Trade, true),
        (ClientHead.BuildRequest, RequestClass.Building, false),
        (ClientHead.MaintainQuery, RequestClass.Building, false),
        (ClientHead.AddMaterialRequest, RequestClass.Building, false),
        (ClientHead.PermissionsQuery, RequestClass.Building, false),
        (ClientHead.PermissionGrant, RequestClass.Building, false),
        (ClientHead.PermissionRevoke, RequestClass.Building, false),
        (ClientHead.BuildingEnter, RequestClass.Building, false),
        (ClientHead.BuildingExit, RequestClass.Building, true),
        // The map and the clock are what the client draws the world with, dead or alive.
        (ClientHead.MapSizeQuery, RequestClass.Query, true),
        (ClientHead.ChunkRequest, RequestClass.Query, true),
        (ClientHead.WeatherQuery, RequestClass.Query, true),
        (ClientHead.TileEdit, RequestClass.Query, false),
        (ClientHead.AirdropQuery, RequestClass.Query, false),
        (ClientHead.PurificationBoxQuery, RequestClass.Query, false),
        (ClientHead.ChatSend, RequestClass.Social, true),
        (ClientHead.TeleportRequest, RequestClass.Social, false),
        (ClientHead.TeleportAnswer, RequestClass.Social, false),
        (ClientHead.SignInRequest, RequestClass.Social, false),
        (ClientHead.AdRewardClaim, RequestClass.Social, false),
        (ClientHead.RenameRequest, RequestClass.Social, false),
        (ClientHead.AttributeUpgrade, RequestClass.Social, false),
    ];

    private static readonly FrozenDictionary<int, (RequestClass Class, bool WhileDead)> ByHead =
        Heads.ToFrozenDictionary(h => h.Head, h => (h.Class, h.WhileDead));

    /// <summary>The heads of the table (the tests hold it against the protocol's list).</summary>
    internal static IEnumerable<int> Known => ByHead.Keys;

    /// <summary>
    /// The class a head is counted under (a head the protocol does not have counts as a query), and whether a
    /// dead player's request of it is served: respawning, leaving, chat, heartbeats and the reads that draw the world.
    /// </summary>
    public static (RequestClass Class, bool WhileDead) Of(int head) => ByHead.TryGetValue(head, out var kind) ? kind : (RequestClass.Query, false);

    /// <summary>The class's name in the log.</summary>
    public static string NameOf(RequestClass kind) => kind switch
    {
        RequestClass.Session => "会话",
        RequestClass.Movement => "移动",
        RequestClass.Combat => "战斗",
        RequestClass.Trade => "交易",
        RequestClass.Building => "建筑",
        RequestClass.Query => "查询",
        _ => "社交",
    };
}
