using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Holdout.Server.Data;

/// <summary>
/// A SQLite file (or ":memory:") on one connection that callers take in turn. The version is the file's
/// <c>PRAGMA user_version</c>. A new file is readable by its owner only; SQLite gives its -wal and -shm
/// files the same mode.
/// </summary>
internal sealed class SqliteBackend : StoreBackend
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly SqliteConnection connection;
    private readonly Lock gate = new();

    public SqliteBackend(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path != ":memory:") CreateOwnerOnly(Path.GetFullPath(path));
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // WAL with NORMAL sync: a killed process leaves a consistent file holding every committed save.
        Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;");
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

    public override DbConnection Acquire()
    {
        gate.Enter();
        return connection;
    }

    public override void Release(DbConnection connection) => gate.Exit();

    public override int ReadSchemaVersion(DbConnection connection) =>
        Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);

    public override void Migrate()
    {
        lock (gate)
        {
            if (ReadSchemaVersion(connection) == Schema.Steps.Length) return;
            // A step that builds a table anew drops the old one while other tables point at it, so foreign
            // keys are off while the steps run (the switch does nothing inside a transaction) and back after.
            object? foreignKeys = Scalar(connection, "PRAGMA foreign_keys;");
            Execute(connection, "PRAGMA foreign_keys = OFF;");
            try
            {
                StepInOneTransaction();
            }
            finally
            {
                if (Convert.ToInt64(foreignKeys, CultureInfo.InvariantCulture) != 0) Execute(connection, "PRAGMA foreign_keys = ON;");
            }
        }
    }

    private void StepInOneTransaction()
    {
        // IMMEDIATE: a second server opening the same file waits here instead of migrating alongside.
        Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            int version = ReadSchemaVersion(connection);
            ThrowIfNewer(version);
            if (version == 0) Execute(connection, Schema.Baseline.Sqlite);
            for (; version < Schema.Steps.Length; version++)
            {
                Execute(connection, Schema.Steps[version].Sqlite);
                Schema.Steps[version].Fill?.Invoke(connection);
            }
            // PRAGMA takes no parameters; the value is this code's own constant.
            Execute(connection, $"PRAGMA user_version = {Schema.Steps.Length.ToString(CultureInfo.InvariantCulture)};");
            Execute(connection, "COMMIT;");
        }
        catch
        {
            Execute(connection, "ROLLBACK;");
            throw;
        }
    }

    public override void Dispose()
    {
        lock (gate) connection.Dispose();
    }
}
