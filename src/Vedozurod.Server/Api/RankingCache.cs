using System.Buffers;
using System.IO.Compression;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Api;

/// <summary>
/// The game's whole ranking reply, taken from the board. A read asks no database: it waits only until the board holds
/// every change this server knows of (its own writes, the other servers' notices), so a player's own update is in the
/// next reply; a change only the database knows of (the organisers' tool, another server on SQLite) is found by the
/// sync's version poll, within <see cref="RankingSync.Poll"/> and its grace. The reply is written once per change of the
/// board; readers that arrive while it is written share that one.
/// </summary>
/// <remarks>
/// The reply is kept in blocks of rows, each packed as a gzip member of its own (a gzip stream may be
/// several members one after another). A run moves its player a few places, so after a change only
/// the blocks between its old and new place are walked and packed again.
/// </remarks>
public sealed class RankingCache(RankingSync sync, RankingBoard board)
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

    private readonly Lock _gate = new();
    private volatile Snapshot? _current;
    // The build no reader has seen start yet: it reads the board after every reader that joined it, so it covers them all.
    private Task<Snapshot>? _next;
    // The last build queued; builds run one after another, as each keeps what the one before packed.
    private Task _tail = Task.CompletedTask;
    private Piece[] _pieces = [];
    private long _built = -1;

    public async Task<Snapshot> GetAsync(CancellationToken ct)
    {
        await sync.WaitForKnownAsync(ct);
        var wanted = board.Revision;
        var seen = _current;
        if (seen != null && seen.Revision >= wanted)
        {
            return seen;
        }
        TaskCompletionSource<Snapshot>? mine = null;
        Task before = Task.CompletedTask;
        Task<Snapshot> shared;
        lock (_gate)
        {
            seen = _current;
            if (seen != null && seen.Revision >= wanted)
            {
                return seen;
            }
            if (_next == null)
            {
                mine = new TaskCompletionSource<Snapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
                _next = mine.Task;
                before = _tail;
                _tail = mine.Task;
            }
            shared = _next;
        }
        if (mine != null)
        {
            // The reader that queued a build runs it; the others wait for its one answer together, not one after
            // another at a gate (a line of readers each woken in turn was most of a reader's time under writes).
            await before.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            lock (_gate)
            {
                _next = null;
            }
            try
            {
                var s = Build();
                _current = s;
                mine.SetResult(s);
            }
            catch (Exception e)
            {
                mine.SetException(e);
            }
        }
        return await shared.WaitAsync(ct);
    }

    private Snapshot Build()
    {
        var (revision, rows, first, changed) = board.ChangedBlocks(BlockRows, _built);
        _built = revision;
        if (rows == 0)
        {
            _pieces = [];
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
