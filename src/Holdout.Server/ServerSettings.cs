using Microsoft.Extensions.Configuration;

namespace Holdout.Server;

/// <summary>The local server's settings: where it listens, the scramble setting it shares with the clients, the game version and the welcome text.</summary>
public sealed record ServerSettings
{
    public const int DefaultPort = Holdout.Protocol.ConnectionDefaults.Port;

    /// <summary>The scramble setting the clients use unless told otherwise.</summary>
    public const int DefaultSafeCode = Holdout.Protocol.ConnectionDefaults.SafeCode;

    public string BindAddress { get; init; } = "127.0.0.1";

    public int Port { get; init; } = DefaultPort;

    public int SafeCode { get; init; } = DefaultSafeCode;

    public int GameVersion { get; init; } = 6;

    public string Announcement { get; init; } =
        "欢迎来到坚守！\n\n丧尸在夜色中游荡，物资日渐稀少。与其他幸存者结伴，搜集物资，修筑据点，守住最后的家园。\n\n祝你好运，幸存者。";

    /// <summary>The store-platform service's port on the same address.</summary>
    public int PlatformPort { get; init; } = 6667;

    /// <summary>The loopback port serving the server's metrics (Prometheus text at /metrics); 0 is off.</summary>
    public int MetricsPort { get; init; }

    /// <summary>The game's client id and token at the store platform; requests carrying others are refused.</summary>
    public string ClientId { get; init; } = "";

    public string ClientToken { get; init; } = "";

    /// <summary>The play-time control's verdict for every user (500 lets them play).</summary>
    public int PlayTimeVerdict { get; init; } = 500;

    public string PlayTimeDescription { get; init; } = "";

    /// <summary>Minutes of play a user is granted a day when the verdict lets them play; 0 is unlimited.</summary>
    public int PlayTimeMinutes { get; init; }

    /// <summary>The most bytes a request body to the platform service may have; a larger one is answered 413 unread.</summary>
    public int PlatformMaxBodyBytes { get; init; } = 4096;

    /// <summary>The most connections the platform service keeps open at once; more wait to be accepted.</summary>
    public int PlatformMaxConnections { get; init; } = 256;

    /// <summary>Requests a second the platform service takes from one address before answering 429; 0 turns the limit off.</summary>
    public int PlatformRequestsPerSecond { get; init; } = 50;

    /// <summary>Wrong passwords a nickname may meet in a minute before tries at it are refused (429) for the rest of it; 0 turns the limit off.</summary>
    public int PlatformWrongPasswordsPerMinute { get; init; } = 5;

    /// <summary>How long a store-platform session lasts from its sign-in, in days.</summary>
    public double PlatformSessionDays { get; init; } = 30;

    /// <summary>The SQLite file of accounts and progress; relative paths are under <see cref="DataDirectory"/>.</summary>
    public string DatabasePath { get; init; } = "holdout-server.db";

    /// <summary>
    /// A PostgreSQL connection string (<c>Host=...;Database=...;Username=...</c>) to keep everything in
    /// instead of the SQLite file; empty means the file of <see cref="DatabasePath"/>.
    /// </summary>
    public string Database { get; init; } = "";

    /// <summary>
    /// The world this server holds: game servers sharing one PostgreSQL database share accounts, sessions
    /// and leaderboards, and keep each world's players and buildings apart by this number.
    /// </summary>
    public int WorldId { get; init; }

    /// <summary>Seconds a server's lease on a player online on it lasts without renewal (renewed every third of it).</summary>
    public double OnlineLeaseSeconds { get; init; } = 30;

    /// <summary>
    /// The folder a relative <see cref="DatabasePath"/> lives in. Empty means the user's data folder, the one
    /// the client uses: HOLDOUT_DATA_DIR when set, else ~/.local/share/Holdout on Linux.
    /// </summary>
    public string DataDirectory { get; init; } = "";

    /// <summary>
    /// Where new players appear. A negative value means spread out: each new player gets walkable ground of
    /// its own in the low-risk band along the map's edge.
    /// </summary>
    public float SpawnX { get; init; } = -1f;

    public float SpawnZ { get; init; } = -1f;

