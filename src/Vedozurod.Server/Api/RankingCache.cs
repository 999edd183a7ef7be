using System.Buffers;
using System.IO.Compression;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Api;

/// <summary>
/// The game's whole ranking reply, taken from the board. A read asks no database: it waits only until the board holds
/// every change this server knows of (its own writes, the other servers' notices), so a player's own update is in the
/// next reply; a change only the database knows of (the organisers' tool, another server on SQLite) is found by the
/// sync's version poll, within <see cref="RankingSync.Poll"/> and its grace.
/// </summary>
/// <remarks>
/// The reply is written by whoever changed the board, right after the change and before that change's writer is answered,
/// so a reader takes the reply as it stands and never waits for a build another request made necessary. A reader builds
/// only when no change has built it yet (the first read, or a build after a change that failed).
/// The reply is kept in blocks of rows, each packed as a gzip member of its own (a gzip stream may be
/// several members one after another). A run moves its player a few places, so after a change only
/// the blocks between its old and new place are walked and packed again.
/// </remarks>
public sealed class RankingCache
{
    /// <summary>Rows per packed block.</summary>
    public int BlockRows { get; init; } = 256;

    /// <summary>
    /// One state of the reply as its pieces, in order: written one after another they are the JSON array
    /// (or its gzip stream). Never joined into one buffer, which at this size would be a large-object
    /// allocation on every change.
    /// </summary>
    public sealed record Snapshot(long Revision, int Rows, byte[][] Json, byte[][] Gzip)
    {
        public int JsonLength { get; } = Json.Sum(p => p.Length);
        public int GzipLength { get; } = Gzip.Sum(p => p.Length);

        public static byte[] Join(byte[][] pieces) => pieces.SelectMany(p => p).ToArray();
    }

    private sealed record Piece(RankEntry[] Rows, byte[] Json, byte[] Gzip);

    private static readonly byte[] Close = "]"u8.ToArray();

    private static readonly byte[] EmptyJson = "[]"u8.ToArray();
    private static readonly byte[] EmptyGzip = Pack(EmptyJson);
    private static readonly byte[] CloseGzip = Pack("]"u8.ToArray());

    private readonly RankingSync _sync;
    private readonly RankingBoard _board;
    private readonly ILogger? _log;
    // Builds one at a time: each keeps what the one before packed.
    private readonly Lock _building = new();
    private readonly Lock _gate = new();
    private volatile Snapshot? _current;
    // The board's revision as of the last change whose handler has finished: every writer answered so far is in it.
    private long _settled = -1;
    // A reader's build when no change made one; the readers that need it share it.
    private Task<Snapshot>? _catchUp;
    private Piece[] _pieces = [];
    private long _built = -1;

    public RankingCache(RankingSync sync, RankingBoard board, ILogger<RankingCache>? log = null)
    {
        _sync = sync;
        _board = board;
        _log = log;
        board.Changed += OnChanged;
    }

    public async Task<Snapshot> GetAsync(CancellationToken ct)
    {
        await _sync.WaitForKnownAsync(ct);
        // Every change the board holds by now has had its handler run (the sync marks a version applied only after),
        // so what was built then covers it. Settled first: the reply it was built into is in place before it settles.
        var settled = Volatile.Read(ref _settled);
        var seen = _current;
        if (seen != null && seen.Revision >= settled)
        {
            return seen;
        }
        var wanted = _board.Revision;
        while (true)
        {
            Task<Snapshot> shared;
            lock (_gate)
            {
                seen = _current;
                if (seen != null && seen.Revision >= wanted)
                {
                    return seen;
                }
                if (_catchUp == null || _catchUp.IsCompleted)
                {
                    _catchUp = Task.Run(() => BuildUpTo(_board.Revision), CancellationToken.None);
                }
                shared = _catchUp;
            }
            var built = await shared.WaitAsync(ct);
            if (built.Revision >= wanted)
            {
                return built;
            }
        }
    }

    // On the thread that changed the board, before its writer is answered.
    private void OnChanged()
    {
        var revision = _board.Revision;
        try
        {
            BuildUpTo(revision);
        }
        catch (Exception e)
        {
            // The next reader builds it.
            _log?.LogError(e, "Ranking reply: not written after a change; the next read writes it");
        }
        long was;
        while ((was = Volatile.Read(ref _settled)) < revision && Interlocked.CompareExchange(ref _settled, revision, was) != was)
        {
        }
    }

    private Snapshot BuildUpTo(long revision)
    {
        lock (_building)
        {
            var seen = _current;
            if (seen != null && seen.Revision >= revision)
            {
                return seen;
            }
            var s = Build();
            _current = s;
            return s;
        }
    }

    private Snapshot Build()
    {
        var (revision, rows, first, changed) = _board.ChangedBlocks(BlockRows, _built);
        if (rows == 0)
        {
            _pieces = [];
            _built = revision;
            return new Snapshot(revision, 0, [EmptyJson], [EmptyGzip]);
        }
        var count = (rows + BlockRows - 1) / BlockRows;
        var pieces = _pieces.Length == count ? _pieces : new Piece[count];
        if (!ReferenceEquals(pieces, _pieces)) Array.Copy(_pieces, pieces, Math.Min(count, _pieces.Length));
        for (var i = 0; i < changed.Length; i++)
        {
            var b = first + i;
            var old = b < _pieces.Length ? _pieces[b] : null;
            pieces[b] = old != null && Same(old.Rows, changed[i]) ? old : Make(b, changed[i]);
        }
        _pieces = pieces;
        // Only once every block is packed: a build that failed half way leaves the next one to redo the same blocks.
        _built = revision;
        // The snapshot's own arrays: one reference per block, while the packed blocks themselves are shared.
        var json = new byte[count + 1][];
        var gzip = new byte[count + 1][];
        for (var b = 0; b < count; b++)
        {
            json[b] = pieces[b].Json;
            gzip[b] = pieces[b].Gzip;
        }
        json[^1] = Close;
        gzip[^1] = CloseGzip;
        return new Snapshot(revision, rows, json, gzip);
    }

    // Entries never change once made, so the same objects in the same order are the same text.
    private static bool Same(RankEntry[] a, RankEntry[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i], b[i])) return false;
        }
        return true;
    }

    // The first block opens the array; every other one continues it after a comma.
    private static Piece Make(int index, RankEntry[] rows)
    {
        var buffer = new ArrayBufferWriter<byte>(rows.Length * 90 + 1);
        buffer.Write(index == 0 ? "["u8 : ","u8);
        for (var i = 0; i < rows.Length; i++)
        {
            if (i > 0) buffer.Write(","u8);
            buffer.Write(rows[i].Json);
        }
        var json = buffer.WrittenSpan.ToArray();
        return new Piece(rows, json, Pack(json));
    }

    private static byte[] Pack(byte[] json)
    {
        using var packed = new MemoryStream(json.Length / 4 + 32);
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            gz.Write(json);
        }
        return packed.ToArray();
    }
}
