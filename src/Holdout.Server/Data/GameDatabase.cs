using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Holdout.Server.Data;

/// <summary>
/// The server's store: store-platform users with their password hashes and sessions, registered game accounts
/// with salted password hashes, every player's progress in each world, and who is online where. It lives in
/// a SQLite file (the default) or in a PostgreSQL database that several game servers share; the queries are
/// the same for both, and all of them take their values as parameters.
/// </summary>
public sealed partial class GameDatabase : IDisposable
{
    private const string TokenAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private readonly StoreBackend backend;
    private readonly TimeProvider clock;
    private int disposed;

    /// <summary>
    /// Opens (and creates when new) the SQLite database at a file path, or in memory for ":memory:". The
    /// clock dates accounts, ends sessions and leases.
    /// </summary>
    public GameDatabase(string path, TimeProvider? clock = null)
        : this(new SqliteBackend(path), clock, 0)
    {
    }

    private GameDatabase(StoreBackend backend, TimeProvider? clock, int worldId, string? serverId = null)
    {
        this.backend = backend;
        this.clock = clock ?? TimeProvider.System;
        WorldId = worldId;
        ServerId = serverId ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        try
        {
            backend.Migrate();
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the store a server's settings name: the PostgreSQL database of <see cref="ServerSettings.Database"/>
    /// when it is set, else the SQLite file of <see cref="ServerSettings.ResolvedDatabasePath"/>; its players
    /// are those of the settings' world, and its leases are marked with the server id (a random one when null).
    /// </summary>
    public static GameDatabase Open(ServerSettings settings, TimeProvider? clock = null, string? serverId = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        StoreBackend backend = settings.Database.Length > 0 ? new PostgresBackend(settings.Database) : new SqliteBackend(settings.ResolvedDatabasePath);
        return new GameDatabase(backend, clock, settings.WorldId, serverId) { OnlineLease = TimeSpan.FromSeconds(settings.OnlineLeaseSeconds) };
    }

    /// <summary>The world whose players this store reads and writes; accounts, sessions and leaderboards are every world's.</summary>
    public int WorldId { get; }

    /// <summary>The schema version this code writes: the number of steps in <see cref="Schema.Steps"/>.</summary>
    public static int SchemaVersion => Schema.Steps.Length;

    /// <summary>The schema version of the open store.</summary>
    public int FileSchemaVersion
    {
        get
        {
            using var db = Connect();
            return backend.ReadSchemaVersion(db.Connection);
        }
    }

    /// <summary>A connection held until disposed, with the commands made on it.</summary>
    private readonly struct Use(StoreBackend backend, DbConnection connection) : IDisposable
    {
        public DbConnection Connection => connection;

        public DbCommand Command(string sql, params (string Name, object Value)[] parameters)
        {
            var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        public int Execute(string sql, params (string Name, object Value)[] parameters)
        {
            using var cmd = Command(sql, parameters);
            return cmd.ExecuteNonQuery();
        }

        public object? Scalar(string sql, params (string Name, object Value)[] parameters)
        {
            using var cmd = Command(sql, parameters);
            var value = cmd.ExecuteScalar();
            return value is DBNull ? null : value;
        }

        public void Dispose() => backend.Release(connection);
    }

    private Use Connect() => new(backend, backend.Acquire());

    private static int ToInt(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    // ---- store-platform users ---------------------------------------------------------------------

    /// <summary>
    /// Signs a user in by nickname and password. The nickname is taken composed and trimmed
    /// (<see cref="UserText.NormalizeName"/>). A new nickname becomes a user with that password, unless it
    /// looks like another user's (<see cref="UserText.FoldName"/>: then <see cref="SignInOutcome.NameTaken"/>,
    /// decided by the unique claim on the folded nickname, so that two look-alikes signing in at once on
    /// different connections, or servers, cannot both be made); a user without a password yet (one kept from before
    /// passwords existed) takes the given one; any other user must give the password set before. Each success
    /// opens a new session that ends after the lifetime: sessions opened elsewhere stay valid. Only the
    /// SHA-256 of the session token is kept. When <paramref name="mayCreate"/> is given, it is asked just
    /// before a new nickname would become a user, and a no makes nothing (<see cref="SignInOutcome.NotCreated"/>).
    /// </summary>
    public SignInResult SignIn(string nickname, string password, TimeSpan sessionLifetime, Func<bool>? mayCreate = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(nickname);
        ArgumentNullException.ThrowIfNull(password);
        if (sessionLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(sessionLifetime), "a session must last some time");
        nickname = UserText.NormalizeName(nickname);
        string key = UserText.FoldName(nickname);
        // A second sign-in of the same new nickname, or a look-alike, at the same moment (here or on another
        // server) may win the insert; then this one goes round once more and meets the user that one made.
        for (int attempt = 0; ; attempt++)
        {
            var (known, lookAlike) = FindUser(nickname, key);
            if (known == null && lookAlike) return new SignInResult(SignInOutcome.NameTaken, null);
            if (known is { Hash: not null } user)
            {
                // The hash is worked out without holding the connection: it takes a while, and nothing here needs it.
                if (!PasswordHasher.Verify(password, user.Salt!, user.Hash)) return new SignInResult(SignInOutcome.WrongPassword, null);
                using var db = Connect();
                return new SignInResult(SignInOutcome.SignedIn, OpenSession(db, user.ObjectId, user.Nickname, user.Avatar, sessionLifetime));
            }
            var (salt, hash) = PasswordHasher.Hash(password);
            using (var db = Connect())
            {
                if (known == null)
                {
                    if (mayCreate?.Invoke() == false) return new SignInResult(SignInOutcome.NotCreated, null);
                    string objectId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
                    int added = db.Execute("""
                        INSERT INTO platform_users (object_id, nickname, nickname_key, nickname_claim, avatar, password_salt, password_hash, created)
                        VALUES (@id, @n, @k, @k, '', @s, @h, @c) ON CONFLICT DO NOTHING
                        """, ("@id", objectId), ("@n", nickname), ("@k", key), ("@s", salt), ("@h", hash), ("@c", clock.GetUtcNow().ToUnixTimeSeconds()));
                    if (added == 1) return new SignInResult(SignInOutcome.Created, OpenSession(db, objectId, nickname, "", sessionLifetime));
                }
                else
                {
                    int set = db.Execute("UPDATE platform_users SET password_salt = @s, password_hash = @h WHERE object_id = @id AND password_hash IS NULL",
                        ("@s", salt), ("@h", hash), ("@id", known.ObjectId));
                    if (set == 1) return new SignInResult(SignInOutcome.PasswordSet, OpenSession(db, known.ObjectId, known.Nickname, known.Avatar, sessionLifetime));
                }
            }
            if (attempt > 0) throw new InvalidOperationException("the user changed twice while signing in");
        }
    }

    private sealed record StoredUser(string ObjectId, string Nickname, string Avatar, byte[]? Salt, byte[]? Hash);

    /// <summary>
    /// The user of a nickname, and whether a user of a look-alike one exists. A nickname kept from before
    /// nicknames were composed is found by its composed form too, so that its user can still sign in.
    /// </summary>
    private (StoredUser? User, bool LookAlike) FindUser(string nickname, string key)
    {
        using var db = Connect();
        using var find = db.Command("""
            SELECT object_id, nickname, avatar, password_salt, password_hash FROM platform_users
            WHERE nickname = @n OR nickname_key = @k ORDER BY created, object_id
            """, ("@n", nickname), ("@k", key));
        using var r = find.ExecuteReader();
        StoredUser? same = null;
        bool any = false;
        while (r.Read())
        {
            any = true;
            var user = new StoredUser(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : (byte[])r[3], r.IsDBNull(4) ? null : (byte[])r[4]);
            if (user.Nickname == nickname) return (user, false);
            if (same == null && UserText.NormalizeName(user.Nickname) == nickname) same = user;
        }
        return (same, any && same == null);
    }

    /// <summary>A new session for a user; ended sessions are cleared out on the way.</summary>
    private PlatformUser OpenSession(in Use db, string objectId, string nickname, string avatar, TimeSpan lifetime)
    {
        var now = clock.GetUtcNow();
        db.Execute("DELETE FROM platform_sessions WHERE expires <= @now", ("@now", now.ToUnixTimeSeconds()));
        string token = RandomText(24);
        db.Execute("INSERT INTO platform_sessions (token_hash, object_id, created, expires) VALUES (@t, @id, @c, @e)",
            ("@t", TokenHash(token)), ("@id", objectId), ("@c", now.ToUnixTimeSeconds()), ("@e", (now + lifetime).ToUnixTimeSeconds()));
        return new PlatformUser(objectId, nickname, avatar, token);
    }

    /// <summary>The user a session token was issued to while that session lasts, or null.</summary>
    public PlatformUser? UserByToken(string sessionToken)
    {
        if (string.IsNullOrEmpty(sessionToken)) return null;
        using var db = Connect();
        using var cmd = db.Command("""
            SELECT u.object_id, u.nickname, u.avatar FROM platform_sessions s JOIN platform_users u ON u.object_id = s.object_id
            WHERE s.token_hash = @t AND s.expires > @now
            """, ("@t", TokenHash(sessionToken)), ("@now", clock.GetUtcNow().ToUnixTimeSeconds()));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlatformUser(r.GetString(0), r.GetString(1), r.GetString(2), sessionToken) : null;
    }

    /// <summary>Ends one session: its token stops being valid; the user's other sessions go on.</summary>
    public void SignOut(string sessionToken)
    {
        if (string.IsNullOrEmpty(sessionToken)) return;
        using var db = Connect();
        db.Execute("DELETE FROM platform_sessions WHERE token_hash = @t", ("@t", TokenHash(sessionToken)));
    }

    /// <summary>What the sessions table keeps of a token: its SHA-256. Tokens are random, so no salt is needed.</summary>
    public static byte[] TokenHash(string sessionToken) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sessionToken));

    // ---- game accounts ------------------------------------------------------------------------------

    /// <summary>Registers a game account; false when the name exists.</summary>
    public bool Register(string name, string password)
    {
        var (salt, hash) = PasswordHasher.Hash(password);
        using var db = Connect();
        return db.Execute("INSERT INTO accounts (name, salt, hash, created) VALUES (@n, @s, @h, @c) ON CONFLICT DO NOTHING",
            ("@n", name), ("@s", salt), ("@h", hash), ("@c", clock.GetUtcNow().ToUnixTimeSeconds())) == 1;
    }

    public bool CheckPassword(string name, string password)
    {
        byte[] salt, hash;
        using (var db = Connect())
        {
            using var cmd = db.Command("SELECT salt, hash FROM accounts WHERE name = @n", ("@n", name));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return false;
            salt = (byte[])r[0];
            hash = (byte[])r[1];
        }
        return PasswordHasher.Verify(password, salt, hash);
    }

    // ---- players ------------------------------------------------------------------------------------

    /// <summary>
    /// The player of a store-platform user in this world, created with the starting values the first time,
    /// named after the user (composed and trimmed) unless another player of the world has taken that name or
    /// one that looks like it, or the user's nickname shows nothing (then "玩家" and its id).
    /// </summary>
    public PlayerProgress LoadOrCreatePlayer(string objectId, string nick, float spawnX, float spawnZ)
    {
        ArgumentNullException.ThrowIfNull(nick);
        using var db = Connect();
        var existing = LoadPlayer(db, objectId);
        if (existing != null) return existing;
        nick = UserText.NormalizeName(nick);
        string key = UserText.FoldName(nick);
        var p = new PlayerProgress { ObjectId = objectId, Nick = nick, PosX = spawnX, PosZ = spawnZ };
        using var transaction = db.Connection.BeginTransaction();
        var id = db.Scalar("""
            INSERT INTO players (world_id, object_id, nick, nick_key, hp, max_hp, money, temporary_money, pos_x, pos_y, pos_z, rotation,
                weapon0, weapon1, weapon2, cur_weapon, light_ammo, medium_ammo, heavy_ammo, kill_player, kill_ai, armor,
                hunger, max_hunger, level, exp, attribute_points, base_shoot, base_explode, base_fight, open_light)
            VALUES (@w, @o, @n, @k, @hp, @maxhp, @money, 0, @x, @y, @z, 0, -1, -1, -1, -1, 0, 0, 0, 0, 0, 0, @hunger, @maxhunger, 1, 0, 0, 0, 0, 0, 0)
            ON CONFLICT DO NOTHING RETURNING id
            """, ("@w", WorldId), ("@o", objectId), ("@n", nick), ("@k", key), ("@hp", p.HP), ("@maxhp", p.MaxHP), ("@money", p.Money),
            ("@x", p.PosX), ("@y", p.PosY), ("@z", p.PosZ), ("@hunger", p.Hunger), ("@maxhunger", p.MaxHunger));
        if (id == null)
        {
            // Made in between by another server sharing the store: that one stands.
            transaction.Rollback();
            return LoadPlayer(db, objectId) ?? throw new InvalidOperationException("the player vanished while it was made");
        }
        p.Id = ToInt(id);
        if (UserText.IsBlank(nick) || KeyHeldByOther(db, key, p.Id))
        {
            p.Nick = "玩家" + p.Id.ToString(CultureInfo.InvariantCulture);
            db.Execute("UPDATE players SET nick = @n, nick_key = @k WHERE id = @id", ("@n", p.Nick), ("@k", UserText.FoldName(p.Nick)), ("@id", p.Id));
        }
        transaction.Commit();
        return p;
    }

    private PlayerProgress? LoadPlayer(in Use db, string objectId)
    {
        PlayerProgress p;
        using (var cmd = db.Command("""
            SELECT id, nick, hp, max_hp, money, temporary_money, pos_x, pos_y, pos_z, rotation, weapon0, weapon1, weapon2,
                cur_weapon, light_ammo, medium_ammo, heavy_ammo, kill_player, kill_ai, armor, hunger, max_hunger, level,
                exp, attribute_points, base_shoot, base_explode, base_fight, open_light
            FROM players WHERE world_id = @w AND object_id = @o
            """, ("@w", WorldId), ("@o", objectId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            p = ReadPlayer(r, objectId);
        }
        using (var items = db.Command("SELECT item_id, count FROM player_items WHERE player_id = @id", ("@id", p.Id)))
        using (var rows = items.ExecuteReader())
            while (rows.Read()) p.Stock[rows.GetInt32(0)] = rows.GetInt32(1);
        ReadRewards(db, p);
        return p;
    }

    /// <summary>Fills in a player's sign-in and advertisement record; a player without a row has never had either.</summary>
    private static void ReadRewards(in Use db, PlayerProgress p)
    {
        using var cmd = db.Command("SELECT sign_in_day, sign_in_streak, ad_reward_at FROM player_rewards WHERE player_id = @id", ("@id", p.Id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return;
        (p.SignInDay, p.SignInStreak, p.AdRewardAt) = (r.GetInt32(0), r.GetInt32(1), r.GetInt64(2));
    }

    /// <summary>Adds the write of a player's sign-in and advertisement record to a batch.</summary>
    private static void WriteRewards(StatementBatch db, PlayerProgress p)
    {
        db.Add("""
            INSERT INTO player_rewards (player_id, sign_in_day, sign_in_streak, ad_reward_at) VALUES (@id, @day, @streak, @ad)
            ON CONFLICT (player_id) DO UPDATE SET sign_in_day = @day, sign_in_streak = @streak, ad_reward_at = @ad
            """, ("@id", p.Id), ("@day", p.SignInDay), ("@streak", p.SignInStreak), ("@ad", p.AdRewardAt));
    }

    private static PlayerProgress ReadPlayer(DbDataReader r, string objectId)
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

    private bool KeyHeldByOther(in Use db, string key, int id) =>
        ToInt(db.Scalar("SELECT COUNT(*) FROM players WHERE world_id = @w AND nick_key = @k AND id <> @id", ("@w", WorldId), ("@k", key), ("@id", id))) != 0;

    /// <summary>
    /// Gives a player a name that neither is nor looks like (<see cref="UserText.FoldName"/>) the name of another
    /// player of its world, checked and written in one statement: true when it is the player's now, false when
    /// another player holds it or a look-alike (or there is no such player). The name is kept as given: the
    /// caller has composed and checked it.
    /// </summary>
    public bool Rename(int id, string nick)
    {
        ArgumentNullException.ThrowIfNull(nick);
        using var db = Connect();
        return db.Execute("""
            UPDATE players SET nick = @n, nick_key = @k
            WHERE id = @id AND NOT EXISTS (SELECT 1 FROM players o WHERE o.world_id = players.world_id AND o.nick_key = @k AND o.id <> @id)
            """, ("@n", nick), ("@k", UserText.FoldName(nick)), ("@id", id)) == 1;
    }

    public void SavePlayer(PlayerProgress p) => SavePlayers([p]);

    /// <summary>Saves several players in one transaction: all of them or, on failure, none.</summary>
    public void SavePlayers(IReadOnlyList<PlayerProgress> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        using var db = Connect();
        using var transaction = db.Connection.BeginTransaction();
        var batch = new StatementBatch(db.Connection);
        foreach (var p in players) WritePlayer(batch, p);
        batch.Run();
        transaction.Commit();
    }

    /// <summary>
    /// Adds the writes of a player's row and its stock to a batch run in a transaction. The name is left alone: only
    /// <see cref="Rename"/> writes it, so a copy taken before a rename cannot undo it.
    /// </summary>
    private void WritePlayer(StatementBatch db, PlayerProgress p)
    {
        ArgumentNullException.ThrowIfNull(p);
        db.Add("""
            UPDATE players SET hp = @hp, max_hp = @maxhp, money = @money, temporary_money = @tmoney,
                pos_x = @x, pos_y = @y, pos_z = @z, rotation = @rot, weapon0 = @w0, weapon1 = @w1, weapon2 = @w2,
                cur_weapon = @cw, light_ammo = @la, medium_ammo = @ma, heavy_ammo = @ha, kill_player = @kp, kill_ai = @ka,
                armor = @armor, hunger = @hunger, max_hunger = @maxhunger, level = @level, exp = @exp,
                attribute_points = @ap, base_shoot = @bs, base_explode = @be, base_fight = @bf, open_light = @light,
                saved_at = @saved
            WHERE id = @id
            """,
            ("@hp", p.HP), ("@maxhp", p.MaxHP), ("@money", p.Money), ("@tmoney", p.TemporaryMoney),
            ("@x", p.PosX), ("@y", p.PosY), ("@z", p.PosZ), ("@rot", p.Rotation), ("@w0", p.Weapon0), ("@w1", p.Weapon1),
            ("@w2", p.Weapon2), ("@cw", p.CurChooseWeapon), ("@la", p.LightAmmo), ("@ma", p.MediumAmmo), ("@ha", p.HeavyAmmo),
            ("@kp", p.KillPlayer), ("@ka", p.KillAi), ("@armor", p.Armor), ("@hunger", p.Hunger), ("@maxhunger", p.MaxHunger),
            ("@level", p.Level), ("@exp", p.Exp), ("@ap", p.AttributePoints), ("@bs", p.BaseShootHarm), ("@be", p.BaseExplodeHarm),
            ("@bf", p.BaseFightHarm), ("@light", p.OpenLight ? 1 : 0), ("@saved", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@id", p.Id));
        db.Add("DELETE FROM player_items WHERE player_id = @id", ("@id", p.Id));
        foreach (var (item, count) in p.Stock)
        {
            if (count <= 0) continue;
            db.Add("INSERT INTO player_items (player_id, item_id, count) VALUES (@id, @item, @count)", ("@id", p.Id), ("@item", item), ("@count", count));
        }
        WriteRewards(db, p);
    }

    /// <summary>
    /// A user's zero-based rank by a kill count ("PVP": players, "PVE": zombies) summed over its players in
    /// every world; null for an unknown board or a user without a player.
    /// </summary>
    public int? Rank(string board, string objectId)
    {
        string? column = board switch { "PVP" => "kill_player", "PVE" => "kill_ai", _ => null };
        if (column == null) return null;
        using var db = Connect();
        // The column name comes from the fixed table above, never from the request.
        var value = db.Scalar($"""
            WITH totals AS (SELECT object_id, SUM({column}) AS kills FROM players GROUP BY object_id)
            SELECT (SELECT COUNT(*) FROM totals o WHERE o.kills > t.kills) FROM totals t WHERE t.object_id = @o
            """, ("@o", objectId));
        return value == null ? null : ToInt(value);
    }

    private static string RandomText(int length)
    {
        Span<char> chars = stackalloc char[length];
        for (int i = 0; i < length; i++) chars[i] = TokenAlphabet[RandomNumberGenerator.GetInt32(TokenAlphabet.Length)];
        return new string(chars);
    }

    // ---- buildings ------------------------------------------------------------------------------

    /// <summary>Every building of a world with the players let use it, in the order they were let.</summary>
    public IReadOnlyList<StoredBuilding> LoadBuildings(int worldId)
    {
        using var db = Connect();
        var permitted = new Dictionary<(int, int), List<int>>();
        using (var perms = db.Command("SELECT x, z, player_id FROM building_permissions WHERE world_id = @w ORDER BY seq", ("@w", worldId)))
        using (var r = perms.ExecuteReader())
            while (r.Read())
            {
                var key = (r.GetInt32(0), r.GetInt32(1));
                if (!permitted.TryGetValue(key, out var list)) permitted[key] = list = [];
                list.Add(r.GetInt32(2));
            }
        var buildings = new List<StoredBuilding>();
        using var cmd = db.Command("SELECT x, z, tile, owner_id, material, hp FROM buildings WHERE world_id = @w", ("@w", worldId));
        using var rows = cmd.ExecuteReader();
        while (rows.Read())
        {
            int x = rows.GetInt32(0), z = rows.GetInt32(1);
            buildings.Add(new StoredBuilding(x, z, (short)rows.GetInt32(2), rows.GetInt32(3), rows.GetInt32(4), rows.GetInt32(5),
                permitted.GetValueOrDefault((x, z)) ?? []));
        }
        return buildings;
    }

    /// <summary>Writes buildings of a world (with their permissions) and deletes the cells that lost theirs, in one transaction.</summary>
    public void SaveBuildings(int worldId, IReadOnlyList<StoredBuilding> changed, IReadOnlyList<(int X, int Z)> removed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        ArgumentNullException.ThrowIfNull(removed);
        using var db = Connect();
        using var transaction = db.Connection.BeginTransaction();
        foreach (var (x, z) in removed) DeleteBuilding(db, worldId, x, z);
        foreach (var b in changed)
        {
            db.Execute("""
                INSERT INTO buildings (world_id, x, z, tile, owner_id, material, hp) VALUES (@w, @x, @z, @t, @o, @m, @hp)
                ON CONFLICT (world_id, x, z) DO UPDATE SET tile = excluded.tile, owner_id = excluded.owner_id,
                    material = excluded.material, hp = excluded.hp
                """, ("@w", worldId), ("@x", b.X), ("@z", b.Z), ("@t", (int)b.Tile), ("@o", b.OwnerId), ("@m", b.Material), ("@hp", b.HP));
            db.Execute("DELETE FROM building_permissions WHERE world_id = @w AND x = @x AND z = @z", ("@w", worldId), ("@x", b.X), ("@z", b.Z));
            for (int i = 0; i < b.Permitted.Count; i++)
                db.Execute("INSERT INTO building_permissions (world_id, x, z, seq, player_id) VALUES (@w, @x, @z, @s, @p) ON CONFLICT DO NOTHING",
                    ("@w", worldId), ("@x", b.X), ("@z", b.Z), ("@s", i), ("@p", b.Permitted[i]));
        }
        transaction.Commit();
    }

    private static void DeleteBuilding(in Use db, int worldId, int x, int z)
    {
        db.Execute("DELETE FROM building_permissions WHERE world_id = @w AND x = @x AND z = @z", ("@w", worldId), ("@x", x), ("@z", z));
        db.Execute("DELETE FROM buildings WHERE world_id = @w AND x = @x AND z = @z", ("@w", worldId), ("@x", x), ("@z", z));
    }

    /// <summary>Gives back this server's leases on the players online here, then closes the store.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            ReleaseAllOnline();
        }
        catch (DbException)
        {
            // The store is unreachable: the leases run out by themselves.
        }
        backend.Dispose();
    }
}