    /// <summary>Tiles along a chunk's edge and chunks along the map's edge.</summary>
    public int BlockLength { get; init; } = 16;

    public int BlockNum { get; init; } = 64;

    public int WorldSeed { get; init; } = 20261223;

    /// <summary>Whether clients may change tiles (the diagnostic tile edit); off by default.</summary>
    public bool AllowTileEdits { get; init; }

    /// <summary>Game minutes that pass per real second, and the minute the server starts at.</summary>
    public double MinutesPerSecond { get; init; } = 1;

    public int StartMinute { get; init; } = 600;

    /// <summary>The weather the server starts with (0 sunny, 1 light rain, 2 heavy rain).</summary>
    public int StartWeather { get; init; }

    /// <summary>How often the game clock and weather are pushed to the players, in seconds.</summary>
    public double WeatherPushSeconds { get; init; } = 5;

    /// <summary>World ticks per second: the clock, the weather and every later system step this often.</summary>
    public int TickRate { get; init; } = 20;

    /// <summary>Bytes that may wait for one client; a client that lets more pile up (it stopped reading) is dropped.</summary>
    public int OutboxLimitBytes { get; init; } = 1 << 20;

    /// <summary>How often every player's progress is saved while it plays, in seconds (it is saved on leaving too).</summary>
    public double SaveIntervalSeconds { get; init; } = 5;

    /// <summary>Connections the game server keeps at once; one more is closed as soon as it is accepted.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>Connections one remote address (one IPv6 /64) may keep at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 8;

    /// <summary>Seconds a connection may go without a heartbeat before it is closed (0: never), and the extra seconds a heartbeat sent before a video advertisement gives.</summary>
    public double SilenceTimeoutSeconds { get; init; } = 30;

    public double AdSilenceGraceSeconds { get; init; } = 60;

    /// <summary>Seconds a connection may stay without a successful login before it is closed.</summary>
    public double LoginTimeoutSeconds { get; init; } = 30;

    /// <summary>Login requests one address may make at once, and how many more it earns a minute after that.</summary>
    public int LoginBurst { get; init; } = 5;

    public double LoginsPerMinute { get; init; } = 10;

    /// <summary>Registrations one address may make at once, and how many more it earns a minute after that.</summary>
    public int RegistrationBurst { get; init; } = 3;

    public double RegistrationsPerMinute { get; init; } = 1;

    /// <summary>
    /// The share of <see cref="MaxConnections"/> that connections not logged in may hold; past it a new
    /// connection pushes out the oldest idle one of the address holding the most of them.
    /// </summary>
    public double PreLoginConnectionShare { get; init; } = 0.5;

    /// <summary>Seconds a connection that has not logged in may stay silent before it is closed (0: never); logged-in ones have <see cref="SilenceTimeoutSeconds"/>.</summary>
    public double PreLoginSilenceSeconds { get; init; } = 10;

    /// <summary>New store-platform users (first sign-ins of a nickname) one address may make in an hour; 0 turns the limit off.</summary>
    public int PlatformAccountsPerAddressPerHour { get; init; } = 20;

    /// <summary>
    /// Each session's budget of requests, by class: how many a second it earns (0: unlimited) and how many its
    /// bucket holds. An honest client reports its walk about 20 times a second and asks up to 10 things a second.
    /// </summary>
    public double SessionRequestsPerSecond { get; init; } = 10;

    public int SessionRequestBurst { get; init; } = 40;

    public double MovementRequestsPerSecond { get; init; } = 40;

    public int MovementRequestBurst { get; init; } = 40;

    public double CombatRequestsPerSecond { get; init; } = 60;

    public int CombatRequestBurst { get; init; } = 120;

    public double TradeRequestsPerSecond { get; init; } = 10;

    public int TradeRequestBurst { get; init; } = 20;

    public double BuildingRequestsPerSecond { get; init; } = 10;

    public int BuildingRequestBurst { get; init; } = 20;

    public double QueryRequestsPerSecond { get; init; } = 20;

    public int QueryRequestBurst { get; init; } = 40;

    public double SocialRequestsPerSecond { get; init; } = 5;

    public int SocialRequestBurst { get; init; } = 20;

