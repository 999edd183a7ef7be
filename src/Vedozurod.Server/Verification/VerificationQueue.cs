using Microsoft.Extensions.Options;
using Vedozurod.Backend;

namespace Vedozurod.Server.Verification;

/// <summary>
/// A bounded, fair queue of runs to play again, worked by a fixed number of workers, each with its own copy of the
/// game. Fair: each player's uploads wait behind every other player's first, then their second, and so on, so one
/// player's flood delays another's run by at most one run of theirs. When full, a newcomer takes the place of the
/// last upload of the player furthest ahead, which is stored as not checked. Only ids and claims wait here; a worker
/// reads the recording when it plays it. A run is checked once.
/// </summary>
public sealed class VerificationQueue : BackgroundService
{
    private sealed record Job(long Id, string Player, RunClaim Claim, long Round, long Order);

    private sealed class ByTurn : IComparer<Job>
    {
        public int Compare(Job? a, Job? b) => a!.Round != b!.Round ? a.Round.CompareTo(b.Round) : a.Order.CompareTo(b.Order);
    }

    private readonly SortedSet<Job> _jobs = new(new ByTurn());
    // Per player with runs waiting: the round their next upload joins.
    private readonly Dictionary<string, long> _nextRound = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _waitingOf = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _ready = new(0);
    private readonly RunStore _store;
    private readonly ILogger<VerificationQueue> _log;
    private readonly int _workers, _capacity;
    private long _round, _order, _checked;

    private readonly RunTicketStore _tickets;

    public VerificationQueue(RunStore store, RunTicketStore tickets, IOptions<VerificationOptions> options, ILogger<VerificationQueue> log)
    {
        _store = store;
        _tickets = tickets;
        _log = log;
        _workers = options.Value.ResolveWorkers();
        _capacity = Math.Max(1, options.Value.QueueCapacity);
    }

    /// <summary>Runs checked since start.</summary>
    public long Checked => Interlocked.Read(ref _checked);

    public int Waiting
    {
        get { lock (_gate) return _jobs.Count; }
    }

    /// <summary>Queues a run in its player's turn. False when the queue is full of runs ahead of it; <paramref name="displaced"/> is a run it pushed out.</summary>
    public bool TryEnqueue(long id, string player, RunClaim claim, out long? displaced)
    {
        displaced = null;
        lock (_gate)
        {
            long round = Math.Max(_round, _nextRound.GetValueOrDefault(player));
            if (_jobs.Count >= _capacity)
            {
                var last = _jobs.Max!;
                if (last.Round <= round) return false;
                _jobs.Remove(last);
                Forget(last);
                // The displaced run was its player's last: their next upload takes its round again.
                if (_waitingOf.ContainsKey(last.Player)) _nextRound[last.Player] = last.Round;
                displaced = last.Id;
            }
            _jobs.Add(new Job(id, player, claim, round, _order++));
            _nextRound[player] = round + 1;
            _waitingOf[player] = _waitingOf.GetValueOrDefault(player) + 1;
            if (displaced == null) _ready.Release();
            return true;
        }
    }

    private Job Take()
    {
        lock (_gate)
        {
            var job = _jobs.Min!;
            _jobs.Remove(job);
            _round = job.Round;
            Forget(job);
            return job;
        }
    }

    // Called under the gate when a job leaves the queue.
    private void Forget(Job job)
    {
        if (--_waitingOf[job.Player] > 0) return;
        _waitingOf.Remove(job.Player);
        _nextRound.Remove(job.Player);
    }

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await _store.InitializeAsync(cancellationToken);
        await _tickets.InitializeAsync(cancellationToken);
        // Runs a stop left waiting are checked first; beyond the queue's room they wait for the next start.
        foreach (var (id, player, claim) in await _store.WaitingAsync(_capacity, cancellationToken))
            if (!TryEnqueue(id, player, claim, out _)) break;
        await base.StartAsync(cancellationToken);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = new Task[_workers];
        for (int i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(() => Work(stoppingToken), CancellationToken.None);
        }
        return Task.WhenAll(workers);
    }

    private async Task Work(CancellationToken ct)
    {
        var verifier = new RunVerifier();
        try
        {
            while (true)
            {
                await _ready.WaitAsync(ct);
                var job = Take();
                string state, reason, suspicion = "";
                try
                {
                    var recording = await _store.RecordingAsync(job.Id, ct);
                    if (recording == null) continue;
                    (state, reason, suspicion) = verifier.Check(recording, job.Claim);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A fault of the replay is ours, not the player's: the run stays unchecked.
                    _log.LogError(e, "Run {Id} could not be replayed", job.Id);
                    (state, reason) = (KosuDurumu.KontrolEdilmedi, "tekrar oynatılamadı: " + e.GetType().Name);
                }
                await _store.SetStateAsync(job.Id, state, reason, CancellationToken.None, suspicion);
                Interlocked.Increment(ref _checked);
                if (state == KosuDurumu.Uyusmazlik) _log.LogWarning("Run {Id} does not match its claim: {Reason}", job.Id, reason);
                if (suspicion.Length > 0) _log.LogWarning("Run {Id} looks played by no person: {Reason}", job.Id, suspicion);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }
}
