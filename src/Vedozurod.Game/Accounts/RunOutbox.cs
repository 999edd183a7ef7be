using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Adds finished runs to the players' records on the server, each exactly once. It outlives scene
/// loads, so a run is not lost when the player leaves the end screen early, and it works through
/// its runs one at a time, oldest first, retrying after failures with a growing wait.
/// The runs wait in a <see cref="WaitingRunStore"/> with the credential each needs, its run ticket (<see cref="RunTickets"/>),
/// so a run goes whoever is logged in later; a run without one waits for a login of its player's name and names the account
/// that played it, which the server checks. A
/// <see cref="RunAddSender"/> writes them, or a <see cref="ReadThenWriteSender"/> when the server is from before the run add;
/// then a <see cref="RecordingSender"/> sends the run's recording from the same entry, retried like the run.
/// </summary>
public sealed class RunOutbox : Component
{
    public static readonly RuntimeSlot<RunOutbox> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static RunOutbox? Instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    private static readonly RuntimeSlot<RunOutbox> OfRuntime = new();

    /// <summary>The client this outbox writes through; the game's own when not set.</summary>
    public BackendClient? Client { get; set; }

    /// <summary>Seconds before the first retry; doubled per failure up to <see cref="MaxRetryDelay"/>.</summary>
    public float FirstRetryDelay { get; set; } = 1f;
    public float MaxRetryDelay { get; set; } = 30f;

    private readonly ReadThenWriteSender _readThenWrite;
    private readonly RunAddSender _runAdd;
    private readonly RecordingSender _recording;
    private WaitingRunStore? _store;
    private RunTickets? _tickets;
    private (int Runs, int Recordings) _logged;
    private bool _inFlight;
    private float _nextAttempt;
    private int _failures;
    private string _lastLogin = "";

    public RunOutbox()
    {
        _readThenWrite = new ReadThenWriteSender(this);
        _runAdd = new RunAddSender(this, _readThenWrite);
        _recording = new RecordingSender(this);
    }

    private WaitingRunStore Store => _store ??= new WaitingRunStore(Runtime);
    private RunTickets Tickets => _tickets ??= new RunTickets(this, Store);

    /// <summary>Runs not yet held by the server (for the menu, an operator's panel and tests).</summary>
    public int WaitingCount => Store.Count;

    /// <summary>Whether the run being recorded got its ticket, and whether in time to play its seed.</summary>
    public (bool Ticket, bool Seed) RunTicket => (Tickets.RunHasTicket, Tickets.RunPlaysTicketSeed);

    /// <summary>Recordings not yet held by the server (their runs may be).</summary>
    public int RecordingsWaiting => Store.RecordingsWaiting;

    /// <summary>Runs of one player not yet held by the server.</summary>
    public int WaitingFor(string player) => Store.CountFor(player);

    /// <summary>Of those, the runs without a ticket (their start and its spare both missed the server).</summary>
    public int WaitingWithoutTicketFor(string player) => Store.CountWithoutTicketFor(player);

    /// <summary>The outbox of this game, made on first use and kept across scene loads.</summary>
    public static RunOutbox Of(GameRuntime runtime)
    {
        if (Find(runtime) is { } current) return current;
        var holder = new GameObject(runtime, "RunOutbox");
        holder.KeepAcrossSceneLoads();
        var made = holder.AddComponent<RunOutbox>();
        OfRuntime.Set(runtime, made);
        Instance = made;
        made.Store.Load();
        return made;
    }

    /// <summary>The outbox of this game if one was made.</summary>
    public static RunOutbox? Find(GameRuntime runtime) =>
        OfRuntime.Of(runtime) is { } found && !found.GameObject.IsDestroyed ? found : null;

    /// <summary>Makes the outbox at a start of the game when an earlier one left runs unwritten.</summary>
    public static void StartIfRunsWait(GameRuntime runtime)
    {
        if (WaitingRunStore.AnyStored(runtime)) Of(runtime);
    }

    /// <summary>Writes the waiting runs into the stored preferences (also after the store was cleared at logout).</summary>
    public void Save() => Store.Save();