    /// <summary>Jobs the database writer holds at most; work that must be saved waits for room rather than piling up.</summary>
    public int WriterQueueLimit { get; init; } = 1024;

    /// <summary>Whether zombies come around the players by themselves (the tests that place their own turn it off).</summary>
    public bool ZombieSpawning { get; init; } = true;

    /// <summary>The most zombies the world holds at once.</summary>
    public int MaxZombies { get; init; } = 2000;

    /// <summary>Metres of each risk band: this far from the map's edges is low risk, as far again medium, the rest high.</summary>
    public float RiskBandWidth { get; init; } = 100f;

    /// <summary>
    /// Seconds after entering the world and after coming back to life in which zombies leave a player in the
    /// low-risk band alone (0: none); its own first shot or swing ends them early.
    /// </summary>
    public double SpawnProtectionSeconds { get; init; } = 30;

    /// <summary>Seconds after entering the world and after coming back to life in which no zombie appears near a player in the low-risk band (0: none).</summary>
    public double QuietStartSeconds { get; init; } = 60;

    /// <summary>Seconds of play in which a living player's hunger falls by one point (0: hunger stands still).</summary>
    public double HungerLossSeconds { get; init; } = 36;

    /// <summary>Seconds in which a player with no hunger left loses one point of health.</summary>
    public double StarveSeconds { get; init; } = 4;

    /// <summary>A player whose hunger is below this eats food from its stock by itself (0: never).</summary>
    public int EatBelowHunger { get; init; } = 50;

    /// <summary>A player whose health is below this percentage of its maximum takes medicine from its stock by itself (0: never).</summary>
    public int HealBelowPercent { get; init; } = 30;

    /// <summary>The most bytes of text (UTF-8, as counted on the wire) one chat line may carry.</summary>
    public int ChatMaxBytes { get; init; } = 150;

    /// <summary>Chat lines a player may send at once, and how many more it earns a minute after that.</summary>
    public int ChatBurst { get; init; } = 4;

    public double ChatLinesPerMinute { get; init; } = 20;

    /// <summary>Purification boxes in the world, placed from the seed; how many of the nearest one query lists.</summary>
    public int PurificationBoxCount { get; init; } = 16;

    public int PurificationBoxesListed { get; init; } = 5;

    /// <summary>How far from a purification box's tile, in metres, a player stands in it, and the health it gives back a second there.</summary>
    public float PurificationRadius { get; init; } = 3f;

    public int PurificationHealPerSecond { get; init; } = 5;

    /// <summary>Seconds the asked player has to accept a teleport request.</summary>
    public double TeleportAcceptSeconds { get; init; } = 10;

    /// <summary>Seconds between airdrops (0: none), and how long an airdropped box stays unless emptied first.</summary>
    public double AirdropIntervalSeconds { get; init; } = 600;

    public double AirdropLifetimeSeconds { get; init; } = 1800;

    /// <summary>Money for the first day of a run of daily sign-ins, how much more each further day gives, and the day it stops growing.</summary>
    public int SignInBaseReward { get; init; } = 100;

    public int SignInDailyStep { get; init; } = 50;

    public int SignInTopDay { get; init; } = 7;

    /// <summary>Money a watched advertisement earns, and the hours a player waits between two such rewards.</summary>
    public int AdReward { get; init; } = 1000;

    public double AdRewardIntervalHours { get; init; } = 4;

    /// <summary>Seconds between two decay steps of every building: each step takes one point of its material or, with none left, some of its health.</summary>
    public double BuildingDecaySeconds { get; init; } = 60;

    /// <summary>How far, in metres, a player may stand from the centre of a cell it builds on or whose building it uses.</summary>
    public float BuildReach { get; init; } = 3f;

    /// <summary>Metres a second a player walks: the speed the client's controller moves the local player at.</summary>
    public float WalkSpeed { get; init; } = 2f;

    /// <summary>How much faster than <see cref="WalkSpeed"/> a player's reports may have it walk: clocks and frame steps that do not quite agree.</summary>
    public float MoveSpeedSlack { get; init; } = 1.25f;

