using System.Globalization;
using System.Text.Json;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The runs waiting for the server, oldest first, with their tickets and recordings, and the spare run tickets, kept in
/// a file of their own beside the stored preferences (<see cref="FileName"/>): the whole-store clears of a logout, a
/// kiosk's reset or a removed player empty the preferences, never this. Per player it also knows the highest values the
/// server has accepted from this device.
/// </summary>
public sealed class WaitingRunStore
{
    /// <summary>Key of the runs not yet on the server; games before the file of their own kept them under it in the preferences.</summary>
    public const string PrefsKey = "BekleyenKosular";
    /// <summary>Key of the spare run tickets.</summary>
    public const string TicketsKey = "Biletler";
    /// <summary>The file beside the preferences' file.</summary>
    public const string FileName = "waiting-runs.json";

    private static readonly RuntimeSlot<Preferences> Files = new();

    private readonly Preferences _prefs;
    private readonly Preferences _old;
    private readonly DevLog _log;
    private readonly List<WaitingRun> _runs = new();
    private readonly Dictionary<string, (int Total, int Best)> _accepted = new();

    internal WaitingRunStore(GameRuntime runtime)
    {
        _prefs = FileOf(runtime);
        _old = runtime.Prefs;
        _log = runtime.Log;
    }

    /// <summary>The store's own file of a runtime (in memory when its preferences are).</summary>
    internal static Preferences FileOf(GameRuntime runtime)
    {
        if (Files.Of(runtime) is { } made) return made;
        var path = runtime.Prefs.FilePath is { } prefs ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefs))!, FileName) : null;
        var file = new Preferences(runtime.Log, path);
        Files.Set(runtime, file);
        return file;
    }

    /// <summary>Whether an earlier start left runs in the store.</summary>
    internal static bool AnyStored(GameRuntime runtime) =>
        FileOf(runtime).GetString(PrefsKey).Length > 0 || runtime.Prefs.GetString(PrefsKey).Length > 0;

    /// <summary>Where the spare tickets are kept.</summary>
    internal Preferences File => _prefs;

    /// <summary>Runs the server has not added yet.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var run in _runs) if (!run.Added) n++;
            return n;
        }
    }

    /// <summary>Entries kept: runs not added, and added runs whose recording waits.</summary>
    internal int Entries => _runs.Count;

    public int CountFor(string player)
    {
        int n = 0;
        foreach (var run in _runs) if (run.Player == player && !run.Added) n++;
        return n;
    }

    /// <summary>The player's waiting runs that have no ticket: they go only with the player's own login.</summary>
    public int CountWithoutTicketFor(string player)
    {
        int n = 0;
        foreach (var run in _runs) if (run.Player == player && !run.Added && run.Ticket.Length == 0) n++;
        return n;
    }

    /// <summary>
    /// The oldest waiting run that can go now: one with its ticket whoever is logged in, one without only for its own
    /// player's login (<paramref name="loggedIn"/>, empty for none).
    /// </summary>
    internal WaitingRun? FirstToSend(string loggedIn)
    {
        foreach (var run in _runs)
        {
            if (run.Ticket.Length > 0 || (loggedIn.Length > 0 && run.Player == loggedIn)) return run;
        }
        return null;
    }

    /// <summary>Recordings still waiting (their runs may be added already).</summary>
    public int RecordingsWaiting
    {
        get
        {
            int n = 0;
            foreach (var run in _runs) if (run.Recording != null) n++;
            return n;
        }
    }

    /// <summary>The highest total and best this device has had the server accept or is writing for the player.</summary>
    public (int Total, int Best) Known(string player)
    {
        var known = _accepted.TryGetValue(player, out var v) ? v : (0, 0);
        foreach (var run in _runs)
        {
            if (run.Player == player && run.HasTarget) known = (Math.Max(known.Item1, run.TargetTotal), Math.Max(known.Item2, run.TargetBest));
        }
        return known;
    }

    /// <summary>Writes the waiting runs into the stored preferences (also after the store was cleared at logout).</summary>
    public void Save()
    {
        _prefs.SetString(PrefsKey, _runs.Count == 0 ? "" : JsonSerializer.Serialize(_runs));
    }

    internal void Load()
    {
        Load(_prefs.GetString(PrefsKey));
        // Runs an older game left in the preferences move to the file.
        if (_old.GetString(PrefsKey) is { Length: > 0 } old)
        {
            Load(old);
            Save();
            _old.SetString(PrefsKey, "");
        }
    }

    private void Load(string stored)
    {
        if (stored.Length == 0) return;
        try
        {
            var runs = JsonSerializer.Deserialize<List<WaitingRun>>(stored);
            if (runs == null) return;
            foreach (var run in runs)
            {
                if (run == null || run.Player.Length == 0 || run.Score < 0) continue;
                // Stored by an older game: a run whose values were not fixed yet was never written, so it can be added.
                if (run.RunNumber.Length == 0 && !run.HasTarget) run.RunNumber = WaitingRun.NewRunNumber();
                _runs.Add(run);
            }
            _log.Info($"Yazılmamış koşular yüklendi: {_runs.Count.ToString(CultureInfo.InvariantCulture)}");
            if (_runs.Count > 0) _log.Info($"Runs waiting for the server: {_runs.Count.ToString(CultureInfo.InvariantCulture)}");
        }
        catch (JsonException e)
        {
            _log.Error("Yazılmamış koşular okunamadı: " + e.Message);
        }
    }

    internal void Add(WaitingRun run)
    {
        _runs.Add(run);
        Save();
    }

    /// <summary>The server added <paramref name="run"/>: its values count as accepted; it leaves the store once its recording went too.</summary>
    internal void Accepted(WaitingRun run)
    {
        run.Added = true;
        if (run.Recording == null) _runs.Remove(run);
        Save();
        var known = _accepted.TryGetValue(run.Player, out var v) ? v : (0, 0);
        _accepted[run.Player] = (Math.Max(known.Item1, run.TargetTotal), Math.Max(known.Item2, run.TargetBest));
    }

    /// <summary>The recording went, or can never go: the run leaves once it is added.</summary>
    internal void RecordingDone(WaitingRun run)
    {
        run.Recording = null;
        if (run.Added) _runs.Remove(run);
        Save();
    }

    /// <summary>A run whose ticket the server refuses for good (its account is gone): it can never be added.</summary>
    internal void Remove(WaitingRun run)
    {
        _runs.Remove(run);
        Save();
    }

    internal void RemoveAllOf(string player)
    {
        // Runs with a ticket are their account's, whatever this name is now.
        _runs.RemoveAll(r => r.Player == player && r.Ticket.Length == 0);
        Save();
    }
}
