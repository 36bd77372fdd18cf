using System.Data.Common;
using Holdout.Server.Data;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Holdout.Server.Tests;

/// <summary>The two kinds of store the server keeps its data in.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A fresh, empty store of one kind for one test: a SQLite file in a folder of its own, or a schema of its
/// own in the PostgreSQL database that HOLDOUT_TEST_POSTGRES names. Without that variable a PostgreSQL
/// test is skipped, saying so. Disposing removes the store.
/// </summary>
internal sealed class TestStore : IDisposable
{
    public const string PostgresVariable = "HOLDOUT_TEST_POSTGRES";
    private readonly string? directory;
    private readonly string? adminConnection;
    private readonly string? schema;

    public TestStore(StoreKind kind)
    {
        Kind = kind;
        if (kind == StoreKind.Sqlite)
        {
            directory = Path.Combine(Path.GetTempPath(), "holdout-store-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(directory);
            return;
        }
        adminConnection = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(string.IsNullOrEmpty(adminConnection),
            $"PostgreSQL store test skipped: {PostgresVariable} is not set (a connection string such as Host=/tmp/pgsock;Username=holdout;Database=postgres; .ci/run starts a throwaway cluster and sets it)");
        schema = "t_" + Guid.NewGuid().ToString("N");
        // The name is made here of hex digits only; identifiers take no parameters.
        Admin($"CREATE SCHEMA {schema}");
    }

    public StoreKind Kind { get; }

    /// <summary>The SQLite file's path (SQLite only).</summary>
    public string FilePath => Path.Combine(directory ?? throw new InvalidOperationException("not a SQLite store"), "holdout.db");

    /// <summary>The PostgreSQL connection string that reaches this store's schema (PostgreSQL only).</summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(adminConnection ?? throw new InvalidOperationException("not a PostgreSQL store"))
    {
        SearchPath = schema,
    }.ToString();

    /// <summary>Settings that keep a server's data in this store.</summary>
    public ServerSettings Settings(ServerSettings? settings = null) => Kind == StoreKind.Sqlite
        ? (settings ?? new ServerSettings()) with { DatabasePath = FilePath, Database = "" }
        : (settings ?? new ServerSettings()) with { Database = ConnectionString };

    public GameDatabase Open(TimeProvider? clock = null, int worldId = 0, string? serverId = null) =>
        GameDatabase.Open(Settings(new ServerSettings { WorldId = worldId }), clock, serverId);

    /// <summary>Runs SQL on the store outside the game's code, the way an older server or an operator would.</summary>
    public void Raw(string sql)
    {
        if (Kind == StoreKind.Sqlite)
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        else
        {
            using var c = new NpgsqlConnection(ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>The first column of every row a query gives, as text, read outside the game's code.</summary>
    public List<string> Texts(string sql)
    {
        var texts = new List<string>();
        using DbConnection c = Kind == StoreKind.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString())
            : new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) texts.Add(r.GetString(0));
        return texts;
    }

    /// <summary>Every table of the store with its columns, "table.column" sorted, as the store itself lists them.</summary>
    public List<string> Columns()
    {
        var columns = new List<string>();
        if (Kind == StoreKind.Sqlite)
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT m.name || '.' || p.name FROM sqlite_master m, pragma_table_info(m.name) p WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        else
        {
            using var c = new NpgsqlConnection(ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand("SELECT table_name || '.' || column_name FROM information_schema.columns WHERE table_schema = @s AND table_name <> 'schema_version'", c);
            cmd.Parameters.AddWithValue("s", schema!);
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        columns.Sort(StringComparer.Ordinal);
        return columns;
    }

    private void Admin(string sql)
    {
        using var c = new NpgsqlConnection(adminConnection);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (directory != null)
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
        if (schema != null) Admin($"DROP SCHEMA {schema} CASCADE");
    }
}
