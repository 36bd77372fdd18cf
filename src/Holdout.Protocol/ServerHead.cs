namespace Holdout.Protocol;

/// <summary>The heads of the messages the server sends to the client.</summary>
public static class ServerHead
{
    public const int Announcement = 2;
    public const int ClockSync = 100;
    public const int ServerError = 101;
    public const int GameVersion = 102;
    public const int LoginResult = 10001;
    public const int RegisterResult = 20001;
    public const int MapSize = 30000;
    public const int ChunkData = 30001;
    public const int TileChanged = 30002;
    public const int WeatherState = 30003;
    public const int AirdropPosition = 30004;
    public const int PlayerSyncMove = 40000;
    public const int PlayerInfo = 40001;
    public const int EnemyInfo = 40002;
    public const int EnemyStateChange = 40003;
    public const int PlayerShot = 40004;
    public const int PlayerRemoved = 40005;
    public const int PlayerMelee = 40006;
    public const int DeathNotice = 40008;
    public const int RespawnDone = 40009;
    public const int KillNotice = 40011;
    public const int StoreList = 50001;
    public const int DealResult = 50002;
    public const int LootBoxItems = 50003;
    public const int LootBoxClosed = 50004;
    public const int LootBoxChanged = 50005;
    public const int MaintainInfo = 50007;
    public const int MaintainUpdate = 50008;
    public const int PermissionsList = 50009;
    public const int MoveLock = 50010;
    public const int BuildingUseState = 50011;
    public const int ChatText = 50015;
    public const int PurificationBoxList = 50016;
    public const int TeleportResult = 50017;
    public const int TeleportAsk = 50018;
    public const int AdRewardResult = 50019;
    public const int SignInResult = 50020;
    public const int LevelUp = 50021;

    /// <summary>The player's stock of materials, food and medicine; a head of this server's own, which other clients pass over.</summary>
    public const int PlayerStock = 50030;

    /// <summary>A hit report of the player's taken, with what it did; a head of this server's own, which other clients pass over.</summary>
    public const int HitConfirmed = 50031;
    /// <summary>
    /// Six digits: 400011 is one zero away from KillNotice's 40011.
    /// </summary>
    public const int PlayerStats = 400011;
    public const int PlayerPosition = 400012;
}
