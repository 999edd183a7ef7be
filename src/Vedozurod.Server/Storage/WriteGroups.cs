using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Vedozurod.Server.Storage;

/// <summary>
/// Group commit: writes that arrive while a commit is under way wait, and the next free committer runs them all in one
/// transaction with one sync. Each caller is answered only after the commit that holds its own changes. A write that
/// fails in a group is taken out, the rest are run again without it, and it is run once more alone, so its failure is
/// its own and its caller gets the answer it would have had without company.
/// </summary>
internal sealed class WriteGroups(SqlDialect dialect, ILogger? log)
{
    // Enough to share a sync among the requests a busy server has waiting; a longer transaction would only hold its locks longer.
    private const int MostPerGroup = 256;

    // A write run alone that the database picked to end a deadlock is tried this many times before its caller hears of it.
    private const int MostAttemptsAlone = 5;

    private readonly Lock _lock = new();
    private readonly Queue<Pending> _waiting = new();
    private readonly int _committers = Math.Max(1, dialect.WriteCommitters);
    private int _running;
    private long _groups;
    private long _grouped;
    private int _largest;

    /// <summary>After every committed change of the ranking: the version it produced and the names it touched.</summary>
    public event Action<long, IReadOnlyList<RankingTouch>>? Committed;

    /// <summary>Transactions that held more than one write, the writes they held, and the most one held.</summary>
    public (long Groups, long Writes, int Largest) Grouped
    {
        get { lock (_lock) return (_groups, _grouped, _largest); }
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, RankingChange, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var pending = new Pending<T>(work, ct);
        var start = false;
        lock (_lock)
        {
            _waiting.Enqueue(pending);
            if (_running < _committers)
            {
                _running++;
                start = true;
            }
        }
        return start ? LeadAsync(pending) : pending.Task;
    }

    // The caller that found a committer free commits the group itself, so a write that waits for nobody is not handed
    // to another thread and back; the writes that queued meanwhile go on in the background.
    private async Task<T> LeadAsync<T>(Pending<T> mine)
    {
        var group = new List<Pending>(16);
        lock (_lock)
        {
            Take(group);
        }
        await CommitGuardedAsync(group);
        var more = false;
        lock (_lock)
        {
            if (_waiting.Count > 0)
            {
                more = true;
            }
            else
            {
                _running--;
            }
        }
        if (more)
        {
            _ = Task.Run(CommitLoopAsync, CancellationToken.None);
        }
        return await mine.Task;
    }

    private async Task CommitLoopAsync()
    {
        var group = new List<Pending>(16);
        while (true)
        {
            group.Clear();
            lock (_lock)
            {
                Take(group);
                if (group.Count == 0)
                {
                    _running--;
                    return;
                }
            }
            await CommitGuardedAsync(group);
        }
    }

    private void Take(List<Pending> group)
    {
        while (group.Count < MostPerGroup && _waiting.TryDequeue(out var next))
        {
            group.Add(next);
        }
    }

    private async Task CommitGuardedAsync(List<Pending> group)
    {
        try
        {
            await CommitAsync(group);
        }
        catch (Exception e)
        {
            // Every path of CommitAsync answers its writes; this only keeps the committer alive should one not.
            foreach (var p in group)
            {
                p.Fail(e);
            }
        }
    }

    private async Task CommitAsync(List<Pending> group)
    {
        var rest = new List<Pending>(group.Count);
        foreach (var p in group)
        {
            if (!p.CancelIfAsked())
            {
                rest.Add(p);
            }
        }
        var alone = new List<Pending>();
        while (rest.Count > 1)
        {
            var (outcome, failed) = await TryTogetherAsync(rest);
            if (outcome == Outcome.Committed)
            {
                bool first;
                lock (_lock)
                {
                    first = _groups == 0;
                    _groups++;
                    _grouped += rest.Count;
                    _largest = Math.Max(_largest, rest.Count);
                }
                foreach (var p in rest)
                {
                    p.Succeed();
                }
                if (first)
                {
                    log?.LogInformation("Storage: writes are committed in groups (the first: {Count} writes in one transaction)", rest.Count);
                }
                rest.Clear();
            }
            else if (outcome == Outcome.MemberFailed)
            {
                var member = rest[failed];
                rest.RemoveAt(failed);
                if (!member.CancelIfAsked())
                {
                    alone.Add(member);
                }
            }
            else
            {
                // The transaction itself failed (connection, commit): nothing of it holds, so each write is tried on its own.
                alone.AddRange(rest);
                rest.Clear();
            }
        }
        alone.AddRange(rest);
        foreach (var p in alone)
        {
            await RunAloneAsync(p);
        }
    }

    private enum Outcome
    {
        Committed,
        MemberFailed,
        TransactionFailed,
    }

    // One transaction for all of them; nobody is answered here.
    // The writes of a group that could not commit: each is tried alone; a write's own fault is not worth a line.
    private void TransactionFailed(Exception e, int writes) =>
        log?.LogWarning("Storage: a transaction of {Count} writes failed ({Error}); trying each alone", writes, e.Message);