    /// <summary>
    /// Queues a finished run of <paramref name="player"/> (lower case) with its gold and the timer text, its ticket, and the
    /// recording where this host records.
    /// </summary>
    public void Queue(string player, int score, string timerText)
    {
        var ticket = Tickets.TicketForEndedRun();
        var tape = RunRecorder.Live.Of(Runtime)?.Take();
        var check = tape != null ? new RunCheck() : null;
        if (check != null) RunCheck.Latest.Set(Runtime, check);
        Store.Add(new WaitingRun
        {
            Player = player, Score = Math.Max(0, score), TimerText = timerText ?? "", RunNumber = WaitingRun.NewRunNumber(),
            Ticket = ticket ?? "", Account = (Client ?? GameBackend.Of(Runtime))?.PlayerAccount ?? 0, Recording = tape?.Recording, EndFrame = tape?.EndFrame ?? -1, Check = check,
        });
        _nextAttempt = 0f;
        _failures = 0;
        LogCounts();
    }

    // The operator sees the waiting runs in the log whenever their number changes.
    private void LogCounts()
    {
        var now = (Store.Count, Store.RecordingsWaiting);
        if (now == _logged) return;
        _logged = now;
        Log.Info($"Runs waiting for the server: {now.Count.ToString(CultureInfo.InvariantCulture)} (recordings: {now.RecordingsWaiting.ToString(CultureInfo.InvariantCulture)})");
    }

    /// <summary>The highest total and best this device has had the server accept or is writing for the player.</summary>
    public (int Total, int Best) Known(string player) => Store.Known(player);

    protected override void Update()
    {
        Tickets.Update(Client ?? GameBackend.Of(Runtime));
        if (Store.Entries == 0) return;
        // A new login may be the one whose runs are waiting: they go at once.
        var login = Prefs.GetString("KullaniciAdi");
        if (!ReferenceEquals(login, _lastLogin))
        {
            _lastLogin = login;
            _nextAttempt = 0f;
            _failures = 0;
        }
        if (_inFlight || Time.Time < _nextAttempt) return;
        var run = NextToSend();
        if (run == null)
        {
            _nextAttempt = Time.Time + 0.5f;
            return;
        }
        var backend = Client ?? GameBackend.Client;
        if (backend == null)
        {
            Postpone();
            return;
        }
        _inFlight = true;
        if (run.Added) _recording.Send(backend, run);
        else if (run.RunNumber.Length > 0 && !run.HasTarget) _runAdd.Send(backend, run);
        else _readThenWrite.Send(backend, run);
    }

    // A run with its ticket goes whoever is logged in; one without waits for its player's login (the server wants their token).
    private WaitingRun? NextToSend() =>
        Store.FirstToSend(Prefs.GetInt("OtoGiris") == 1 ? Prefs.GetString("KullaniciAdi").ToLower(CultureInfo.CurrentCulture) : "");

    /// <summary>The server holds <paramref name="run"/>; the next one may go at once.</summary>
    internal void Written(WaitingRun run)
    {
        _inFlight = false;
        _failures = 0;
        _nextAttempt = 0f;
        Store.Accepted(run);
        LogCounts();
    }

    /// <summary>The server holds the run's recording, or refused it for good: only the run itself may still wait.</summary>
    internal void RecordingDone(WaitingRun run)
    {
        _inFlight = false;
        _failures = 0;
        _nextAttempt = 0f;
        Store.RecordingDone(run);
        LogCounts();
    }

    /// <summary>The server refuses the run for good (its account is gone, or its ticket added another run).</summary>
    internal void Refused(WaitingRun run, string reason)
    {
        _inFlight = false;
        Log.Error($"Run record refused for good, dropped: {run.Player} {run.Score.ToString(CultureInfo.InvariantCulture)} gold ({reason})");
        Store.Remove(run);
        LogCounts();
    }

    /// <summary>The attempt failed; <paramref name="run"/> stays and is tried again after the wait.</summary>
    internal void Failed(WaitingRun run, string reason)
    {
        _inFlight = false;
        Log.Error($"Run record {reason}, will retry: {run.Player} {run.Score.ToString(CultureInfo.InvariantCulture)} gold");
        Postpone();
    }

    /// <summary>The player has no record on the server: their runs can never be written.</summary>
    internal void Dropped(string player)
    {
        _inFlight = false;
        Store.RemoveAllOf(player);
    }

    private void Postpone()
    {
        float wait = MathF.Min(MaxRetryDelay, FirstRetryDelay * MathF.Pow(2f, Math.Min(_failures, 10)));
        _failures++;
        _nextAttempt = Time.Time + wait;
    }
}
