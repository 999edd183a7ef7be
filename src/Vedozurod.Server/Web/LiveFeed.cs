using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Ranking;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Web;

/// <summary>
/// The events stream behind every open screen: one view is computed per change and the same bytes go
/// to every subscriber. The ranking comes from the board (which follows the database and the other
/// servers); the announcement and today's runs are read again every second.
/// </summary>
public sealed class LiveFeed : IHostedService, IDisposable
{
    public const int TopCount = 20;
    private static readonly TimeSpan MinGap = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan StatsEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(15);
    private static readonly byte[] Ping = ": canli\n\n"u8.ToArray();

    private readonly RankingBoard _board;
    private readonly DayBoard _day;
    private readonly FestivalDay _festival;
    private readonly IGameStore _games;
    private readonly WebStore _web;
    private readonly VerifiedMarks _marks;
    private readonly TimeProvider _time;
    private readonly ILogger<LiveFeed> _log;
    private readonly Lock _gate = new();
    private readonly HashSet<Channel<byte[]>> _subscribers = new();
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly StreamCaps _caps;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private byte[] _message = [];
    private LiveAnnouncement? _announcement;
    private PrizeMoment? _prize;
    private readonly WebOptions _options;
    private long _runsToday;
    private IReadOnlyDictionary<string, int> _verified = new Dictionary<string, int>();
    private LiveDisplay _display;
    private readonly LiveDisplay _configured;
    private Task _loop = Task.CompletedTask;
    private long _lastStats;
    private long _lastSent;

    public LiveFeed(RankingBoard board, DayBoard day, FestivalDay festival, IGameStore games, WebStore web, VerifiedMarks marks, TimeProvider time,
        ILogger<LiveFeed> log, IHostApplicationLifetime lifetime, StreamCaps caps, IConfiguration configuration, Microsoft.Extensions.Options.IOptions<WebOptions> options)
    {
        _options = options.Value;
        _day = day;
        _festival = festival;
        // Until the console chooses: Canli:Tablo (toplam, rekor, bugun or donen) and Canli:DonmeSaniye.
        var chosen = configuration["Canli:Tablo"];
        _configured = new LiveDisplay(Boards.IsChoice(chosen) ? chosen! : LiveDisplay.Default.Board,
            Math.Clamp(configuration.GetValue("Canli:DonmeSaniye", LiveDisplay.Default.Seconds), LiveDisplay.MinSeconds, LiveDisplay.MaxSeconds));
        _display = _configured;
        day.Changed += Nudge;
        _caps = caps;
        // Open streams never end by themselves; without this a stopping server would wait for every screen to go away.
        lifetime.ApplicationStopping.Register(EndStreams);
        _board = board;
        _games = games;
        _web = web;
        _marks = marks;
        _time = time;
        _log = log;
        board.Changed += Nudge;
    }

    public int Subscribers
    {
        get { lock (_gate) return _subscribers.Count; }
    }

    /// <summary>The latest view as an event, the same bytes every subscriber got.</summary>
    public byte[] Current
    {
        get { lock (_gate) return _message; }
    }

    /// <summary>Something the screen shows changed here (an announcement posted): show it without waiting for the next read.</summary>
    public void Refresh()
    {
        Volatile.Write(ref _statsDue, 1);
        Nudge();
    }

    private int _statsDue = 1;

    public StreamCaps Caps => _caps;

    /// <summary>A new subscriber, or null when the address's or all the streams are open. It gets the current view at once.</summary>
    public Channel<byte[]>? Subscribe(string address)
    {
        // Only the newest view matters: a slow reader skips the ones it had no time for.
        var channel = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        lock (_gate)
        {
            var fromAddress = _perAddress.GetValueOrDefault(address);
            if (_closed || _subscribers.Count >= _caps.Total || fromAddress >= _caps.PerAddress) return null;
            _subscribers.Add(channel);
            _perAddress[address] = fromAddress + 1;
            if (_message.Length > 0) channel.Writer.TryWrite(_message);
        }
        Refresh();
        return channel;
    }

    public void Unsubscribe(Channel<byte[]> channel, string address)
    {
        lock (_gate)
        {
            if (!_subscribers.Remove(channel)) return;
            if (_perAddress.TryGetValue(address, out var n) && n > 1) _perAddress[address] = n - 1;
            else _perAddress.Remove(address);
            // Nobody keeps the view current while nobody watches: the next screen must not start from it.
            if (_subscribers.Count == 0) _message = [];
        }
    }

    /// <summary>The view as it stands now.</summary>
    public LiveView View()
    {
        var (top, _, players) = _board.Top(TopCount, null);
        var verified = _verified;
        var anonymous = _options.AnonymousScreen;
        var total = top.Select(p => LiveRow.Public(p, verified, anonymous)).ToList();
        var today = BoardReads.Top(Boards.Today, TopCount, _board, _day, verified, anonymous);
        var boards = new LiveBoards(total, BoardReads.Top(Boards.Best, TopCount, _board, _day, verified, anonymous), today,
            _festival.Today().Date.ToString("dd.MM.yyyy", System.Globalization.CultureInfo.InvariantCulture), _day.Top(0, null).Players);
        return new LiveView(total, players, Volatile.Read(ref _runsToday), _announcement, WinnersCard(_prize, anonymous), boards,
            Volatile.Read(ref _display));
    }

