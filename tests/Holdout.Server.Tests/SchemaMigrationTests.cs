/*
 * Checks what GameDatabase does on opening files of different schema versions: an unversioned one
 * is migrated, a current one is kept and a newer one is refused. Each test works on a file in its
 * own temporary directory. It lets GameDatabase open and close the file, then inspects the result
 * over a plain SQLite connection, so the asserts do not rest on the class under test alone. The
 * version is read from SQLite's user_version.
 */
using Holdout.Server.Data;
using Microsoft.Data.Sqlite;

namespace Holdout.Server.Tests;

public sealed class SchemaMigrationTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "holdout-schema-" + Guid.NewGuid().ToString("N"));

    public SchemaMigrationTests() => Directory.CreateDirectory(directory);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// Within this class the name File means this method and hides System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(directory, name);

    private static SqliteConnection Open(string path)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and make deleting the directory fail on Windows.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. SQLite integers
    /// arrive as long, hence the 0L and the casts to long in the asserts.
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>A file as the server wrote it before the schema carried a version: its tables, a user, an account and a player who walked.</summary>
    private static void WriteUnversionedFile(string path)
    {
        using var c = Open(path);
        // Hashed with the server's own hasher, so that the old account's password can be checked
        // after the migration.
        var (salt, hash) = PasswordHasher.Hash("旧密码");
        using var cmd = c.CreateCommand();
        // The players table has no saved_at column and the session token is stored as plain text;
        // the migration has to deal with both. The inserted values are the ones the test later
        // expects back, such as position 321.5 and 123.25, health 73 and money 1234.
        cmd.CommandText = """
            PRAGMA journal_mode = WAL;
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
            INSERT INTO platform_users VALUES ('00aa11bb22cc33dd44ee55ff', '老玩家', '', 'OldTokenOldTokenOldToken', 1700000000);
            INSERT INTO accounts VALUES ('老账号', $salt, $hash, 1700000000);
            INSERT INTO players (object_id, nick, hp, max_hp, money, temporary_money, pos_x, pos_y, pos_z, rotation,
                weapon0, weapon1, weapon2, cur_weapon, light_ammo, medium_ammo, heavy_ammo, kill_player, kill_ai, armor,
                hunger, max_hunger, level, exp, attribute_points, base_shoot, base_explode, base_fight, open_light)
            VALUES ('00aa11bb22cc33dd44ee55ff', '老玩家', 73, 100, 1234, 0, 321.5, 0, 123.25, 90,
                2, -1, -1, 0, 30, 0, 0, 4, 17, 0, 80, 100, 3, 250, 1, 0, 0, 0, 1);
            """;
        cmd.Parameters.AddWithValue("$salt", salt);
        cmd.Parameters.AddWithValue("$hash", hash);
        cmd.ExecuteNonQuery();
        // SQLite reports 0 for a file whose user_version was never set, which is what marks it as
        // unversioned.
        Assert.Equal(0L, Scalar(c, "PRAGMA user_version"));
    }

    [Fact]
    public void A_file_of_the_unversioned_schema_opens_migrated_with_every_player_user_and_account_kept()
    {
        string path = File("old.db");
        WriteUnversionedFile(path);

        using (var db = new GameDatabase(path))
        {
            Assert.Equal(GameDatabase.SchemaVersion, db.FileSchemaVersion);
            // The position 1, 1 is only for a player that must be created, so reading 321.5 and
            // 123.25 shows that the old row was found.
            var p = db.LoadOrCreatePlayer("002a39135172518e9df966a8", "老玩家", 1, 1);
            Assert.Equal((321.5f, 123.25f, 73, 1234, 17, 3, true), (p.PosX, p.PosZ, p.HP, p.Money, p.KillAi, p.Level, p.OpenLight));
            // The token kept in the clear is gone; the user stays and sets a password at the next sign-in.
            Assert.Null(db.UserByToken("OldTokenOldTokenOldToken"));
            var back = db.SignIn("老玩家", "新的密码123", TimeSpan.FromDays(1));
            Assert.Equal((SignInOutcome.PasswordSet, "002a39135172518e9df966a8"), (back.Outcome, back.User?.ObjectId));
            // The first sign-in has fixed the password, so a different one must now fail instead
            // of setting it again.
            Assert.Equal(SignInOutcome.WrongPassword, db.SignIn("老玩家", "别人的密码", TimeSpan.FromDays(1)).Outcome);
            Assert.True(db.CheckPassword("老账号", "旧密码"));
            Assert.Equal(0, db.Rank("PVE", "002a39135172518e9df966a8"));

            // The column the migration added takes the save time.
            p.PosX = 400;
            db.SavePlayer(p);
            Assert.Equal(400f, db.LoadOrCreatePlayer("002a39135172518e9df966a8", "老玩家", 1, 1).PosX);
        }

        using var c = Open(path);
        Assert.Equal((long)GameDatabase.SchemaVersion, Scalar(c, "PRAGMA user_version"));
        var savedAt = (long)Scalar(c, "SELECT saved_at FROM players")!;
        // The time is in milliseconds and at most a minute old. A column left at 0, or a time
        // written in seconds, would fall far outside the range.
        Assert.InRange(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - savedAt, 0, 60_000);
        Assert.Equal("ok", Scalar(c, "PRAGMA integrity_check"));
    }

    [Fact]
    public void A_new_file_and_a_reopened_one_are_at_the_current_version_and_keep_their_data()
    {
        string path = File("new.db");
        int id;
        using (var db = new GameDatabase(path))
        {
            Assert.Equal(GameDatabase.SchemaVersion, db.FileSchemaVersion);
            id = db.LoadOrCreatePlayer("ffeeddccbbaa998877665544", "新人", 10, 20).Id;
        }
        using (var again = new GameDatabase(path))
        {
            Assert.Equal(GameDatabase.SchemaVersion, again.FileSchemaVersion);
            // A start position other than the first one is passed on purpose: getting 10, 20 and
            // the same id back proves that the row was loaded and not made anew.
            var p = again.LoadOrCreatePlayer("ffeeddccbbaa998877665544", "新人", 99, 99);
            Assert.Equal((id, 10f, 20f), (p.Id, p.PosX, p.PosZ));
        }
        using var c = Open(path);
        // The write-ahead mode is stored in the file itself, so even this fresh connection, which
        // never set it, reports it.
        Assert.Equal("wal", Scalar(c, "PRAGMA journal_mode"));
    }

    [Fact]
    public void A_file_from_a_newer_server_is_refused_and_left_as_it_was()
    {
        string path = File("newer.db");
        using (var c = Open(path))
        {
            using var cmd = c.CreateCommand();
            // One version above the current one is the smallest step that must be refused.
            cmd.CommandText = $"CREATE TABLE future (x INTEGER); PRAGMA user_version = {GameDatabase.SchemaVersion + 1};";
            cmd.ExecuteNonQuery();
        }

        var ex = Assert.Throws<InvalidDataException>(() => new GameDatabase(path));
        Assert.Contains("newer", ex.Message, StringComparison.Ordinal);

        using var check = Open(path);
        Assert.Equal((long)GameDatabase.SchemaVersion + 1, Scalar(check, "PRAGMA user_version"));
        // No players table means that the refusal came before any of the server's tables were
        // created, and the unchanged version shows that the file was not marked down.
        Assert.Equal(0L, Scalar(check, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'players'"));
    }
}
