using System.Text.Json;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Ranking;

/// <summary>
/// Keeps <see cref="RankingBoard"/> equal to the database. Every change of the ranking has a version
/// (bumped in the database with it); this process learns of its own changes from the store, of other
/// servers' through PostgreSQL notices, and of anything else (the organisers' tool, a lost notice) from
/// a version it cannot account for, which after a short grace makes it read the whole table again.
/// A reader that wants a version waits until the board holds it.
/// </summary>
public sealed class RankingSync : IHostedService, IAsyncDisposable
{
    /// <summary>How often the database's version is read: a change made outside this server's knowledge shows after at most this and <see cref="Grace"/>.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan ReaderPatience = TimeSpan.FromSeconds(5);

    private readonly RankingBoard _board;
    private readonly RankingStore _store;
    private readonly ILogger<RankingSync> _log;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    /// <summary>What one change did to one player: the values it wrote when it is an update made here, else only the name.</summary>
    private readonly record struct Touch(string Name, bool Known, RecordFields Fields, int Total, int Best, string Duration);

    private readonly SortedDictionary<long, Touch[]> _notes = new();
    private readonly List<(long Version, TaskCompletionSource Done)> _waiters = new();
    private readonly SemaphoreSlim _wake = new(0);
    // This server's own changes being reported by their writers right now.
    private readonly HashSet<long> _announcing = new();
    private readonly CancellationTokenSource _stop = new();
    private long _applied = -1;
    private long _known;
    private long _gapAt = -1;
    private DateTimeOffset _gapSince;
    private bool _reloadWanted;
    private long _lastPoll;
    private Task _loop = Task.CompletedTask;
    private Task _listen = Task.CompletedTask;

    public RankingSync(RankingBoard board, GameDatabase database, ILogger<RankingSync> log, TimeProvider time)
    {
        _board = board;
        _store = new RankingStore(database);
        _log = log;
        _time = time;
        database.RankingChanged += (version, touched) =>
        {
            // Until this returns its writer is not answered, so no reader needs to wait for it.
            lock (_gate) _announcing.Add(version);
            try
            {
                var touches = touched.Select(Of).ToArray();
                Note(version, touches, local: true);
                // A change the loop must read (a registration, a removal) is not held: readers wait for it as before.
                if (touches.All(t => t.Known)) AwaitEarlier(version);
            }
            finally
            {
                lock (_gate) _announcing.Remove(version);
            }
        };
    }

    /// <summary>The version the board holds; -1 before the first load.</summary>
    public long Applied
    {
        get { lock (_gate) return _applied; }
    }

    /// <summary>Waits until the board holds <paramref name="version"/> (a version read from the database).</summary>
    public async ValueTask WaitForAsync(long version, CancellationToken ct)
    {
        TaskCompletionSource done;
        lock (_gate)
        {
            if (_applied >= version && _applied >= 0) return;
            _known = Math.Max(_known, version);
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((version, done));
        }
        // One wake is enough however many readers wait: each turn of the loop beyond it only takes the applier from writers.
        if (_wake.CurrentCount == 0) _wake.Release();
        try
        {
            await done.Task.WaitAsync(ReaderPatience, _time, ct);
        }
        catch (TimeoutException)
        {
            // Better an answer a moment old than none while the database is slow.
            _log.LogWarning("Ranking: version {Version} not in memory after {Seconds} s; answering with {Applied}", version, ReaderPatience.TotalSeconds, Applied);
        }
    }

    /// <summary>
    /// Waits until the board holds every version this server knows of (its own writes, notices, the last poll), without
    /// asking the database: what a request wrote before is in what the next one reads. A write still being reported by
    /// its writer, and so not yet answered, is not waited for: a reader beside it may see the board before or after it.
    /// </summary>
    public ValueTask WaitForKnownAsync(CancellationToken ct)
    {
        long known;
        lock (_gate)
        {
            known = _known;
            while (known > _applied && _announcing.Contains(known)) known--;
            if (_applied >= known && _applied >= 0) return ValueTask.CompletedTask;
            known = Math.Max(known, 0);
        }
        return WaitForAsync(known, ct);
    }

