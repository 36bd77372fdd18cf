/*
 * Gives each client message a fixed number, which sender and receiver must agree on, so changing a
 * value breaks any peer still using the old one. The values are compile-time constants, copied
 * into the assemblies that use them: after a change, those must be rebuilt too. The compiler
 * accepts two constants with the same value, so check a new number against the whole list.
 */
namespace Holdout.Protocol;

/// <summary>The heads of the messages the client sends to the server; the same number can name another message the other way.</summary>
public static class ClientHead
{
    public const int TestPing = 1;
    public const int AnnouncementQuery = 2;
    public const int Heartbeat = 100;
    public const int VersionQuery = 102;
    /// <summary>
    /// The numbers are not contiguous: 10001 and 20001, for example, have no entry here, so don't
    /// derive one head from another by counting.
    /// </summary>
    public const int LoginRequest = 10000;
    public const int EnterGame = 10002;
    public const int RegisterRequest = 20000;
    public const int RenameRequest = 20002;
    public const int AttributeUpgrade = 20003;
    public const int MapSizeQuery = 30000;
    public const int ChunkRequest = 30001;
    public const int TileEdit = 30002;
    public const int WeatherQuery = 30003;
    public const int AirdropQuery = 30004;
    public const int MoveReport = 40001;
    public const int ShotHitEnemy = 40002;
    public const int FireReport = 40003;
    public const int WeaponSelect = 40004;
    public const int MeleeHitEnemy = 40005;
    public const int ShotHitPlayer = 40006;
    public const int MeleeHitPlayer = 40007;
    public const int RespawnRequest = 40008;
    public const int ExplosionReport = 40009;
    public const int ShotHitBuilding = 40010;
    /// <summary>
    /// This run has no gaps from 50001 to 50020, so 50021 is the first number after it that this
    /// class leaves free.
    /// </summary>
    public const int StoreQuery = 50001;
    public const int BuyRequest = 50002;
    public const int LootBoxQuery = 50003;
    public const int LootBoxClose = 50004;
    public const int LootBoxTake = 50005;
    public const int BuildRequest = 50006;
    public const int MaintainQuery = 50007;
    public const int AddMaterialRequest = 50008;
    public const int PermissionsQuery = 50009;
    public const int PermissionGrant = 50010;
    public const int PermissionRevoke = 50011;
    public const int BuildingEnter = 50012;
    public const int BuildingExit = 50013;
    public const int LightToggle = 50014;
    public const int ChatSend = 50015;
    public const int PurificationBoxQuery = 50016;
    public const int TeleportRequest = 50017;
    public const int TeleportAnswer = 50018;
    public const int AdRewardClaim = 50019;
    public const int SignInRequest = 50020;
}
