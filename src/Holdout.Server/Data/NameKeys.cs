using System.Data.Common;

namespace Holdout.Server.Data;

/// <summary>
/// The folded names (<see cref="UserText.FoldName"/>) of the players and users a store kept from before it
/// had them, written once by the schema step that adds their columns, inside its transaction.
/// </summary>
internal static class NameKeys
{
    public static void FillKept(DbConnection connection)
    {
        Fill(connection, "SELECT id, nick FROM players", "UPDATE players SET nick_key = @k WHERE id = @id");
        Fill(connection, "SELECT object_id, nickname FROM platform_users", "UPDATE platform_users SET nickname_key = @k WHERE object_id = @id");
    }

    /// <summary>Reads every row's id and name, then writes each row's key in one batch.</summary>
    private static void Fill(DbConnection connection, string read, string write)
    {
        var rows = new List<(object Id, string Name)>();
        using (var select = connection.CreateCommand())
        {
            select.CommandText = read;
            using var r = select.ExecuteReader();
            while (r.Read()) rows.Add((r.GetValue(0), r.GetString(1)));
        }
        var batch = new StatementBatch(connection);
        foreach (var (id, name) in rows) batch.Add(write, ("@k", UserText.FoldName(name)), ("@id", id));
        batch.Run();
    }
}
