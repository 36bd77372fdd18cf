using System.Data.Common;

namespace Holdout.Server.Data;

/// <summary>
/// Statements that run together, in order: in one round trip where the provider batches them (PostgreSQL),
/// one by one where it does not (SQLite, which runs in the process anyway).
/// </summary>
internal sealed class StatementBatch(DbConnection connection)
{
    private readonly List<(string Sql, (string Name, object Value)[] Parameters)> statements = [];

    public void Add(string sql, params (string Name, object Value)[] parameters) => statements.Add((sql, parameters));

    /// <summary>Runs every statement added and forgets them; the rows each changed, in the order they were added.</summary>
    public int[] Run()
    {
        var affected = new int[statements.Count];
        if (statements.Count == 0) return affected;
        if (connection.CanCreateBatch)
        {
            using var batch = connection.CreateBatch();
            foreach (var (sql, parameters) in statements)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = sql;
                foreach (var (name, value) in parameters)
                {
                    var p = command.CreateParameter();
                    p.ParameterName = name;
                    p.Value = value;
                    command.Parameters.Add(p);
                }
                batch.BatchCommands.Add(command);
            }
            batch.ExecuteNonQuery();
            for (int i = 0; i < affected.Length; i++) affected[i] = batch.BatchCommands[i].RecordsAffected;
        }
        else
        {
            for (int i = 0; i < statements.Count; i++)
            {
                using var command = connection.CreateCommand();
                command.CommandText = statements[i].Sql;
                foreach (var (name, value) in statements[i].Parameters)
                {
                    var p = command.CreateParameter();
                    p.ParameterName = name;
                    p.Value = value;
                    command.Parameters.Add(p);
                }
                affected[i] = command.ExecuteNonQuery();
            }
        }
        statements.Clear();
        return affected;
    }
}
