using System.Data.Common;

namespace Holdout.Server.Data;

/// <summary>
/// The database server under <see cref="GameDatabase"/>: how a connection is had and given back, and how
/// the store's schema version is kept and stepped. Every query is the store's own, in SQL both backends take.
/// </summary>
internal abstract class StoreBackend : IDisposable
{
    /// <summary>A connection to use alone until <see cref="Release"/>; it may wait for another user to finish.</summary>
    public abstract DbConnection Acquire();

    public abstract void Release(DbConnection connection);

    /// <summary>The number of schema steps the store has taken.</summary>
    public abstract int ReadSchemaVersion(DbConnection connection);

    /// <summary>
    /// Takes the store from its version to <see cref="Schema.Steps"/>' length in one transaction, so a failed
    /// step leaves it as it was, with other servers opening it at the same time waiting their turn.
    /// </summary>
    public abstract void Migrate();

    public abstract void Dispose();

    protected static void Execute(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        return cmd.ExecuteScalar();
    }

    protected static void ThrowIfNewer(int version)
    {
        if (version > Schema.Steps.Length)
            throw new InvalidDataException($"the database is at schema version {version}, newer than this server's {Schema.Steps.Length}");
    }
}
