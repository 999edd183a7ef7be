using System.Data.Common;

namespace Vedozurod.Server.Storage;

/// <summary>Commands with named parameters, the same for every store and both databases.</summary>
public static class Sql
{
    public static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] parameters) =>
        Command(c, sql, null, parameters);

    public static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, params (string Name, object Value)[] parameters)
    {
        var cmd = c is IKeepsStatements keeps ? keeps.Command(sql) : c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<object?> ScalarAsync(CancellationToken ct, DbConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, sql, null, parameters);
        return await cmd.ExecuteScalarAsync(ct);
    }

    public static async Task<object?> ScalarAsync(CancellationToken ct, DbConnection c, string sql, DbTransaction tx, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, sql, tx, parameters);
        return await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>The number of rows the statement changed.</summary>
    public static async Task<int> ExecuteAsync(CancellationToken ct, DbConnection c, string sql, DbTransaction tx, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, sql, tx, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }
}

/// <summary>A connection that keeps its commands prepared from one use to the next; disposing one gives it back.</summary>
internal interface IKeepsStatements
{
    DbCommand Command(string sql);
}
