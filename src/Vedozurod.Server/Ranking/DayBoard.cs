using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Verification;

namespace Vedozurod.Server.Ranking;

/// <summary>One player's best run of the festival day: its gold, the run (an earlier run reached it first) and its check.</summary>
public sealed record DayEntry(string Name, int Score, long RunId, bool Verified, string Duration)
{
    /// <summary>More gold first; of equal gold, who reached it first (the earlier run).</summary>
    public static readonly IComparer<DayEntry> Order = Comparer<DayEntry>.Create(static (a, b) =>
    {
        var c = b.Score.CompareTo(a.Score);
        if (c != 0) return c;
        c = a.RunId.CompareTo(b.RunId);
        return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
    });
}

/// <summary>
/// Today's board: each player's best verified run of the festival's local day (<see cref="FestivalDay"/>), and, unless
/// <c>Festival:ShowUnverifiedToday</c> is false, runs still waiting or not checked, shown without ✓ (a mismatch never counts).
/// Reads are O(log n) from memory. A run stored or checked here changes its player's entry at once; runs stored by other
/// servers are read every <see cref="NewRunsEvery"/>, and the whole day again every <see cref="RereadEvery"/> (checks made
/// elsewhere, removed players; <c>Festival:TodayRereadSeconds</c>, 5 by default). At the day's end the board is empty until the new day is read.
/// </summary>
public sealed class DayBoard : IHostedService, IAsyncDisposable
{
    public const string ShowUnverifiedSetting = "Festival:ShowUnverifiedToday";
    public const string RereadSetting = "Festival:TodayRereadSeconds";
    public static readonly TimeSpan NewRunsEvery = TimeSpan.FromSeconds(1);

    private readonly RunStore _runs;
    private readonly FestivalDay _day;
    private readonly TimeProvider _time;
    private readonly ILogger<DayBoard> _log;
    private readonly Lock _gate = new();
    private readonly OrderStatisticTree<DayEntry> _tree = new(DayEntry.Order);
    private readonly Dictionary<string, DayEntry> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _touched = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private FestivalDay.Day _held;
    private bool _loaded;
    private long _lastId;
    private long _lastReread;
    private long _revision;
    private Task _loop = Task.CompletedTask;

    public DayBoard(RunStore runs, FestivalDay day, TimeProvider time, IConfiguration configuration, RankingBoard ranking, ILogger<DayBoard> log)
    {
        _runs = runs;
        _day = day;
        _time = time;
        _log = log;
        ShowUnverified = configuration.GetValue(ShowUnverifiedSetting, true);
        RereadEvery = TimeSpan.FromSeconds(Math.Clamp(configuration.GetValue(RereadSetting, 5.0), 0.2, 3600));
        runs.RunChanged += Touch;
        ranking.Gone += names =>
        {
            lock (_gate)
            {
                foreach (var n in names) RemoveLocked(n);
                _revision++;
            }
            Changed?.Invoke();
        };
    }

    public bool ShowUnverified { get; }

    public TimeSpan RereadEvery { get; }

    /// <summary>Raised after each change, outside the lock.</summary>
    public event Action? Changed;

    public long Revision => Volatile.Read(ref _revision);

    /// <summary>The festival day the board holds.</summary>
    public FestivalDay.Day Day
    {
        get { lock (_gate) return _held; }
    }

    /// <summary>The first <paramref name="count"/> places and the place of <paramref name="name"/> (exactly as stored), 1-based.</summary>
    public (List<(int Rank, DayEntry Entry)> Top, (int Rank, DayEntry Entry)? Player, int Players) Top(int count, string? name)
    {
        var top = new List<(int, DayEntry)>(Math.Max(0, count));
        lock (_gate)
        {
            if (!Current()) return (top, null, 0);
            var state = top;
            _tree.Walk(0, count, ref state, static (DayEntry e, ref List<(int, DayEntry)> list) => list.Add((list.Count + 1, e)));
            (int, DayEntry)? mine = name != null && _byName.TryGetValue(name, out var e) ? (_tree.IndexOf(e) + 1, e) : null;
            return (top, mine, _tree.Count);
        }
    }

    /// <summary>The named player's 1-based place today, or null when they have no run counted today.</summary>
    public int? PlaceOf(string name)
    {
        lock (_gate)
        {
            return Current() && _byName.TryGetValue(name, out var e) ? _tree.IndexOf(e) + 1 : null;
        }
    }

    // Past the day's end nothing held is today's; the loop reads the new day.
    private bool Current()
    {
        if (_loaded && _held.Holds(_time.GetUtcNow())) return true;
        Wake();
        return false;
    }

    /// <summary>
    /// The named player's place today after reading their runs of the day again (one small read), so an answer about a run
    /// just stored or checked has it in; 0 when they have no run counted today or the database does not answer.
    /// </summary>
    public async Task<int> PlaceNowAsync(string name, CancellationToken ct)
    {
        var today = _day.Today();
        try
        {
            var runs = await _runs.DayRunsAsync(today.Start, today.End, 0, name, ct);
            lock (_gate)
            {
                if (_loaded && _held == today)
                {
                    PutLocked(name, BestOf(name, runs));
                    _revision++;
                }
            }
            Changed?.Invoke();
        }
        catch (System.Data.Common.DbException e)
        {
            _log.LogWarning("Today's board: {Name}'s runs not read ({Message})", name, e.Message);
        }
        return PlaceOf(name) ?? 0;
    }

