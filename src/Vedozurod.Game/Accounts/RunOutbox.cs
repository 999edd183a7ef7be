using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Adds finished runs to the players' records on the server, each exactly once. It outlives scene
/// loads, so a run is not lost when the player leaves the end screen early, and it works through
/// its runs one at a time, oldest first, retrying after failures with a growing wait.
/// The runs wait in a <see cref="WaitingRunStore"/>; a <see cref="RunAddSender"/> writes them, or a
/// <see cref="ReadThenWriteSender"/> when the server is from before the run add.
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
    private WaitingRunStore? _store;
    private bool _inFlight;
    private float _nextAttempt;
    private int _failures;
    private string _lastLogin = "";

    public RunOutbox()
    {
        _readThenWrite = new ReadThenWriteSender(this);
        _runAdd = new RunAddSender(this, _readThenWrite);
    }

    private WaitingRunStore Store => _store ??= new WaitingRunStore(Prefs, Log);

    /// <summary>Runs not yet held by the server (for the menu and for tests).</summary>
    public int WaitingCount => Store.Count;

    /// <summary>Runs of one player not yet held by the server.</summary>
    public int WaitingFor(string player) => Store.CountFor(player);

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
        if (WaitingRunStore.AnyStored(runtime.Prefs)) Of(runtime);
    }

    /// <summary>Writes the waiting runs into the stored preferences (also after the store was cleared at logout).</summary>
    public void Save() => Store.Save();

    /// <summary>Queues a finished run of <paramref name="player"/> (lower case) with its gold and the timer text.</summary>
    public void Queue(string player, int score, string timerText)
    {
        Store.Add(new WaitingRun { Player = player, Score = Math.Max(0, score), TimerText = timerText ?? "", RunNumber = WaitingRun.NewRunNumber() });
        _nextAttempt = 0f;
        _failures = 0;
    }

    /// <summary>The highest total and best this device has had the server accept or is writing for the player.</summary>
    public (int Total, int Best) Known(string player) => Store.Known(player);

    protected override void Update()
    {
        if (Store.Count == 0) return;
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
        if (run.RunNumber.Length > 0 && !run.HasTarget) _runAdd.Send(backend, run);
        else _readThenWrite.Send(backend, run);
    }

    // Only the logged-in player's runs can be written (the server wants their token); others wait for their login.
    private WaitingRun? NextToSend()
    {
        if (Prefs.GetInt("OtoGiris") != 1) return null;
        return Store.FirstOf(Prefs.GetString("KullaniciAdi").ToLower(CultureInfo.CurrentCulture));
    }

    /// <summary>The server holds <paramref name="run"/>; the next one may go at once.</summary>
    internal void Written(WaitingRun run)
    {
        _inFlight = false;
        _failures = 0;
        _nextAttempt = 0f;
        Store.Accepted(run);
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
