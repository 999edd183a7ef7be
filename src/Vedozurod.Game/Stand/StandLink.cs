using System.Globalization;
using System.Numerics;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A stand's link to the organisers' console. Without a credential it asks the server for a pairing code, shows it and
/// asks after it until an organiser approved it; then it keeps its credential in the stand's own settings (not the
/// player preferences a logout clears), has the client send it with every request, and sends a heartbeat every 30 s
/// (build, waiting runs, last run, frame rate, detail). Unpaired in the console, it forgets the credential and shows a
/// new code. It also draws the "çevrimdışı" mark while the server cannot be reached and the hidden operator panel.
/// </summary>
public sealed class StandLink : Component
{
    /// <summary>Keys of the stand's own settings.</summary>
    public const string CredentialKey = "Stant.Anahtar", NameKey = "Stant.Ad";

    /// <summary>Seconds between asking after a code, and between heartbeats after one failed.</summary>
    public const float PollSeconds = 5f;

    /// <summary>The stand's own settings (the desktop keeps them in their own file); in memory when the host sets none.</summary>
    public static readonly RuntimeSlot<Preferences> Settings = new();

    /// <summary>The renderer's detail level in words, for the heartbeat and the panel; the desktop sets it.</summary>
    public static readonly RuntimeSlot<Func<string>> DetailText = new();

    private static readonly RuntimeSlot<StandLink> OfRuntime = new();

    private Preferences _settings = null!;
    private string _code = "", _request = "";
    private bool _inFlight, _reachable = true, _panelOpen, _wasOver;
    private float _next;
    private float _beatStart;
    private long _beatFrames;
    private double _frameRate;
    private DateTime? _lastRun, _lastBeat;
    private UIText _codeText = null!, _offline = null!;
    private GameObject _codeBox = null!, _offlineMark = null!, _panel = null!;
    private readonly List<UIText> _values = new();
    private float _nextRedraw;

    /// <summary>The paired stand's name; "" while it is not paired.</summary>
    public string StandName => _settings.GetString(NameKey);

    public bool Paired => _settings.GetString(CredentialKey).Length > 0;

    /// <summary>The code shown while waiting for an organiser ("" when paired, or before the server gave one).</summary>
    public string Code => _code;

    /// <summary>False while the server cannot be reached: the mark shows.</summary>
    public bool Online => _reachable && GameBackend.Of(Runtime) != null;

    public bool OperatorPanelOpen => _panelOpen;

    /// <summary>Makes this game a stand (once; kept across scene loads).</summary>
    public static StandLink Enable(GameRuntime runtime)
    {
        if (Find(runtime) is { } current) return current;
        var holder = UiKit.Canvas(runtime, "StandLink", sortOrder: 900);
        holder.KeepAcrossSceneLoads();
        var made = holder.AddComponent<StandLink>();
        OfRuntime.Set(runtime, made);
        return made;
    }

    public static StandLink? Find(GameRuntime runtime) =>
        OfRuntime.Of(runtime) is { } found && !found.GameObject.IsDestroyed ? found : null;

    /// <summary>The organisers' key combination (Ctrl+Shift+O on the desktop) opens and closes the operator panel.</summary>
    public static void ToggleOperatorPanel(GameRuntime runtime)
    {
        if (Find(runtime) is not { } link) return;
        link._panelOpen = !link._panelOpen;
        link._nextRedraw = 0f;
    }

    protected override bool UpdatesWhilePaused => true;

    protected override void Awake()
    {
        _settings = Settings.Of(Runtime) ?? new Preferences(Log);
        Build();
    }

    protected override void Update()
    {
        _beatFrames++;
        WatchRunEnd();
        var client = GameBackend.Of(Runtime);
        if (client != null)
        {
            client.StandToken = _settings.GetString(CredentialKey);
            _reachable = !client.ServerUnreachable;
            float now = Time.UnscaledTime;
            if (!_inFlight && now >= _next && client.IsLoggedIn) Ask(client, now);
        }
        Redraw();
    }