    private async Task<(Outcome Outcome, int Failed)> TryTogetherAsync(List<Pending> members)
    {
        var committed = new StrongBox<bool>();
        var touched = new List<RankingTouch>();
        long? version;
        try
        {
            using (var gate = await dialect.EnterWriteAsync(CancellationToken.None))
            {
                var c = await dialect.OpenWriteAsync(CancellationToken.None);
                try
                {
                    await using var tx = await c.BeginTransactionAsync(CancellationToken.None);
                    for (var i = 0; i < members.Count; i++)
                    {
                        try
                        {
                            await members[i].RunAsync(c, tx);
                        }
                        catch (Exception)
                        {
                            // Disposing the transaction rolls the others' changes back with this one's; they run again without it.
                            return (Outcome.MemberFailed, i);
                        }
                        touched.AddRange(members[i].Ranking.Touched);
                    }
                    version = await dialect.CommitAsync(c, tx, touched, committed);
                }
                catch
                {
                    dialect.WriteFailed(c);
                    throw;
                }
                finally
                {
                    await c.DisposeAsync();
                }
            }
        }
        catch (Exception e)
        {
            // After the commit the writes hold whatever follows; running them again would write them twice.
            if (committed.Value)
            {
                return (Outcome.Committed, -1);
            }
            TransactionFailed(e, members.Count);
            return (Outcome.TransactionFailed, -1);
        }
        // Outside the gate: the next group's writes need not wait for the ranking to take this one in.
        Announce(touched, version);
        return (Outcome.Committed, -1);
    }

    private async Task RunAloneAsync(Pending p)
    {
        for (var attempt = 1; ; attempt++)
        {
            if (p.CancelIfAsked())
            {
                return;
            }
            var committed = new StrongBox<bool>();
            try
            {
                long? version;
                using (var gate = await dialect.EnterWriteAsync(p.Ct))
                {
                    var c = await dialect.OpenWriteAsync(p.Ct);
                    var inWork = false;
                    try
                    {
                        await using var tx = await c.BeginTransactionAsync(p.Ct);
                        inWork = true;
                        await p.RunAsync(c, tx);
                        inWork = false;
                        version = await dialect.CommitAsync(c, tx, p.Ranking.Touched, committed);
                    }
                    catch when (!inWork)
                    {
                        // A failure of the work itself is its own; anything else, and the next write starts on a fresh connection.
                        dialect.WriteFailed(c);
                        throw;
                    }
                    finally
                    {
                        await c.DisposeAsync();
                    }
                }
                Announce(p.Ranking.Touched, version);
                p.Succeed();
                return;
            }
            catch (DbException e) when (!committed.Value && attempt < MostAttemptsAlone && dialect.IsTransient(e))
            {
                // Chosen to end a deadlock with another transaction (groups that hold one player's rows in another
                // order): nothing of it held, so it runs again after the other had its turn.
                await Task.Delay(Random.Shared.Next(1, 5 * attempt), CancellationToken.None);
            }
            catch (Exception e)
            {
                if (committed.Value)
                {
                    p.Succeed();
                }
                else
                {
                    p.Fail(e);
                }
                return;
            }
        }
    }

    // One version for the whole transaction: its changes became visible together.
    private void Announce(List<RankingTouch> touched, long? version)
    {
        if (touched.Count > 0 && version is { } v)
        {
            Committed?.Invoke(v, touched);
        }
    }

    private abstract class Pending(CancellationToken ct)
    {
        public CancellationToken Ct => ct;

        /// <summary>What the last run of the work changed in the ranking.</summary>
        public RankingChange Ranking { get; protected set; } = new();

        public abstract Task RunAsync(DbConnection c, DbTransaction tx);

        public abstract void Succeed();

        public abstract void Fail(Exception e);

        /// <summary>Answers a caller that has given up; true when it had.</summary>
        public abstract bool CancelIfAsked();
    }

    private sealed class Pending<T>(Func<DbConnection, DbTransaction, RankingChange, Task<T>> work, CancellationToken ct) : Pending(ct)
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _answer.Task;

        public override async Task RunAsync(DbConnection c, DbTransaction tx)
        {
            // A run that was rolled back left nothing: its touches go with it.
            Ranking = new RankingChange();
            _result = await work(c, tx, Ranking);
        }

        public override void Succeed() => _answer.TrySetResult(_result);

        public override void Fail(Exception e)
        {
            if (e is OperationCanceledException && Ct.IsCancellationRequested)
            {
                _answer.TrySetCanceled(Ct);
            }
            else
            {
                _answer.TrySetException(e);
            }
        }

        public override bool CancelIfAsked()
        {
            if (!Ct.IsCancellationRequested)
            {
                return false;
            }
            _answer.TrySetCanceled(Ct);
            return true;
        }
    }
}
