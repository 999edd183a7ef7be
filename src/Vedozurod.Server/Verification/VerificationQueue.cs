using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;

namespace Vedozurod.Server.Verification;

/// <summary>
/// A bounded queue of runs to play again, worked by a fixed number of workers, each with its own copy
/// of the game. An upload that finds the queue full is stored as not checked; a run is checked once.
/// </summary>
public sealed class VerificationQueue : BackgroundService
{
    private sealed record Job(long Id, byte[] Recording, RunClaim Claim);

    private readonly Channel<Job> _jobs;
    private readonly RunStore _store;
    private readonly ILogger<VerificationQueue> _log;
    private readonly int _workers, _capacity;
    private long _checked;

    public VerificationQueue(RunStore store, IOptions<VerificationOptions> options, ILogger<VerificationQueue> log)
    {
        _store = store;
        _log = log;
        _workers = options.Value.ResolveWorkers();
        _capacity = Math.Max(1, options.Value.QueueCapacity);
        _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(_capacity)
        {
            FullMode = BoundedChannelFullMode.Wait, SingleWriter = false, SingleReader = false,
        });
    }

    /// <summary>Runs checked since start.</summary>
    public long Checked => Interlocked.Read(ref _checked);
    public int Waiting => _jobs.Reader.Count;

    /// <summary>False when the queue is full.</summary>
    public bool TryEnqueue(long id, byte[] recording, RunClaim claim) => _jobs.Writer.TryWrite(new Job(id, recording, claim));

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await _store.InitializeAsync(cancellationToken);
        // Runs a stop left waiting are checked first; beyond the queue's room they wait for the next start.
        foreach (var (id, recording, claim) in await _store.WaitingAsync(_capacity, cancellationToken))
            if (!TryEnqueue(id, recording, claim)) break;
        await base.StartAsync(cancellationToken);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = new Task[_workers];
        for (int i = 0; i < workers.Length; i++)
        {
            int n = i;
            workers[i] = Task.Run(() => Work(n, stoppingToken), CancellationToken.None);
        }
        return Task.WhenAll(workers);
    }

    private async Task Work(int n, CancellationToken ct)
    {
        var verifier = new RunVerifier();
        try
        {
            while (await _jobs.Reader.WaitToReadAsync(ct))
            {
                while (_jobs.Reader.TryRead(out var job))
                {
                    string state, reason;
                    try { (state, reason) = verifier.Verify(job.Recording, job.Claim); }
                    catch (Exception e)
                    {
                        // A fault of the replay is ours, not the player's: the run stays unchecked.
                        _log.LogError(e, "Run {Id} could not be replayed", job.Id);
                        (state, reason) = (KosuDurumu.KontrolEdilmedi, "tekrar oynatılamadı: " + e.GetType().Name);
                    }
                    await _store.SetStateAsync(job.Id, state, reason, CancellationToken.None);
                    Interlocked.Increment(ref _checked);
                    if (state == KosuDurumu.Uyusmazlik) _log.LogWarning("Run {Id} does not match its claim: {Reason}", job.Id, reason);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }
}