    private void WatchRunEnd()
    {
        bool over = InGameManager.Instance is { gameover: true };
        if (over && !_wasOver) _lastRun = Runtime.Clock.Now;
        _wasOver = over;
    }

    private void Ask(BackendClient client, float now)
    {
        _inFlight = true;
        if (Paired)
        {
            client.SendStandHeartbeat(Heartbeat(now), Beaten);
        }
        else if (_request.Length == 0)
        {
            client.RequestStandPairing(new StandPairingRequest { Build = BuildText }, CodeArrived);
        }
        else
        {
            client.ReadStandPairing(new StandPairingCheck { Request = _request }, PairingRead);
        }
    }

    private StandHeartbeat Heartbeat(float now)
    {
        float seconds = now - _beatStart;
        if (seconds > 0.5f) _frameRate = _beatFrames / seconds;
        _beatStart = now;
        _beatFrames = 0;
        return new StandHeartbeat
        {
            Build = BuildText,
            WaitingRuns = RunOutbox.Find(Runtime)?.WaitingCount ?? 0,
            LastRun = _lastRun is { } t ? t.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture) : "",
            FrameRate = Math.Round(_frameRate, 1),
            Detail = Detail,
        };
    }

    private void Beaten(StandHeartbeatOutcome outcome, string name)
    {
        _inFlight = false;
        switch (outcome)
        {
            case StandHeartbeatOutcome.Known:
                if (name != StandName) _settings.SetString(NameKey, name);
                _lastBeat = Runtime.Clock.Now;
                _next = Time.UnscaledTime + StandWire.HeartbeatSeconds;
                break;
            case StandHeartbeatOutcome.Unpaired:
                Log.Info("Stand unpaired by the organisers; asking for a new pairing code");
                _settings.SetString(CredentialKey, "");
                _settings.SetString(NameKey, "");
                _next = Time.UnscaledTime;
                break;
            default:
                _next = Time.UnscaledTime + PollSeconds;
                break;
        }
    }

    private void CodeArrived(StandPairingReply? reply)
    {
        _inFlight = false;
        if (reply == null)
        {
            _next = Time.UnscaledTime + PollSeconds;
            return;
        }
        _code = reply.Code;
        _request = reply.Request;
        Log.Info($"Stand pairing code: {_code}");
        _next = Time.UnscaledTime + PollSeconds;
    }

    private void PairingRead(StandPairingState? state)
    {
        _inFlight = false;
        _next = Time.UnscaledTime + PollSeconds;
        if (state == null) return;
        if (state.State == StandWire.Paired && state.Credential.Length > 0)
        {
            _settings.SetString(CredentialKey, state.Credential);
            _settings.SetString(NameKey, state.Name);
            _code = _request = "";
            Log.Info($"Stand paired as \"{state.Name}\"");
            _next = Time.UnscaledTime; // the console sees it online at once
        }
        else if (state.State != StandWire.Waiting)
        {
            // Expired: a new code.
            _code = _request = "";
            _next = Time.UnscaledTime;
        }
    }

    private static string BuildText => RunSetup.CurrentBuild.ToString("x8", CultureInfo.InvariantCulture);

    private string Detail => DetailText.Of(Runtime) is { } f ? f() : "—";

    private void Build()
    {
        var frame = UiKit.Frame(Runtime, Transform).Transform;
        var code = StandLinkLayout.CodeBox;
        _codeBox = UiKit.Panel(Runtime, "StantKodu", frame, code.Anchor, code.Position, code.Size, UiKit.Ink, 10f);
        _codeText = Place(_codeBox.Transform, "StantKoduYazi", "", StandLinkLayout.CodeText, UiKit.Gold);

        var mark = StandLinkLayout.OfflineMark;
        _offlineMark = UiKit.Panel(Runtime, "Cevrimdisi", frame, mark.Anchor, mark.Position, mark.Size, UiKit.Festival, 14f);
        _offline = Place(_offlineMark.Transform, "CevrimdisiYazi", "çevrimdışı", mark with { Anchor = UiAnchor.Middle, Position = Vector2.Zero }, Color.White);

        var p = StandLinkLayout.Panel;
        _panel = UiKit.Panel(Runtime, "OperatorPaneli", Transform, p.Anchor, p.Position, p.Size, new Color(20, 26, 46, 255), 20f);
        _panel.GetComponent<UIImage>()!.BlocksPointer = true;
        Place(_panel.Transform, "OperatorBaslik", "Operatör Paneli", StandLinkLayout.PanelTitle, UiKit.Gold);
        string[] labels = ["Stant", "Sunucu", "Son sinyal", "Sürüm", "Bekleyen koşu", "Son koşu", "FPS", "Ayrıntı"];
        for (int i = 0; i < labels.Length; i++)
        {
            var row = StandLinkLayout.FirstRow.Moved(0, -StandLinkLayout.RowStep * i);
            Place(_panel.Transform, "OperatorEtiket" + i, labels[i], row, UiKit.Cream, TextAlign.Left);
            _values.Add(Place(_panel.Transform, "OperatorDeger" + i, "", row with { Position = row.Position + new Vector2(StandLinkLayout.ValueOffset / 2, 0),
                Size = row.Size - new Vector2(StandLinkLayout.ValueOffset, 0) }, Color.White, TextAlign.Left));
        }
        Place(_panel.Transform, "OperatorIpucu", "Ctrl+Shift+O ile kapanır", StandLinkLayout.PanelHint, UiKit.Cream);
        _codeBox.SetActive(false);
        _offlineMark.SetActive(false);
        _panel.SetActive(false);
    }

    private UIText Place(Transform parent, string name, string text, UiPlace at, Color colour, TextAlign align = TextAlign.Center) =>
        UiKit.Text(Runtime, name, parent, text, at.Anchor, at.Position, at.Size, at.FontSize, colour, align);

    // Texts change a few times a second at most: nothing is made per frame.
    private void Redraw()
    {
        // On the menu only; the operator panel and the log name the code too.
        bool waiting = !Paired && _code.Length > 0 && CanvasManager.PerRuntime.Of(Runtime) is { } menu && !menu.GameObject.IsDestroyed
            && !AppSession.Of(Runtime).AttractActive;
        if (_codeBox.ActiveSelf != waiting) _codeBox.SetActive(waiting);
        if (waiting && !_codeText.Text.EndsWith(_code[3..], StringComparison.Ordinal)) _codeText.Text = "Stant eşleştirme kodu: " + _code[..3] + " " + _code[3..];
        // A client says so after a request got no answer; without one (the server did not start) after a moment.
        bool offline = GameBackend.Of(Runtime) is { } client ? client.ServerUnreachable : Time.UnscaledTime > 10f;
        if (_offlineMark.ActiveSelf != offline) _offlineMark.SetActive(offline);
        if (_panel.ActiveSelf != _panelOpen) _panel.SetActive(_panelOpen);
        if (!_panelOpen || Time.UnscaledTime < _nextRedraw) return;
        _nextRedraw = Time.UnscaledTime + 0.5f;
        float seconds = Time.UnscaledTime - _beatStart;
        string[] values =
        [
            Paired ? StandName : _code.Length > 0 ? "eşleşmedi (kod " + _code + ")" : "eşleşmedi",
            Online ? "bağlı" : "çevrimdışı",
            _lastBeat is { } b ? b.ToString("HH:mm:ss", CultureInfo.InvariantCulture) : "—",
            BuildText,
            (RunOutbox.Find(Runtime)?.WaitingCount ?? 0).ToString(CultureInfo.InvariantCulture),
            _lastRun is { } r ? r.ToString("HH:mm:ss", CultureInfo.InvariantCulture) : "—",
            (seconds > 0.5f ? _beatFrames / seconds : _frameRate).ToString("0", CultureInfo.InvariantCulture),
            Detail,
        ];
        for (int i = 0; i < values.Length; i++)
        {
            if (_values[i].Text != values[i]) _values[i].Text = values[i];
        }
    }
}