    /// <summary>
    /// The most walking, in metres, a player may have saved up: reports bunched or late by about a second
    /// pass, while a longer jump never does however long the player stood still before it.
    /// </summary>
    public float MoveBurstMetres { get; init; } = 2.5f;

    /// <summary>The user's data folder shared with the client: HOLDOUT_DATA_DIR when set, else the platform's local application data.</summary>
    public static string UserDataDirectory =>
        Environment.GetEnvironmentVariable("HOLDOUT_DATA_DIR") is { Length: > 0 } overridden
            ? overridden
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Holdout");

    /// <summary>The database path made absolute.</summary>
    public string ResolvedDatabasePath => DatabasePath == ":memory:" || Path.IsPathRooted(DatabasePath)
        ? DatabasePath
        : Path.GetFullPath(Path.Combine(DataDirectory.Length > 0 ? DataDirectory : UserDataDirectory, DatabasePath));

    /// <summary>Where the store is, for the log: the SQLite file, or PostgreSQL's host and database (never the password).</summary>
    public string DatabaseDescription
    {
        get
        {
            if (Database.Length == 0) return ResolvedDatabasePath;
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(Database);
            return $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database} (world {WorldId})";
        }
    }

    /// <summary>What is wrong with these settings for a server to start, or null when nothing is.</summary>
    public string? Problem() =>
        DatabaseProblem() is { } database ? database
        : Port is < 0 or > 65535 ? $"Port must be 0 to 65535 (0: any free port), not {Port}"
        : PlatformPort is < -1 or > 65535 ? $"PlatformPort must be -1 (off) or 0 to 65535, not {PlatformPort}"
        : MetricsPort is < 0 or > 65535 ? $"MetricsPort must be 0 (off) or 1 to 65535, not {MetricsPort}"
        : StartWeather is < 0 or > 2 ? $"StartWeather must be 0, 1 or 2, not {StartWeather}"
        : StartMinute < 0 ? $"StartMinute must not be negative, not {StartMinute}"
        : TickRate is < 1 or > 1000 ? $"TickRate must be 1 to 1000 ticks a second, not {TickRate}"
        : !(RiskBandWidth > 0) ? $"RiskBandWidth must be positive, not {RiskBandWidth}"
        : !(BuildingDecaySeconds > 0) || double.IsInfinity(BuildingDecaySeconds) ? $"BuildingDecaySeconds must be a positive number of seconds, not {BuildingDecaySeconds}"
        : !(BuildReach >= 1) || float.IsInfinity(BuildReach) ? $"BuildReach must be at least 1 metre, not {BuildReach}"
        : !(WalkSpeed > 0) || float.IsInfinity(WalkSpeed) ? $"WalkSpeed must be a positive number of metres a second, not {WalkSpeed}"
        : !(MoveSpeedSlack >= 1) || float.IsInfinity(MoveSpeedSlack) ? $"MoveSpeedSlack must be at least 1, not {MoveSpeedSlack}"
        : !(MoveBurstMetres > 0) || float.IsInfinity(MoveBurstMetres) ? $"MoveBurstMetres must be a positive number of metres, not {MoveBurstMetres}"
        : MaxZombies < 0 ? $"MaxZombies must not be negative, not {MaxZombies}"
        : !(SpawnProtectionSeconds >= 0) || double.IsInfinity(SpawnProtectionSeconds) ? $"SpawnProtectionSeconds must be 0 (none) or a positive number of seconds, not {SpawnProtectionSeconds}"
        : !(QuietStartSeconds >= 0) || double.IsInfinity(QuietStartSeconds) ? $"QuietStartSeconds must be 0 (none) or a positive number of seconds, not {QuietStartSeconds}"
        : !(HungerLossSeconds >= 0) || double.IsInfinity(HungerLossSeconds) ? $"HungerLossSeconds must be 0 (off) or a positive number of seconds, not {HungerLossSeconds}"
        : !(StarveSeconds > 0) || double.IsInfinity(StarveSeconds) ? $"StarveSeconds must be a positive number of seconds, not {StarveSeconds}"
        : EatBelowHunger < 0 ? $"EatBelowHunger must not be negative, not {EatBelowHunger}"
        : HealBelowPercent is < 0 or > 100 ? $"HealBelowPercent must be 0 to 100, not {HealBelowPercent}"
        : OutboxLimitBytes < 64 * 1024 ? $"OutboxLimitBytes must be at least 65536, not {OutboxLimitBytes}"
        : !(SaveIntervalSeconds > 0) ? $"SaveIntervalSeconds must be positive, not {SaveIntervalSeconds}"
        : !(PlatformSessionDays > 0) ? $"PlatformSessionDays must be more than 0, not {PlatformSessionDays}"
        : PlayTimeMinutes is < 0 or > 24 * 60 ? $"PlayTimeMinutes must be 0 (unlimited) to 1440 minutes a day, not {PlayTimeMinutes}"
        : PlatformMaxBodyBytes < 64 ? $"PlatformMaxBodyBytes must be at least 64, not {PlatformMaxBodyBytes}"
        : MaxConnections < 1 ? $"MaxConnections must be at least 1, not {MaxConnections}"
        : MaxConnectionsPerAddress < 1 ? $"MaxConnectionsPerAddress must be at least 1, not {MaxConnectionsPerAddress}"
        : !(LoginTimeoutSeconds > 0) || double.IsInfinity(LoginTimeoutSeconds) ? $"LoginTimeoutSeconds must be a positive number of seconds, not {LoginTimeoutSeconds}"
        : LoginBurst < 1 ? $"LoginBurst must be at least 1, not {LoginBurst}"
        : !(LoginsPerMinute > 0) || double.IsInfinity(LoginsPerMinute) ? $"LoginsPerMinute must be positive, not {LoginsPerMinute}"
        : RegistrationBurst < 1 ? $"RegistrationBurst must be at least 1, not {RegistrationBurst}"
        : !(RegistrationsPerMinute > 0) || double.IsInfinity(RegistrationsPerMinute) ? $"RegistrationsPerMinute must be positive, not {RegistrationsPerMinute}"
        : SpawnX >= 0 && SpawnZ >= 0 && (SpawnX > BlockLength * BlockNum - 1 || SpawnZ > BlockLength * BlockNum - 1)
            ? $"SpawnX and SpawnZ must lie inside the map (0 to {BlockLength * BlockNum - 1}), not ({SpawnX}, {SpawnZ})"
        : SocialProblem() is { } social ? social
        : LimitsProblem() is { } limits ? limits
        : !System.Net.IPAddress.TryParse(BindAddress, out _) ? $"BindAddress must be an IP address, not '{BindAddress}'"
        : null;

    private string? DatabaseProblem()
    {
        if (WorldId < 0) return $"WorldId must not be negative, not {WorldId}";
        if (!(OnlineLeaseSeconds >= 3) || double.IsInfinity(OnlineLeaseSeconds)) return $"OnlineLeaseSeconds must be at least 3 seconds, not {OnlineLeaseSeconds}";
        if (Database.Length == 0) return null;
        try
        {
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(Database);
            return string.IsNullOrEmpty(builder.Host) ? "Database must be empty (the SQLite file) or a PostgreSQL connection string with a Host" : null;
        }
        catch (ArgumentException ex)
        {
            return $"Database is not a PostgreSQL connection string: {ex.Message}";
        }
    }

    private string? SocialProblem() =>
        !(SilenceTimeoutSeconds >= 0) || double.IsInfinity(SilenceTimeoutSeconds) ? $"SilenceTimeoutSeconds must be 0 (off) or a positive number of seconds, not {SilenceTimeoutSeconds}"
        : !(AdSilenceGraceSeconds >= 0) || double.IsInfinity(AdSilenceGraceSeconds) ? $"AdSilenceGraceSeconds must not be negative, not {AdSilenceGraceSeconds}"
        : ChatMaxBytes is < 1 or > 4096 ? $"ChatMaxBytes must be 1 to 4096, not {ChatMaxBytes}"
        : ChatBurst < 1 ? $"ChatBurst must be at least 1, not {ChatBurst}"
        : !(ChatLinesPerMinute > 0) || double.IsInfinity(ChatLinesPerMinute) ? $"ChatLinesPerMinute must be positive, not {ChatLinesPerMinute}"
        : PurificationBoxCount is < 0 or > 1000 ? $"PurificationBoxCount must be 0 to 1000, not {PurificationBoxCount}"
        : PurificationBoxesListed is < 0 or > 1000 ? $"PurificationBoxesListed must be 0 to 1000, not {PurificationBoxesListed}"
        : !(PurificationRadius > 0) || float.IsInfinity(PurificationRadius) ? $"PurificationRadius must be positive, not {PurificationRadius}"
        : PurificationHealPerSecond < 0 ? $"PurificationHealPerSecond must not be negative, not {PurificationHealPerSecond}"
        : !(TeleportAcceptSeconds > 0) || double.IsInfinity(TeleportAcceptSeconds) ? $"TeleportAcceptSeconds must be positive, not {TeleportAcceptSeconds}"
        : !(AirdropIntervalSeconds >= 0) || double.IsInfinity(AirdropIntervalSeconds) ? $"AirdropIntervalSeconds must be 0 (off) or positive, not {AirdropIntervalSeconds}"
        : !(AirdropLifetimeSeconds > 0) || double.IsInfinity(AirdropLifetimeSeconds) ? $"AirdropLifetimeSeconds must be positive, not {AirdropLifetimeSeconds}"
        : SignInBaseReward < 0 || SignInDailyStep < 0 ? $"SignInBaseReward and SignInDailyStep must not be negative, not {SignInBaseReward} and {SignInDailyStep}"
        : SignInTopDay < 1 ? $"SignInTopDay must be at least 1, not {SignInTopDay}"
        : (long)SignInBaseReward + (long)SignInDailyStep * (SignInTopDay - 1) > int.MaxValue ? "SignInBaseReward + SignInDailyStep x (SignInTopDay - 1) must fit in 32 bits"
        : AdReward < 0 ? $"AdReward must not be negative, not {AdReward}"
        : !(AdRewardIntervalHours >= 0) || double.IsInfinity(AdRewardIntervalHours) ? $"AdRewardIntervalHours must not be negative, not {AdRewardIntervalHours}"
        : null;

    private string? LimitsProblem()
    {
        if (!(PreLoginConnectionShare > 0 && PreLoginConnectionShare <= 1)) return $"PreLoginConnectionShare must be more than 0 and at most 1, not {PreLoginConnectionShare}";
        if (!(PreLoginSilenceSeconds >= 0) || double.IsInfinity(PreLoginSilenceSeconds)) return $"PreLoginSilenceSeconds must be 0 (off) or a positive number of seconds, not {PreLoginSilenceSeconds}";
        if (PlatformAccountsPerAddressPerHour < 0) return $"PlatformAccountsPerAddressPerHour must be 0 (off) or positive, not {PlatformAccountsPerAddressPerHour}";
        if (WriterQueueLimit < 1) return $"WriterQueueLimit must be at least 1, not {WriterQueueLimit}";
        foreach (var (name, perSecond, burst) in new[]
        {
            ("Session", SessionRequestsPerSecond, SessionRequestBurst), ("Movement", MovementRequestsPerSecond, MovementRequestBurst),
            ("Combat", CombatRequestsPerSecond, CombatRequestBurst), ("Trade", TradeRequestsPerSecond, TradeRequestBurst),
            ("Building", BuildingRequestsPerSecond, BuildingRequestBurst), ("Query", QueryRequestsPerSecond, QueryRequestBurst),
            ("Social", SocialRequestsPerSecond, SocialRequestBurst),
        })
        {
            if (!(perSecond >= 0) || double.IsInfinity(perSecond)) return $"{name}RequestsPerSecond must be 0 (unlimited) or positive, not {perSecond}";
            if (burst < 1) return $"{name}RequestBurst must be at least 1, not {burst}";
        }
        return null;
    }

    /// <summary>The "Server" section of a JSON file, or the defaults when there is no such file or section.</summary>
    public static ServerSettings Load(string path) =>
        From(new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(path), optional: true).Build());

    /// <summary>The "Server" section of a configuration, over the defaults.</summary>
    public static ServerSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        return configuration.GetSection("Server").Get<ServerSettings>() ?? new ServerSettings();
    }
}
