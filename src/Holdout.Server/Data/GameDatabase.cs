using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Holdout.Server.Data;

/// <summary>
/// The server's SQLite store: store-platform users with their password hashes and sessions, registered game accounts
/// with salted password hashes, and every player's progress. All statements take their values as parameters.
/// </summary>
public sealed class GameDatabase : IDisposable
{
    private const string TokenAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly SqliteConnection connection;
    private readonly Lock gate = new();
    private readonly TimeProvider clock;

    /// <summary>
    /// Opens (and creates when new) the database at a file path, or in memory for ":memory:". A new file is
    /// readable by its owner only; SQLite gives its -wal and -shm files the same mode. The clock dates
    /// accounts and ends sessions.
    /// </summary>
    public GameDatabase(string path, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        this.clock = clock ?? TimeProvider.System;
        if (path != ":memory:") CreateOwnerOnly(Path.GetFullPath(path));
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // WAL with NORMAL sync: a killed process leaves a consistent file holding every committed save.
        Execute("PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;");
        Migrate();
    }

    /// <summary>Creates the folder and an empty database file with owner-only modes, unless the file exists.</summary>
    private static void CreateOwnerOnly(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, OwnerOnly | UnixFileMode.UserExecute);
        }
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            // SQLite takes an empty file as an empty database; creating it here sets its mode before any data is in it.
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
        }
        catch (IOException) when (File.Exists(path))
        {
            return; // made by someone else in between: theirs stands
        }
        File.SetUnixFileMode(path, OwnerOnly); // the umask may have taken bits away, never added; this states the mode outright
    }

    /// <summary>The schema version this code writes: the number of migrations in <see cref="Migrations"/>.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>The schema version of the open file (<c>PRAGMA user_version</c>).</summary>
    public int FileSchemaVersion
    {
        get
        {
            lock (gate) return ReadSchemaVersion();
        }
    }

    /// <summary>
    /// The tables as they stood before the file carried a version. A file at version 0 is either new or
    /// one of those; IF NOT EXISTS lets both reach the same starting point without touching any data.
    /// </summary>
    private const string Baseline = """
            CREATE TABLE IF NOT EXISTS platform_users (
                object_id TEXT PRIMARY KEY, nickname TEXT NOT NULL UNIQUE, avatar TEXT NOT NULL,
                session_token TEXT NOT NULL UNIQUE, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS accounts (
                name TEXT PRIMARY KEY, salt BLOB NOT NULL, hash BLOB NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT, object_id TEXT NOT NULL UNIQUE, nick TEXT NOT NULL,
                hp INTEGER NOT NULL, max_hp INTEGER NOT NULL, money INTEGER NOT NULL, temporary_money INTEGER NOT NULL,
                pos_x REAL NOT NULL, pos_y REAL NOT NULL, pos_z REAL NOT NULL, rotation REAL NOT NULL,
                weapon0 INTEGER NOT NULL, weapon1 INTEGER NOT NULL, weapon2 INTEGER NOT NULL, cur_weapon INTEGER NOT NULL,
                light_ammo INTEGER NOT NULL, medium_ammo INTEGER NOT NULL, heavy_ammo INTEGER NOT NULL,
                kill_player INTEGER NOT NULL, kill_ai INTEGER NOT NULL, armor INTEGER NOT NULL,
                hunger INTEGER NOT NULL, max_hunger INTEGER NOT NULL, level INTEGER NOT NULL, exp INTEGER NOT NULL,
                attribute_points INTEGER NOT NULL, base_shoot INTEGER NOT NULL, base_explode INTEGER NOT NULL,
                base_fight INTEGER NOT NULL, open_light INTEGER NOT NULL);
            """;

    /// <summary>Each entry takes the file from version i to i + 1. Append only; never edit a released step.</summary>
    private static readonly string[] Migrations =
    [
        // 1: when a player's progress was last written (Unix milliseconds), set by every save.
        "ALTER TABLE players ADD COLUMN saved_at INTEGER NOT NULL DEFAULT 0;",
        // 2: users get a salted password hash (empty for the users kept, who set it at their next sign-in)
        // and sessions move to a table of their own, many per user, kept as token hashes with an end.
        // The tokens kept in the clear until now are dropped: they have been readable in the file.
        """
        CREATE TABLE platform_users_new (
            object_id TEXT PRIMARY KEY, nickname TEXT NOT NULL UNIQUE, avatar TEXT NOT NULL,
            password_salt BLOB, password_hash BLOB, created INTEGER NOT NULL);
        INSERT INTO platform_users_new (object_id, nickname, avatar, created) SELECT object_id, nickname, avatar, created FROM platform_users;
        DROP TABLE platform_users;
        ALTER TABLE platform_users_new RENAME TO platform_users;
        CREATE TABLE platform_sessions (
            token_hash BLOB PRIMARY KEY, object_id TEXT NOT NULL, created INTEGER NOT NULL, expires INTEGER NOT NULL);
        CREATE INDEX platform_sessions_expires ON platform_sessions (expires);
        """,
        // 3: the materials, food and medicine each player holds, one row per item kind.
        """
        CREATE TABLE player_items (
            player_id INTEGER NOT NULL REFERENCES players (id), item_id INTEGER NOT NULL, count INTEGER NOT NULL,
            PRIMARY KEY (player_id, item_id));
        """,
        // 4: players are looked up by name when one renames (names are kept unique by the rename, not by
        // the index, so files holding two players of one name still open).
        "CREATE INDEX players_nick ON players (nick);",
        // 5: each player's daily sign-in (the day and the run of days) and when its last advertisement reward was granted.
        """
        CREATE TABLE player_rewards (
            player_id INTEGER PRIMARY KEY REFERENCES players (id), sign_in_day INTEGER NOT NULL,
            sign_in_streak INTEGER NOT NULL, ad_reward_at INTEGER NOT NULL);
        """,
        // 6: the players' buildings and who may use them, keyed by world so that one file can hold several.
        """
        CREATE TABLE buildings (
            world_id INTEGER NOT NULL, x INTEGER NOT NULL, z INTEGER NOT NULL, tile INTEGER NOT NULL,
            owner_id INTEGER NOT NULL REFERENCES players (id), material INTEGER NOT NULL, hp INTEGER NOT NULL,
            PRIMARY KEY (world_id, x, z));
        CREATE TABLE building_permissions (
            world_id INTEGER NOT NULL, x INTEGER NOT NULL, z INTEGER NOT NULL, seq INTEGER NOT NULL, player_id INTEGER NOT NULL,
            PRIMARY KEY (world_id, x, z, player_id));
        """,
    ];

    /// <summary>Brings the file up to <see cref="SchemaVersion"/> in one transaction, so a failed step leaves it as it was.</summary>
    private void Migrate()
    {
        // IMMEDIATE: a second server opening the same file waits here instead of migrating alongside.
        Execute("BEGIN IMMEDIATE;");
        try
        {
            int version = ReadSchemaVersion();
            if (version > Migrations.Length)
                throw new InvalidDataException($"the database is at schema version {version}, newer than this server's {Migrations.Length}");
            if (version == 0) Execute(Baseline);
            for (; version < Migrations.Length; version++) Execute(Migrations[version]);
            // PRAGMA takes no parameters; the value is this code's own constant.
            Execute($"PRAGMA user_version = {Migrations.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)};");
            Execute("COMMIT;");
        }
        catch
        {
            Execute("ROLLBACK;");
            connection.Dispose();
            throw;
        }
    }

    private int ReadSchemaVersion()
    {
        using var cmd = Command("PRAGMA user_version;");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- store-platform users ---------------------------------------------------------------------

    /// <summary>
    /// Signs a user in by nickname and password. A new nickname becomes a user with that password; a user
    /// without a password yet (one kept from before passwords existed) takes the given one; any other user
    /// must give the password set before. Each success opens a new session that ends after the lifetime:
    /// sessions opened elsewhere stay valid. Only the SHA-256 of the session token is kept.
    /// </summary>
    public SignInResult SignIn(string nickname, string password, TimeSpan sessionLifetime)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(nickname);
        ArgumentNullException.ThrowIfNull(password);
        if (sessionLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(sessionLifetime), "a session must last some time");
        // A second sign-in of the same new nickname at the same moment may win the insert; then this one
        // goes round once more and meets the user that one made.
        for (int attempt = 0; ; attempt++)
        {
            var known = FindUser(nickname);
            if (known is { Hash: not null } user)
            {
                // The hash is worked out without the lock: it takes a while, and nothing here needs it held.
                if (!PasswordHasher.Verify(password, user.Salt!, user.Hash)) return new SignInResult(SignInOutcome.WrongPassword, null);
                lock (gate) return new SignInResult(SignInOutcome.SignedIn, OpenSession(user.ObjectId, nickname, user.Avatar, sessionLifetime));
            }
            var (salt, hash) = PasswordHasher.Hash(password);
            lock (gate)
            {
                if (known == null)
                {
                    string objectId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
                    using var insert = Command("""
                        INSERT OR IGNORE INTO platform_users (object_id, nickname, avatar, password_salt, password_hash, created)
                        VALUES ($id, $n, '', $s, $h, $c)
                        """, ("$id", objectId), ("$n", nickname), ("$s", salt), ("$h", hash), ("$c", clock.GetUtcNow().ToUnixTimeSeconds()));
                    if (insert.ExecuteNonQuery() == 1) return new SignInResult(SignInOutcome.Created, OpenSession(objectId, nickname, "", sessionLifetime));
                }
                else
                {
                    using var set = Command("UPDATE platform_users SET password_salt = $s, password_hash = $h WHERE object_id = $id AND password_hash IS NULL",
                        ("$s", salt), ("$h", hash), ("$id", known.ObjectId));
                    if (set.ExecuteNonQuery() == 1) return new SignInResult(SignInOutcome.PasswordSet, OpenSession(known.ObjectId, nickname, known.Avatar, sessionLifetime));
                }
            }
            if (attempt > 0) throw new InvalidOperationException("the user changed twice while signing in");
        }
    }

    private sealed record StoredUser(string ObjectId, string Avatar, byte[]? Salt, byte[]? Hash);

    private StoredUser? FindUser(string nickname)
    {
        lock (gate)
        {
            using var find = Command("SELECT object_id, avatar, password_salt, password_hash FROM platform_users WHERE nickname = $n", ("$n", nickname));
            using var r = find.ExecuteReader();
            if (!r.Read()) return null;
            return new StoredUser(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : (byte[])r[2], r.IsDBNull(3) ? null : (byte[])r[3]);
        }
    }

    /// <summary>A new session for a user; ended sessions are cleared out on the way. Called under the lock.</summary>
    private PlatformUser OpenSession(string objectId, string nickname, string avatar, TimeSpan lifetime)
    {
        var now = clock.GetUtcNow();
        using (var prune = Command("DELETE FROM platform_sessions WHERE expires <= $now", ("$now", now.ToUnixTimeSeconds()))) prune.ExecuteNonQuery();
        string token = RandomText(24);
        using var insert = Command("INSERT INTO platform_sessions (token_hash, object_id, created, expires) VALUES ($t, $id, $c, $e)",
            ("$t", TokenHash(token)), ("$id", objectId), ("$c", now.ToUnixTimeSeconds()), ("$e", (now + lifetime).ToUnixTimeSeconds()));
        insert.ExecuteNonQuery();
        return new PlatformUser(objectId, nickname, avatar, token);
    }

    /// <summary>The user a session token was issued to while that session lasts, or null.</summary>
    public PlatformUser? UserByToken(string sessionToken)
    {
        if (string.IsNullOrEmpty(sessionToken)) return null;
        lock (gate)
        {
            using var cmd = Command("""
                SELECT u.object_id, u.nickname, u.avatar FROM platform_sessions s JOIN platform_users u ON u.object_id = s.object_id
                WHERE s.token_hash = $t AND s.expires > $now
                """, ("$t", TokenHash(sessionToken)), ("$now", clock.GetUtcNow().ToUnixTimeSeconds()));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new PlatformUser(r.GetString(0), r.GetString(1), r.GetString(2), sessionToken) : null;
        }
    }

    /// <summary>Ends one session: its token stops being valid; the user's other sessions go on.</summary>
    public void SignOut(string sessionToken)
    {
        if (string.IsNullOrEmpty(sessionToken)) return;
        lock (gate)
        {
            using var cmd = Command("DELETE FROM platform_sessions WHERE token_hash = $t", ("$t", TokenHash(sessionToken)));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>What the sessions table keeps of a token: its SHA-256. Tokens are random, so no salt is needed.</summary>
    public static byte[] TokenHash(string sessionToken) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sessionToken));

    // ---- game accounts ------------------------------------------------------------------------------

    /// <summary>Registers a game account; false when the name exists.</summary>
    public bool Register(string name, string password)
    {
        var (salt, hash) = PasswordHasher.Hash(password);
        lock (gate)
        {
            using var cmd = Command("INSERT OR IGNORE INTO accounts (name, salt, hash, created) VALUES ($n, $s, $h, $c)",
                ("$n", name), ("$s", salt), ("$h", hash), ("$c", clock.GetUtcNow().ToUnixTimeSeconds()));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public bool CheckPassword(string name, string password)
    {
        byte[] salt, hash;
        lock (gate)
        {
            using var cmd = Command("SELECT salt, hash FROM accounts WHERE name = $n", ("$n", name));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return false;
            salt = (byte[])r[0];
            hash = (byte[])r[1];
        }
        return PasswordHasher.Verify(password, salt, hash);
    }

    // ---- players ------------------------------------------------------------------------------------

    /// <summary>
    /// The player of a store-platform user, created with the starting values the first time, named after the
    /// user unless another player has taken that name (then "玩家" and its id).
    /// </summary>
    public PlayerProgress LoadOrCreatePlayer(string objectId, string nick, float spawnX, float spawnZ)
    {
        lock (gate)
        {
            var existing = LoadPlayer(objectId);
            if (existing != null) return existing;
            var p = new PlayerProgress { ObjectId = objectId, Nick = nick, PosX = spawnX, PosZ = spawnZ };
            using var cmd = Command("""
                INSERT INTO players (object_id, nick, hp, max_hp, money, temporary_money, pos_x, pos_y, pos_z, rotation,
                    weapon0, weapon1, weapon2, cur_weapon, light_ammo, medium_ammo, heavy_ammo, kill_player, kill_ai, armor,
                    hunger, max_hunger, level, exp, attribute_points, base_shoot, base_explode, base_fight, open_light)
                VALUES ($o, $n, $hp, $maxhp, $money, 0, $x, $y, $z, 0, -1, -1, -1, -1, 0, 0, 0, 0, 0, 0, $hunger, $maxhunger, 1, 0, 0, 0, 0, 0, 0)
                RETURNING id
                """, ("$o", objectId), ("$n", nick), ("$hp", p.HP), ("$maxhp", p.MaxHP), ("$money", p.Money),
                ("$x", p.PosX), ("$y", p.PosY), ("$z", p.PosZ), ("$hunger", p.Hunger), ("$maxhunger", p.MaxHunger));
            p.Id = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (NickHeldByOther(nick, p.Id))
            {
                p.Nick = "玩家" + p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                using var rename = Command("UPDATE players SET nick = $n WHERE id = $id", ("$n", p.Nick), ("$id", p.Id));
                rename.ExecuteNonQuery();
            }
            return p;
        }
    }

    private PlayerProgress? LoadPlayer(string objectId)
    {
        using var cmd = Command("""
            SELECT id, nick, hp, max_hp, money, temporary_money, pos_x, pos_y, pos_z, rotation, weapon0, weapon1, weapon2,
                cur_weapon, light_ammo, medium_ammo, heavy_ammo, kill_player, kill_ai, armor, hunger, max_hunger, level,
                exp, attribute_points, base_shoot, base_explode, base_fight, open_light
            FROM players WHERE object_id = $o
            """, ("$o", objectId));
        PlayerProgress p;
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            p = ReadPlayer(r, objectId);
        }
        using (var items = Command("SELECT item_id, count FROM player_items WHERE player_id = $id", ("$id", p.Id)))
        using (var rows = items.ExecuteReader())
            while (rows.Read()) p.Stock[rows.GetInt32(0)] = rows.GetInt32(1);
        ReadRewards(p);
        return p;
    }

    /// <summary>Fills in a player's sign-in and advertisement record; a player without a row has never had either.</summary>
    private void ReadRewards(PlayerProgress p)
    {
        using var cmd = Command("SELECT sign_in_day, sign_in_streak, ad_reward_at FROM player_rewards WHERE player_id = $id", ("$id", p.Id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return;
        (p.SignInDay, p.SignInStreak, p.AdRewardAt) = (r.GetInt32(0), r.GetInt32(1), r.GetInt64(2));
    }

    /// <summary>Writes a player's sign-in and advertisement record; the caller holds the gate inside a transaction.</summary>
    private void WriteRewards(PlayerProgress p)
    {
        using var cmd = Command("""
            INSERT INTO player_rewards (player_id, sign_in_day, sign_in_streak, ad_reward_at) VALUES ($id, $day, $streak, $ad)
            ON CONFLICT (player_id) DO UPDATE SET sign_in_day = $day, sign_in_streak = $streak, ad_reward_at = $ad
            """, ("$id", p.Id), ("$day", p.SignInDay), ("$streak", p.SignInStreak), ("$ad", p.AdRewardAt));
        cmd.ExecuteNonQuery();
    }

    private static PlayerProgress ReadPlayer(SqliteDataReader r, string objectId)
    {
        int i = 0;
        return new PlayerProgress
        {
            ObjectId = objectId,
            Id = r.GetInt32(i++), Nick = r.GetString(i++), HP = r.GetInt32(i++), MaxHP = r.GetInt32(i++), Money = r.GetInt32(i++),
            TemporaryMoney = r.GetInt32(i++), PosX = r.GetFloat(i++), PosY = r.GetFloat(i++), PosZ = r.GetFloat(i++), Rotation = r.GetFloat(i++),
            Weapon0 = r.GetInt32(i++), Weapon1 = r.GetInt32(i++), Weapon2 = r.GetInt32(i++), CurChooseWeapon = r.GetInt32(i++),
            LightAmmo = r.GetInt32(i++), MediumAmmo = r.GetInt32(i++), HeavyAmmo = r.GetInt32(i++), KillPlayer = r.GetInt32(i++),
            KillAi = r.GetInt32(i++), Armor = r.GetInt32(i++), Hunger = r.GetInt32(i++), MaxHunger = r.GetInt32(i++), Level = r.GetInt32(i++),
            Exp = r.GetInt32(i++), AttributePoints = r.GetInt32(i++), BaseShootHarm = r.GetInt32(i++), BaseExplodeHarm = r.GetInt32(i++),
            BaseFightHarm = r.GetInt32(i++), OpenLight = r.GetInt32(i) != 0,
        };
    }

    private bool NickHeldByOther(string nick, int id)
    {
        using var cmd = Command("SELECT EXISTS (SELECT 1 FROM players WHERE nick = $n AND id <> $id)", ("$n", nick), ("$id", id));
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0;
    }

    /// <summary>
    /// Gives a player a name no other player holds, checked and written in one statement: true when it is
    /// the player's now, false when another player holds it (or there is no such player).
    /// </summary>
    public bool Rename(int id, string nick)
    {
        ArgumentNullException.ThrowIfNull(nick);
        lock (gate)
        {
            using var cmd = Command("UPDATE players SET nick = $n WHERE id = $id AND NOT EXISTS (SELECT 1 FROM players WHERE nick = $n AND id <> $id)",
                ("$n", nick), ("$id", id));
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public void SavePlayer(PlayerProgress p) => SavePlayers([p]);

    /// <summary>
    /// Writes a player's row and its stock; the caller holds the gate inside a transaction. The name is left
    /// alone: only <see cref="Rename"/> writes it, so a copy taken before a rename cannot undo it.
    /// </summary>
    private void WritePlayer(PlayerProgress p)
    {
        ArgumentNullException.ThrowIfNull(p);
        {
            using var cmd = Command("""
                UPDATE players SET hp = $hp, max_hp = $maxhp, money = $money, temporary_money = $tmoney,
                    pos_x = $x, pos_y = $y, pos_z = $z, rotation = $rot, weapon0 = $w0, weapon1 = $w1, weapon2 = $w2,
                    cur_weapon = $cw, light_ammo = $la, medium_ammo = $ma, heavy_ammo = $ha, kill_player = $kp, kill_ai = $ka,
                    armor = $armor, hunger = $hunger, max_hunger = $maxhunger, level = $level, exp = $exp,
                    attribute_points = $ap, base_shoot = $bs, base_explode = $be, base_fight = $bf, open_light = $light,
                    saved_at = $saved
                WHERE id = $id
                """,
                ("$hp", p.HP), ("$maxhp", p.MaxHP), ("$money", p.Money), ("$tmoney", p.TemporaryMoney),
                ("$x", p.PosX), ("$y", p.PosY), ("$z", p.PosZ), ("$rot", p.Rotation), ("$w0", p.Weapon0), ("$w1", p.Weapon1),
                ("$w2", p.Weapon2), ("$cw", p.CurChooseWeapon), ("$la", p.LightAmmo), ("$ma", p.MediumAmmo), ("$ha", p.HeavyAmmo),
                ("$kp", p.KillPlayer), ("$ka", p.KillAi), ("$armor", p.Armor), ("$hunger", p.Hunger), ("$maxhunger", p.MaxHunger),
                ("$level", p.Level), ("$exp", p.Exp), ("$ap", p.AttributePoints), ("$bs", p.BaseShootHarm), ("$be", p.BaseExplodeHarm),
                ("$bf", p.BaseFightHarm), ("$light", p.OpenLight ? 1 : 0), ("$saved", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("$id", p.Id));
            cmd.ExecuteNonQuery();
        }
        using (var clear = Command("DELETE FROM player_items WHERE player_id = $id", ("$id", p.Id))) clear.ExecuteNonQuery();
        foreach (var (item, count) in p.Stock)
        {
            if (count <= 0) continue;
            using var insert = Command("INSERT INTO player_items (player_id, item_id, count) VALUES ($id, $item, $count)", ("$id", p.Id), ("$item", item), ("$count", count));
            insert.ExecuteNonQuery();
        }
        WriteRewards(p);
    }

    /// <summary>A user's zero-based rank by a kill count ("PVP": players, "PVE": zombies); null for an unknown board or user.</summary>
    public int? Rank(string board, string objectId)
    {
        string? column = board switch { "PVP" => "kill_player", "PVE" => "kill_ai", _ => null };
        if (column == null) return null;
        lock (gate)
        {
            // The column name comes from the fixed table above, never from the request.
            using var cmd = Command($"SELECT (SELECT COUNT(*) FROM players o WHERE o.{column} > p.{column}) FROM players p WHERE p.object_id = $o", ("$o", objectId));
            var value = cmd.ExecuteScalar();
            return value == null || value is DBNull ? null : Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    private static string RandomText(int length)
    {
        Span<char> chars = stackalloc char[length];
        for (int i = 0; i < length; i++) chars[i] = TokenAlphabet[RandomNumberGenerator.GetInt32(TokenAlphabet.Length)];
        return new string(chars);
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }

    // ---- buildings ------------------------------------------------------------------------------

    /// <summary>Every building of a world with the players let use it, in the order they were let.</summary>
    public IReadOnlyList<StoredBuilding> LoadBuildings(int worldId)
    {
        lock (gate)
        {
            var permitted = new Dictionary<(int, int), List<int>>();
            using (var perms = Command("SELECT x, z, player_id FROM building_permissions WHERE world_id = $w ORDER BY seq", ("$w", worldId)))
            using (var r = perms.ExecuteReader())
                while (r.Read())
                {
                    var key = (r.GetInt32(0), r.GetInt32(1));
                    if (!permitted.TryGetValue(key, out var list)) permitted[key] = list = [];
                    list.Add(r.GetInt32(2));
                }
            var buildings = new List<StoredBuilding>();
            using var cmd = Command("SELECT x, z, tile, owner_id, material, hp FROM buildings WHERE world_id = $w", ("$w", worldId));
            using var rows = cmd.ExecuteReader();
            while (rows.Read())
            {
                int x = rows.GetInt32(0), z = rows.GetInt32(1);
                buildings.Add(new StoredBuilding(x, z, (short)rows.GetInt32(2), rows.GetInt32(3), rows.GetInt32(4), rows.GetInt32(5),
                    permitted.GetValueOrDefault((x, z)) ?? []));
            }
            return buildings;
        }
    }

    /// <summary>Writes buildings of a world (with their permissions) and deletes the cells that lost theirs, in one transaction.</summary>
    public void SaveBuildings(int worldId, IReadOnlyList<StoredBuilding> changed, IReadOnlyList<(int X, int Z)> removed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        ArgumentNullException.ThrowIfNull(removed);
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            foreach (var (x, z) in removed) DeleteBuilding(worldId, x, z);
            foreach (var b in changed)
            {
                using (var upsert = Command("""
                    INSERT INTO buildings (world_id, x, z, tile, owner_id, material, hp) VALUES ($w, $x, $z, $t, $o, $m, $hp)
                    ON CONFLICT (world_id, x, z) DO UPDATE SET tile = excluded.tile, owner_id = excluded.owner_id,
                        material = excluded.material, hp = excluded.hp
                    """, ("$w", worldId), ("$x", b.X), ("$z", b.Z), ("$t", (int)b.Tile), ("$o", b.OwnerId), ("$m", b.Material), ("$hp", b.HP)))
                    upsert.ExecuteNonQuery();
                using (var clear = Command("DELETE FROM building_permissions WHERE world_id = $w AND x = $x AND z = $z", ("$w", worldId), ("$x", b.X), ("$z", b.Z)))
                    clear.ExecuteNonQuery();
                for (int i = 0; i < b.Permitted.Count; i++)
                {
                    using var grant = Command("INSERT OR IGNORE INTO building_permissions (world_id, x, z, seq, player_id) VALUES ($w, $x, $z, $s, $p)",
                        ("$w", worldId), ("$x", b.X), ("$z", b.Z), ("$s", i), ("$p", b.Permitted[i]));
                    grant.ExecuteNonQuery();
                }
            }
            transaction.Commit();
        }
    }

    private void DeleteBuilding(int worldId, int x, int z)
    {
        using (var perms = Command("DELETE FROM building_permissions WHERE world_id = $w AND x = $x AND z = $z", ("$w", worldId), ("$x", x), ("$z", z)))
            perms.ExecuteNonQuery();
        using var building = Command("DELETE FROM buildings WHERE world_id = $w AND x = $x AND z = $z", ("$w", worldId), ("$x", x), ("$z", z));
        building.ExecuteNonQuery();
    }

    /// <summary>Saves several players in one transaction: all of them or, on failure, none.</summary>
    public void SavePlayers(IReadOnlyList<PlayerProgress> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            foreach (var p in players) WritePlayer(p);
            transaction.Commit();
        }
    }
}
