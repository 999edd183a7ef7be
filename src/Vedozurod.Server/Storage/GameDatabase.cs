using System.Data.Common;
using System.Globalization;

namespace Vedozurod.Server.Storage;

/// <summary>
/// The one database every store of the server works on: its dialect and clock, the ranking's version, and write
/// transactions that bump that version when they changed the ranking.
/// </summary>
public sealed class GameDatabase(SqlDialect dialect, TimeProvider time, ILogger? log = null)
{
    private readonly WriteGroups _groups = new(dialect, log);

    public SqlDialect Dialect => dialect;

    public TimeProvider Time => time;

    /// <summary>After every committed change of the ranking: the version it produced and the names it touched.</summary>
    public event Action<long, IReadOnlyList<RankingTouch>>? RankingChanged
    {
        add => _groups.Committed += value;
        remove => _groups.Committed -= value;
    }

    public ValueTask<DbConnection> OpenAsync(CancellationToken ct) => dialect.OpenAsync(ct);

    public async Task<long> ReadRankingVersionAsync(CancellationToken ct)
    {
        await using var c = await dialect.OpenAsync(ct);
        return Convert.ToInt64(await Sql.ScalarAsync(ct, c, dialect.VersionQuery));
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction, together with the writes that wait beside it (see <see cref="WriteGroups"/>),
    /// and answers once that transaction is committed; a change of the ranking it reports bumps the version and is announced.
    /// The work may run more than once (another write of its group failed): it must change nothing outside the transaction it is given.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, RankingChange, Task<T>> work, CancellationToken ct) => _groups.WriteAsync(work, ct);

    /// <summary>Transactions that held more than one write, the writes they held, and the most one held.</summary>
    public (long Groups, long Writes, int Largest) Grouped => _groups.Grouped;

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
