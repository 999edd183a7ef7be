using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The run tickets of a logged-in player's runs. One is asked for as each run's recording begins (the start panel): if it
/// arrives before the runner moves, the run plays its seed and the server can time the run from it to the end message
/// sent the moment the run ends. The request never holds the run up: a run it has not reached plays the device's own
/// seed. A run ends with a ticket either way, for its credential: its own, or a spare asked for after the login (kept
/// per login, in the waiting runs' own file), so the run reaches its account whoever is logged in later.
/// </summary>
internal sealed class RunTickets(RunOutbox outbox, WaitingRunStore store)
{
    private const float SpareRetrySeconds = 10f;
    private const int SparesKept = 4;

    private sealed class Spare
    {
        public string Ad { get; set; } = "";
        public string Bilet { get; set; } = "";
        /// <summary>Digest of the login's token the ticket was asked with: a later account of the same name has another.</summary>
        public string Giris { get; set; } = "";
    }

    private int _run = -1;
    private string? _ticket;
    private bool _seeded, _endSent, _spareInFlight;
    private float _nextSpare;
    private string? _loginName, _loginToken, _sparesText, _sparesLogin;
    private System.Globalization.CultureInfo? _loginCulture;
    private (string Player, string Login)? _login;
    private bool _hasSpare;

    /// <summary>Whether the run being recorded has its own ticket.</summary>
    public bool RunHasTicket => _ticket != null && RunRecorder.Live.Of(outbox.Runtime) is { } r && r.RunCount == _run;

    /// <summary>Whether that ticket came before the runner moved, so the run plays its seed.</summary>
    public bool RunPlaysTicketSeed => RunHasTicket && _seeded;

    /// <summary>Called every frame by the outbox.</summary>
    public void Update(BackendClient? backend)
    {
        var runtime = outbox.Runtime;
        if (RunRecorder.Live.Of(runtime) is not { } recorder || backend == null) return;
        if (recorder.IsRecording && recorder.RunCount != _run) RunBegan(backend, recorder);
        if (_ticket != null && _seeded && !_endSent && InGameManager.PerRuntime.Of(runtime) is { gameover: true })
        {
            _endSent = true;
            backend.ReportRunEnded(_ticket, ok => { if (!ok) outbox.Log.Info("Run end not heard by the server; the run will be marked not checked"); });
        }
        if (!_spareInFlight && outbox.Time.UnscaledTime >= _nextSpare && Login(backend) is var (player, login) && !HasSpare(login))
            RequestSpare(backend, player, login);
    }

    // Apart from Update, which runs every frame: its closure is made only when a ticket is asked for.
    private void RequestSpare(BackendClient backend, string player, string login)
    {
        _spareInFlight = true;
        backend.RequestRunTicket(player, ticket =>
        {
            _spareInFlight = false;
            if (ticket == null) _nextSpare = outbox.Time.UnscaledTime + SpareRetrySeconds;
            else AddSpare(player, ticket.Bilet, login);
        });
    }

    // Whether a spare is kept for the login, read again only when the stored tickets or the login changed.
    private bool HasSpare(string login)
    {
        var text = store.File.GetString(WaitingRunStore.TicketsKey);
        if (!ReferenceEquals(text, _sparesText) || !ReferenceEquals(login, _sparesLogin))
        {
            _sparesText = text;
            _sparesLogin = login;
            _hasSpare = SpareOf(login) != null;
        }
        return _hasSpare;
    }

    /// <summary>The ticket of the run ending now, its mark put in the recording; null when none is at hand.</summary>
    public string? TicketForEndedRun()
    {
        var runtime = outbox.Runtime;
        var recorder = RunRecorder.Live.Of(runtime);
        if (recorder != null && _ticket != null && recorder.RunCount == _run)
        {
            var own = _ticket;
            _ticket = null;
            return own;
        }
        if (GameBackend.Of(runtime) is not { } backend || Login(backend) is not var (_, login) || SpareOf(login) is not { } spare) return null;
        RemoveSpare(spare);
        recorder?.UseTicket(spare.Bilet, seed: null);
        return spare.Bilet;
    }

    private void RunBegan(BackendClient backend, RunRecorder recorder)
    {
        _run = recorder.RunCount;
        _ticket = null;
        _seeded = _endSent = false;
        if (Login(backend) is not var (player, login)) return;
        int run = _run;
        backend.RequestRunTicket(player, ticket =>
        {
            if (ticket == null) return;
            if (run == _run && recorder.RunCount == run && recorder.IsRecording && _ticket == null)
            {
                _ticket = ticket.Bilet;
                _seeded = recorder.UseTicket(ticket.Bilet, ticket.Tohum);
                if (!_seeded) outbox.Log.Info("Run ticket came after the run moved; the run plays the device's own seed");
            }
            else AddSpare(player, ticket.Bilet, login);
        });
    }

    // The logged-in player (lower case) and the digest of their login's token; null when nobody is logged in.
    private (string Player, string Login)? Login(BackendClient backend)
    {
        var prefs = outbox.Prefs;
        var token = backend.PlayerToken;
        if (prefs.GetInt("OtoGiris") != 1 || token.Length == 0) return null;
        // Worked out again only when the name, the token or the culture changed: it is asked for every frame.
        var name = prefs.GetString("KullaniciAdi");
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        if (!ReferenceEquals(name, _loginName) || !ReferenceEquals(token, _loginToken) || !ReferenceEquals(culture, _loginCulture))
        {
            var player = name.ToLower(culture);
            _login = player.Length == 0 ? null : (player, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)))[..32]);
            _loginName = name;
            _loginToken = token;
            _loginCulture = culture;
        }
        return _login;
    }

    private List<Spare> Spares()
    {
        var text = store.File.GetString(WaitingRunStore.TicketsKey);
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<Spare>>(text)?.Where(s => s != null && s.Bilet.Length == 32).ToList() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private void SaveSpares(List<Spare> spares) =>
        store.File.SetString(WaitingRunStore.TicketsKey, spares.Count == 0 ? "" : JsonSerializer.Serialize(spares));

    private Spare? SpareOf(string login) => Spares().FirstOrDefault(s => s.Giris == login);

    private void AddSpare(string player, string ticket, string login)
    {
        var spares = Spares();
        spares.Add(new Spare { Ad = player, Bilet = ticket, Giris = login });
        if (spares.Count > SparesKept) spares.RemoveRange(0, spares.Count - SparesKept);
        SaveSpares(spares);
    }

    private void RemoveSpare(Spare spare)
    {
        var spares = Spares();
        spares.RemoveAll(s => s.Bilet == spare.Bilet);
        SaveSpares(spares);
    }
}
