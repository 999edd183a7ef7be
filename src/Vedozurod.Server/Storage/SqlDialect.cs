using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Vedozurod.Server.Storage;

/// <summary>What differs between the databases the store runs on.</summary>
public abstract class SqlDialect : IAsyncDisposable
{
    private static readonly IDisposable NoGate = new Releaser(null);

    /// <summary>Column definition of an auto-numbered primary key.</summary>
    public abstract string IdColumn { get; }

    /// <summary>Reads the ranking's version: it changes with every change of the ranking.</summary>
    public virtual string VersionQuery => "SELECT \"deger\" FROM \"Surum\" WHERE \"anahtar\" = 1";

    /// <summary>Bumps the version and answers the new value.</summary>
    public virtual string BumpVersion => "UPDATE \"Surum\" SET \"deger\" = \"deger\" + 1 WHERE \"anahtar\" = 1 RETURNING \"deger\"";

    /// <summary>
    /// False: the version is bumped inside the writing transaction. True: right after its commit, so that
    /// concurrent writers do not queue on one row; a reader that sees the new version then sees the change too.
    /// </summary>
    public virtual bool BumpsVersionAfterCommit => false;

    public virtual string ExtraSchema => "";

    /// <summary>Write transactions that may be under way at once, each holding the group of writes that waited for it.</summary>
    public virtual int WriteCommitters => 1;

    /// <summary>
    /// Run first in a registration: makes registrations take their numbers in the order they commit, so equal scores
    /// rank in the order the players registered. Empty where writers already go one at a time.
    /// </summary>
    public virtual string RegistrationOrderLock => "";

    /// <summary>
    /// The condition that the account <c>@kadi</c> exists, for a write of the player's row outside the write groups: where
    /// writers run side by side it waits for a deletion of the account under way, and then finds it gone.
    /// </summary>
    public virtual string AccountHeld => "EXISTS (SELECT 1 FROM \"Kullanicilar\" WHERE \"KullaniciAdi\" = @kadi)";

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A connection for one write transaction of <see cref="WriteGroups"/>, taken under <see cref="EnterWriteAsync"/>.</summary>
    public virtual ValueTask<DbConnection> OpenWriteAsync(CancellationToken ct) => OpenAsync(ct);

    /// <summary>Told that a write transaction on <paramref name="c"/> (from <see cref="OpenWriteAsync"/>) failed.</summary>
    public virtual void WriteFailed(DbConnection c)
    {
    }

    public abstract bool IsUniqueViolation(DbException e);

    /// <summary>A failure that says nothing of the write itself (a deadlock the database ended by rolling it back): worth running it again.</summary>
    public virtual bool IsTransient(DbException e) => false;

    public abstract Task InitializeAsync(string schema, CancellationToken ct);

    /// <summary>Adds a column to a table made by an older server; nothing when it is there.</summary>
    public abstract Task AddColumnIfMissingAsync(string table, string column, string definition, CancellationToken ct);

    public abstract string Describe();

    /// <summary>
    /// Commits <paramref name="tx"/> and, when it changed the ranking (<paramref name="touched"/> is not empty), bumps the
    /// version as <see cref="BumpsVersionAfterCommit"/> says; the new version, or null when the ranking did not change.
    /// <paramref name="committed"/> is set once the commit holds, so a failure after it is not taken for a transaction that
    /// never happened.
    /// </summary>
    public virtual async Task<long?> CommitAsync(DbConnection c, DbTransaction tx, IReadOnlyList<RankingTouch> touched, StrongBox<bool> committed)
    {
        var rankingChanged = touched.Count > 0;
        object? version = null;
        if (rankingChanged && !BumpsVersionAfterCommit)
        {
            version = await Sql.ScalarAsync(CancellationToken.None, c, BumpVersion, tx);
        }
        await tx.CommitAsync(CancellationToken.None);
        committed.Value = true;
        if (rankingChanged && BumpsVersionAfterCommit)
        {
            // Committed already: the bump must happen even if the callers have gone.
            version = await Sql.ScalarAsync(CancellationToken.None, c, BumpVersion);
        }
        return rankingChanged ? Convert.ToInt64(version) : null;
    }

    /// <summary>Held around every write transaction; a database that has one writer at a time queues here instead of spinning on its lock.</summary>
    public virtual ValueTask<IDisposable> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult(NoGate);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    protected sealed class Releaser(SemaphoreSlim? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }
}