    // The latest prize moment's winners while it is recent, under the names public screens may show.
    private LivePrize? WinnersCard(PrizeMoment? moment, bool anonymous)
    {
        if (moment == null
            || !DateTimeOffset.TryParse(moment.Time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var at)
            || _time.GetUtcNow() - at > _options.PrizeCardTime)
        {
            return null;
        }
        return new LivePrize(moment.Title, PrizeList.TieBreak, moment.Winners.Select(w =>
            new LiveWinner(w.Rank, PublicNames.Shown(w.Name, _board.Find(w.Name)?.Marks ?? default, anonymous), w.Total)).ToList());
    }

    /// <summary>What the screens show now: the console's choice, else the configured one.</summary>
    public LiveDisplay Display => Volatile.Read(ref _display);

    /// <summary>What the screens show until the console chooses (Canli:Tablo, Canli:DonmeSaniye).</summary>
    public LiveDisplay Configured => _configured;

    /// <summary>The console's choice, stored already: the screens of this server show it now, the others' within a second.</summary>
    public void Show(LiveDisplay display)
    {
        Volatile.Write(ref _display, display);
        Refresh();
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _log.LogInformation("Live screen streams: at most {Total} in all and {PerAddress} per address (open-file limit {Files})",
            _caps.Total, _caps.PerAddress, _caps.OpenFiles);
        _loop = Task.Run(() => LoopAsync(_stop.Token));
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
        await _loop.WaitAsync(cancellationToken).ContinueWith(_ => { });
        EndStreams();
    }

    private void EndStreams()
    {
        lock (_gate)
        {
            _closed = true;
            foreach (var s in _subscribers) s.Writer.TryComplete();
            _subscribers.Clear();
            _perAddress.Clear();
        }
    }

    private bool _closed;

    public void Dispose() => _stop.Dispose();

    private void Nudge() => _wake.Release();

    private Task LoopAsync(CancellationToken ct)
    {
        _lastStats = _time.GetTimestamp() - (long)(StatsEvery.TotalSeconds * _time.TimestampFrequency);
        _lastSent = _time.GetTimestamp();
        return RetryLoop.RunAsync(SendAsync, e => _log.LogError(e, "Live screen: could not read the announcement or today's runs"), _time, ct);
    }

    // One turn: wait for a change or the next second, then send the view when it changed (or a ping when all was quiet).
    private async Task SendAsync(CancellationToken ct)
    {
        await _wake.WaitAsync(StatsEvery, ct);
        if (Subscribers == 0)
        {
            // Nobody watching: nothing to read or send; the first subscriber asks for a fresh view.
            return;
        }
        // Changes that come in a burst go out as one view.
        var sinceSent = _time.GetElapsedTime(_lastSent);
        if (sinceSent < MinGap)
        {
            await Task.Delay(MinGap - sinceSent, _time, ct);
        }
        while (_wake.CurrentCount > 0) await _wake.WaitAsync(ct);
        if (Interlocked.Exchange(ref _statsDue, 0) == 1 || _time.GetElapsedTime(_lastStats) >= StatsEvery)
        {
            _lastStats = _time.GetTimestamp();
            await ReadStatsAsync(ct);
        }
        var message = Event(View());
        byte[] toSend;
        lock (_gate)
        {
            // The last screen may have gone while this view was built: a view nobody kept current must not wait for the next one.
            if (_subscribers.Count == 0) return;
            var same = message.AsSpan().SequenceEqual(_message);
            var quiet = _time.GetElapsedTime(_lastSent) >= Heartbeat;
            if (same && !quiet) return;
            if (!same) _message = message;
            toSend = same ? Ping : message;
            foreach (var s in _subscribers) s.Writer.TryWrite(toSend);
        }
        _lastSent = _time.GetTimestamp();
    }

    private async Task ReadStatsAsync(CancellationToken ct)
    {
        var announcements = await _games.ReadAnnouncementsAsync(ct);
        var first = announcements.Count > 0 ? announcements[0] : null;
        _announcement = first == null ? null : new LiveAnnouncement(first.duyuruAdi, first.duyuruAciklama, first.tarih);
        _prize = await _web.ReadLatestPrizeMomentAsync(ct);
        // Today as the festival counts it, in its own time zone.
        Volatile.Write(ref _runsToday, await _web.CountRunsSinceAsync(_festival.Today().Start, ct));
        _verified = await _marks.BestAsync(BoardReads.RecordNames(TopCount, _board), ct);
        Volatile.Write(ref _display, await _web.ReadDisplayAsync(ct) ?? _configured);
    }

    private static byte[] Event(LiveView view)
    {
        var json = JsonSerializer.Serialize(view);
        return Encoding.UTF8.GetBytes("event: siralama\ndata: " + json + "\n\n");
    }
}