    /// <summary>
    /// Holds this server's writer of <paramref name="version"/>, briefly, while the board cannot take it yet: an earlier
    /// version is committed beside it on another connection and not yet reported, or the loop is applying. Answered
    /// before the board holds it, the writer would make every reader wait for it until then.
    /// </summary>
    private void AwaitEarlier(long version)
    {
        TaskCompletionSource done;
        lock (_gate)
        {
            if (_applied >= version || _applied < 0 || _reloadWanted) return;
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((version, done));
        }
        // The version is left to whoever applies next, never to this thread, so the wait cannot hold up its own end.
        done.Task.Wait(Grace);
    }

    /// <summary>Wakes the loop now, for a caller that knows something changed.</summary>
    public void Nudge() => _wake.Release();

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await ReloadAsync(cancellationToken);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _log.LogError(e, "Ranking: first load failed; trying again in the background");
        }
        _loop = Task.Run(() => LoopAsync(_stop.Token));
        if (_store.CanNotify)
        {
            _listen = Task.Run(() => ListenLoopAsync(_stop.Token));
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
        await Task.WhenAll(_loop, _listen).WaitAsync(cancellationToken).ContinueWith(_ => { });
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None);
        _stop.Dispose();
    }

    // Copied at once: the written record belongs to the request that sent it.
    private static Touch Of(RankingTouch t) => t.Written is { } w
        ? new Touch(t.Name, true, t.Fields, w.toplamPuan, w.puanRekoru, w.kosuSuresi)
        : new Touch(t.Name, false, RecordFields.None, 0, 0, "");

    private void Note(long version, Touch[] touches, bool local)
    {
        lock (_gate)
        {
            if (version <= _applied) return;
            // This server hears its own notices too, at about the time the writer reports the change: what the writer
            // knows of it is kept.
            if (local || !_notes.ContainsKey(version)) _notes[version] = touches;
            _known = Math.Max(_known, version);
        }
        // This server's own update, next in order: applied here, by the writer, so no reader waits for the loop's turn.
        if (local && ApplyInOrder())
        {
            CompleteWaiters();
            return;
        }
        _wake.Release();
    }

    // One applier at a time: the loop (which may read the database in between) or a writer applying its own update.
    // The loop waits for its turn; a writer only tries.
    private readonly SemaphoreSlim _applier = new(1, 1);

    private Task EnterApplyingAsync(CancellationToken ct) => _applier.WaitAsync(ct);

    private void LeaveApplying() => _applier.Release();

    /// <summary>
    /// Applies the noted versions that follow the board's one after another while each is known in full (updates made
    /// here, of rows the board holds); true when the board then holds every version known. Never waits: when another
    /// applier is at work, that one takes them.
    /// </summary>
    private bool ApplyInOrder()
    {
        var from = Applied;
        try
        {
            while (true)
            {
                if (!_applier.Wait(0)) return false;
                var needsLoop = !ApplyNoted();
                lock (_gate)
                {
                    // A writer that found this one applying left its version here: taken now rather than at the loop's turn.
                    if (needsLoop || _reloadWanted || !_notes.ContainsKey(_applied + 1)) return !needsLoop && _applied >= _known;
                }
            }
        }
        finally
        {
            // Whoever waits for what was applied here is let go now, even when later versions are still missing.
            if (Applied > from) CompleteWaiters();
        }
    }

    // The applier's part: false when what comes next needs the loop (a row to read, a reload). The versions noted one
    // after another are applied as one change of the board, so writers that came while one applied cost one change.
    private bool ApplyNoted()
    {
        try
        {
            while (true)
            {
                var rows = new Dictionary<string, RankEntry?>(StringComparer.Ordinal);
                var last = -1L;
                var stuck = false;
                lock (_gate)
                {
                    if (_applied < 0 || _reloadWanted) return false;
                    for (var next = _applied + 1; _notes.TryGetValue(next, out var touches); next++)
                    {
                        if (!TryUpdate(rows, touches))
                        {
                            stuck = true;
                            break;
                        }
                        last = next;
                    }
                }
                if (last < 0) return !stuck;
                _board.Apply(rows);
                lock (_gate)
                {
                    for (var v = _applied + 1; v <= last; v++) _notes.Remove(v);
                    _applied = last;
                }
                if (stuck) return false;
            }
        }
        finally
        {
            LeaveApplying();
        }
    }

    // Adds one version's rows to rows when it is known in full and touches only rows the board holds; else leaves rows as they were.
    private bool TryUpdate(Dictionary<string, RankEntry?> rows, Touch[] touches)
    {
        var mine = new Dictionary<string, RankEntry?>(touches.Length, StringComparer.Ordinal);
        foreach (var t in touches)
        {
            if (!t.Known) return false;
            var current = mine.TryGetValue(t.Name, out var seen) ? seen : rows.TryGetValue(t.Name, out var before) ? before : _board.Find(t.Name);
            if (current == null) return false;
            mine[t.Name] = Updated(current, t);
        }
        foreach (var (name, row) in mine) rows[name] = row;
        return true;
    }

    private static RankEntry Updated(RankEntry current, Touch t) => new(current.Order, current.Name,
        t.Fields.HasFlag(RecordFields.KosuSuresi) ? t.Duration : current.Duration,
        t.Fields.HasFlag(RecordFields.ToplamPuan) ? t.Total : current.Total,
        t.Fields.HasFlag(RecordFields.PuanRekoru) ? t.Best : current.Best, current.Marks);

    private Task LoopAsync(CancellationToken ct) =>
        RetryLoop.RunAsync(FollowAsync, e => _log.LogError(e, "Ranking: could not follow the database; trying again"), _time, ct);

    // One turn: wait for news or the next poll, bring the board up to date, and pass this server's changes on.
    private async Task FollowAsync(CancellationToken ct)
    {
        bool gap;
        lock (_gate) gap = _known > _applied;
        var woken = await _wake.WaitAsync(gap ? Grace : Poll, ct);
        // A busy server is woken all the time; changes only the database knows of are still looked for.
        if (!woken || Applied < 0 || _time.GetElapsedTime(_lastPoll) >= Poll)
        {
            _lastPoll = _time.GetTimestamp();
            await PollAsync(ct);
        }
        // Nothing to apply is left alone: a turn takes the applier from the writers that would apply their own updates.
        bool behind;
        lock (_gate) behind = _reloadWanted || _known > _applied || _notes.Count > 0;
        if (behind) await StepAsync(ct);
    }

    private async Task PollAsync(CancellationToken ct)
    {
        var version = await _store.VersionAsync(ct);
        bool reload;
        lock (_gate)
        {
            // Gone back (a restored database): nothing held is trustworthy.
            reload = _applied < 0 || version < _applied;
            _known = Math.Max(_known, version);
        }
        if (reload)
        {
            await ReloadAsync(ct);
        }
    }

    private async Task StepAsync(CancellationToken ct)
    {
        await EnterApplyingAsync(ct);
        try
        {
            await StepAppliedAsync(ct);
        }
        finally
        {
            LeaveApplying();
        }
        CompleteWaiters();
    }

    private async Task StepAppliedAsync(CancellationToken ct)
    {
        var touches = new List<Touch>();
        long top;
        lock (_gate)
        {
            top = _applied;
            while (_notes.Remove(top + 1, out var n))
            {
                touches.AddRange(n);
                top++;
            }
        }
        if (top > Applied)
        {
            _board.Apply(await ResultOfAsync(touches, ct));
            lock (_gate) _applied = Math.Max(_applied, top);
        }

        var reload = false;
        lock (_gate)
        {
            if (_reloadWanted)
            {
                reload = true;
            }
            else if (_known > _applied)
            {
                var missing = _applied + 1;
                var now = _time.GetUtcNow();
                if (_gapAt != missing)
                {
                    _gapAt = missing;
                    _gapSince = now;
                }
                else if (now - _gapSince >= Grace)
                {
                    reload = true;
                }
            }
            else
            {
                _gapAt = -1;
            }
        }
        if (reload)
        {
            await ReloadAppliedAsync(ct);
        }
    }

    /// <summary>
    /// Each touched player's row after the touches, in version order. Updates made here are applied to the
    /// row the board holds; any other change (a registration, a removal, another server's) is read again,
    /// after its commit, so the row holds at least that change.
    /// </summary>
    private async Task<Dictionary<string, RankEntry?>> ResultOfAsync(List<Touch> touches, CancellationToken ct)
    {
        var reread = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in touches)
        {
            if (!t.Known) reread.Add(t.Name);
        }
        var rows = new Dictionary<string, RankEntry?>(StringComparer.Ordinal);
        foreach (var t in touches)
        {
            if (reread.Contains(t.Name)) continue;
            var current = rows.TryGetValue(t.Name, out var seen) ? seen : _board.Find(t.Name);
            if (current == null)
            {
                reread.Add(t.Name);
                rows.Remove(t.Name);
                continue;
            }
            rows[t.Name] = Updated(current, t);
        }
        if (reread.Count > 0)
        {
            foreach (var (name, row) in await _store.ReadAsync(reread, ct))
            {
                rows[name] = row;
            }
        }
        return rows;
    }

    private async Task ReloadAsync(CancellationToken ct)
    {
        await EnterApplyingAsync(ct);
        try
        {
            await ReloadAppliedAsync(ct);
        }
        finally
        {
            LeaveApplying();
        }
    }

    // The whole table again; the caller is the applier.
    private async Task ReloadAppliedAsync(CancellationToken ct)
    {
        var (version, rows) = await _store.LoadAsync(ct);
        _board.ReplaceAll(rows);
        lock (_gate)
        {
            _reloadWanted = false;
            _applied = version;
            _known = Math.Max(_known, version);
            _gapAt = -1;
            foreach (var v in _notes.Keys.Where(v => v <= version).ToList())
            {
                _notes.Remove(v);
            }
        }
        CompleteWaiters();
    }

    private void CompleteWaiters()
    {
        List<TaskCompletionSource>? done = null;
        lock (_gate)
        {
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Version <= _applied)
                {
                    (done ??= new()).Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
        }
        done?.ForEach(d => d.TrySetResult());
    }

    private void OnNotice(string payload)
    {
        try
        {
            foreach (var (version, sent) in RankingNotices.Read(payload))
            {
                var names = sent.Select(n => new Touch(n, false, RecordFields.None, 0, 0, "")).ToArray();
                if (names.Length == 0)
                {
                    // Too many names for one notice: only the version is known, which a reload covers.
                    lock (_gate) _known = Math.Max(_known, version);
                    _wake.Release();
                    continue;
                }
                Note(version, names, local: false);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            _log.LogWarning("Ranking: unreadable notice ignored ({Message})", e.Message);
        }
    }

    private Task ListenLoopAsync(CancellationToken ct)
    {
        var first = true;
        // Notices sent while this was not listening are lost: read everything again once listening.
        void Listening()
        {
            if (!first)
            {
                lock (_gate) _reloadWanted = true;
                _wake.Release();
            }
            first = false;
        }
        return RetryLoop.RunAsync(turn => _store.ListenAsync(OnNotice, Listening, turn),
            e => _log.LogWarning("Ranking: notices from other servers stopped ({Message}); listening again", e.Message), _time, ct);
    }
}
