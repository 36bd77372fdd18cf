using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Holdout.Server.Data;

/// <summary>
/// A PostgreSQL database through Npgsql's pool: each use takes a connection of its own, so the platform
/// service and the writer do not wait for each other. The version is the one row of <c>schema_version</c>.
/// </summary>
internal sealed class PostgresBackend : StoreBackend
{
    // Any fixed number: the servers opening one database take this lock in turn to migrate it.
    private const long MigrationLock = 0x486F6C646F7574;
    private readonly NpgsqlDataSource source;

    public PostgresBackend(string connectionString)
    {
        source = NpgsqlDataSource.Create(connectionString);
    }

    public override DbConnection Acquire() => source.OpenConnection();

    public override void Release(DbConnection connection) => connection.Dispose();

    public override int ReadSchemaVersion(DbConnection connection)
    {
        if (Scalar(connection, "SELECT to_regclass('schema_version') IS NOT NULL") is not true) return 0;
        return Convert.ToInt32(Scalar(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
    }

    public override void Migrate()
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Held to the end of the transaction: a second server starting now waits, then finds the work done.
        Execute(connection, $"SELECT pg_advisory_xact_lock({MigrationLock.ToString(CultureInfo.InvariantCulture)})", transaction);
        Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction);
        int version = Convert.ToInt32(Scalar(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction), CultureInfo.InvariantCulture);
        ThrowIfNewer(version);
        if (version == Schema.Steps.Length) return;
        if (version == 0) Execute(connection, Schema.Baseline.Postgres, transaction);
        for (; version < Schema.Steps.Length; version++)
        {
            Execute(connection, Schema.Steps[version].Postgres, transaction);
            Schema.Steps[version].Fill?.Invoke(connection);
        }
        Execute(connection, "DELETE FROM schema_version", transaction);
        // The value is this code's own constant.
        Execute(connection, $"INSERT INTO schema_version (version) VALUES ({Schema.Steps.Length.ToString(CultureInfo.InvariantCulture)})", transaction);
        transaction.Commit();
    }

    public override void Dispose() => source.Dispose();
}
