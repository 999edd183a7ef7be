using System.Data.Common;
using System.Globalization;

namespace Vedozurod.Server.Storage;

/// <summary>
/// The one database every store of the server works on: its dialect and clock, the ranking's version, and write
/// transactions that bump that version when they changed the ranking.
/// </summary>
public sealed class GameDatabase(SqlDialect dialect, TimeProvider time)
{
    public SqlDialect Dialect => dialect;

    public TimeProvider Time => time;

    /// <summary>After every committed change of the ranking: the version it produced and the names it touched.</summary>
    public event Action<long, IReadOnlyList<RankingTouch>>? RankingChanged;

    public ValueTask<DbConnection> OpenAsync(CancellationToken ct) => dialect.OpenAsync(ct);

    public async Task<long> ReadRankingVersionAsync(CancellationToken ct)
    {
        await using var c = await dialect.OpenAsync(ct);
        return Convert.ToInt64(await Sql.ScalarAsync(ct, c, dialect.VersionQuery));
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; a change of the ranking it reports bumps the version and is announced.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, RankingChange, Task<T>> work, CancellationToken ct)
    {
        using var gate = await dialect.EnterWriteAsync(ct);
        await using var c = await dialect.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var ranking = new RankingChange();
        var result = await work(c, tx, ranking);
        object? version = null;
        if (ranking.Changed && !dialect.BumpsVersionAfterCommit)
        {
            version = await Sql.ScalarAsync(ct, c, dialect.BumpVersion, tx);
        }
        await tx.CommitAsync(ct);
        if (ranking.Changed && dialect.BumpsVersionAfterCommit)
        {
            // Committed already: the bump must happen even if the caller has gone.
            version = await Sql.ScalarAsync(CancellationToken.None, c, dialect.BumpVersion);
        }
        if (ranking.Changed)
        {
            RankingChanged?.Invoke(Convert.ToInt64(version), ranking.Touched);
        }
        return result;
    }

    public string Now() => Stamp(time.GetUtcNow());

    // Fixed-width UTC text, so comparing two stamps as text compares the times.
    public static string Stamp(DateTimeOffset t) => t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
}

/// <summary>The players whose ranking rows one write transaction changed.</summary>
public sealed class RankingChange
{
    public readonly List<RankingTouch> Touched = new(1);
    public bool Changed => Touched.Count > 0;
    public void Touch(RankingTouch touch) => Touched.Add(touch);
}
