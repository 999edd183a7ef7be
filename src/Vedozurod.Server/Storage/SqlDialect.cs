using System.Data.Common;

namespace Vedozurod.Server.Storage;

/// <summary>What differs between the databases the store runs on.</summary>
public abstract class SqlDialect : IAsyncDisposable
{
    private static readonly IDisposable NoGate = new Releaser(null);

    /// <summary>Column definition of an auto-numbered primary key.</summary>
    public abstract string IdColumn { get; }

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    public abstract bool IsUniqueViolation(DbException e);

    public abstract Task InitializeAsync(string schema, CancellationToken ct);

    public abstract string Describe();

    /// <summary>Held around every write transaction; a database that has one writer at a time queues here instead of spinning on its lock.</summary>
    public virtual ValueTask<IDisposable> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult(NoGate);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    protected sealed class Releaser(SemaphoreSlim? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }
}