    /// <summary>Reads the named player's runs of today again, soon.</summary>
    public void Touch(string name)
    {
        lock (_gate) _touched.Add(name);
        Wake();
    }

    private void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await ReadDayAsync(cancellationToken);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            _log.LogError(e, "Today's board: first read failed; trying again in the background");
        }
        _loop = Task.Run(() => RetryLoop.RunAsync(TurnAsync, e => _log.LogError(e, "Today's board: could not read the day's runs; trying again"), _time, _stop.Token));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
        await _loop.WaitAsync(cancellationToken).ContinueWith(_ => { });
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None);
        _stop.Dispose();
    }

    private async Task TurnAsync(CancellationToken ct)
    {
        await _wake.WaitAsync(NewRunsEvery, ct);
        var today = _day.Today();
        bool reread;
        lock (_gate) reread = !_loaded || _held != today || _time.GetElapsedTime(_lastReread) >= RereadEvery;
        if (reread)
        {
            await ReadDayAsync(ct);
            return;
        }
        string[] touched;
        long after;
        lock (_gate)
        {
            touched = [.. _touched];
            _touched.Clear();
            after = _lastId;
        }
        var fresh = await _runs.DayRunsAsync(today.Start, today.End, after, null, ct);
        var players = new Dictionary<string, List<RunStore.DayRun>>(StringComparer.Ordinal);
        foreach (var name in touched)
        {
            players[name] = await _runs.DayRunsAsync(today.Start, today.End, 0, name, ct);
        }
        foreach (var run in fresh)
        {
            if (!players.ContainsKey(run.Kadi)) players[run.Kadi] = await _runs.DayRunsAsync(today.Start, today.End, 0, run.Kadi, ct);
        }
        if (players.Count == 0) return;
        lock (_gate)
        {
            if (_held != today) return;
            foreach (var (name, runs) in players)
            {
                PutLocked(name, BestOf(name, runs));
                foreach (var r in runs) _lastId = Math.Max(_lastId, r.Id);
            }
            foreach (var r in fresh) _lastId = Math.Max(_lastId, r.Id);
            _revision++;
        }
        Changed?.Invoke();
    }

    private async Task ReadDayAsync(CancellationToken ct)
    {
        var today = _day.Today();
        lock (_gate) _touched.Clear();
        var runs = await _runs.DayRunsAsync(today.Start, today.End, 0, null, ct);
        var best = new Dictionary<string, List<RunStore.DayRun>>(StringComparer.Ordinal);
        long last = 0;
        foreach (var r in runs)
        {
            (best.TryGetValue(r.Kadi, out var list) ? list : best[r.Kadi] = []).Add(r);
            last = Math.Max(last, r.Id);
        }
        // Best runs worked out before the lock; under it only the players whose entry differs change, so a reread of an
        // unchanged day moves nothing and keeps readers waiting no longer than a lookup per player.
        var entries = new Dictionary<string, DayEntry>(best.Count, StringComparer.Ordinal);
        foreach (var (name, list) in best)
            if (BestOf(name, list) is { } e) entries[name] = e;
        lock (_gate)
        {
            if (_held != today)
            {
                _tree.Clear();
                _byName.Clear();
            }
            List<string>? gone = null;
            foreach (var name in _byName.Keys)
                if (!entries.ContainsKey(name)) (gone ??= []).Add(name);
            if (gone != null) foreach (var name in gone) RemoveLocked(name);
            foreach (var (name, e) in entries)
                if (!_byName.TryGetValue(name, out var held) || held != e) PutLocked(name, e);
            _held = today;
            _loaded = true;
            _lastId = last;
            _lastReread = _time.GetTimestamp();
            _revision++;
        }
        Changed?.Invoke();
    }

    // The best counted run; of equal gold a verified one (it shows the ✓), then the earlier.
    private DayEntry? BestOf(string name, List<RunStore.DayRun> runs)
    {
        DayEntry? best = null;
        foreach (var r in runs)
        {
            var verified = r.Durum == KosuDurumu.Dogrulandi;
            if (!verified && !(ShowUnverified && r.Durum is KosuDurumu.Bekliyor or KosuDurumu.KontrolEdilmedi)) continue;
            var e = new DayEntry(name, r.Puan, r.Id, verified, r.KosuSuresi);
            if (best == null || e.Score > best.Score || (e.Score == best.Score && (e.Verified && !best.Verified || e.Verified == best.Verified && e.RunId < best.RunId)))
            {
                best = e;
            }
        }
        return best;
    }

    private void PutLocked(string name, DayEntry? e)
    {
        RemoveLocked(name);
        if (e == null) return;
        _byName[name] = e;
        _tree.Add(e);
    }

    private void RemoveLocked(string name)
    {
        if (_byName.Remove(name, out var old)) _tree.Remove(old);
    }
}
