using System.Data.Common;

namespace Holdout.Server.Data;

/// <summary>
/// The folded names (<see cref="UserText.FoldName"/>) of the players and users a store kept from before it
/// had them, and the users' claims on them, written once by the schema step that adds their columns, inside
/// its transaction.
/// </summary>
internal static class NameKeys
{
    public static void FillKept(DbConnection connection)
    {
        var batch = new StatementBatch(connection);
        foreach (var (id, nick) in Read(connection, "SELECT id, nick FROM players"))
            batch.Add("UPDATE players SET nick_key = @k WHERE id = @id", ("@k", UserText.FoldName(nick)), ("@id", id));
        // Of users whose nicknames look alike, the first made holds the claim; the others keep their nicknames.
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, nickname) in Read(connection, "SELECT object_id, nickname FROM platform_users ORDER BY created, object_id"))
        {
            string key = UserText.FoldName(nickname);
            batch.Add("UPDATE platform_users SET nickname_key = @k, nickname_claim = @c WHERE object_id = @id",
                ("@k", key), ("@c", claimed.Add(key) ? key : DBNull.Value), ("@id", id));
        }
        batch.Run();
    }

    private static List<(object Id, string Name)> Read(DbConnection connection, string sql)
    {
        var rows = new List<(object Id, string Name)>();
        using var select = connection.CreateCommand();
        select.CommandText = sql;
        using var r = select.ExecuteReader();
        while (r.Read()) rows.Add((r.GetValue(0), r.GetString(1)));
        return rows;
    }
}
