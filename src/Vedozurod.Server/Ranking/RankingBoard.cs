using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Ranking;

/// <summary>A place in the ranking as readers see it (1-based rank).</summary>
public readonly record struct Placed(int Rank, RankEntry Entry);

/// <summary>
/// The ranking in memory, ordered two ways: by total (the game's board) and by best single run. Every reader (the game's
/// full reply, the page, the phone lookup) takes from here. Only <see cref="RankingSync"/> changes it, from what the
/// database says. A change costs O(log n) per player it touches; which places it moved is kept for the full reply.
/// </summary>
public sealed class RankingBoard
{
    private readonly Lock _gate = new();
    private readonly OrderStatisticTree<RankEntry> _tree = new();
    private readonly OrderStatisticTree<RankEntry> _byBest = new(RankEntry.ByBest);
    private readonly ChangedPlaces _moved = new();
    private readonly Dictionary<string, RankEntry> _byName = new(StringComparer.Ordinal);
    // By the look-alike key of the name rule; names from before keys existed may share one.
    private readonly Dictionary<string, RankEntry[]> _byKey = new(StringComparer.Ordinal);
    private long _revision;

    /// <summary>Goes up with every change; a reader compares it to know whether what it built is still current.</summary>
    public long Revision => Volatile.Read(ref _revision);

    /// <summary>Raised after each change, outside the lock.</summary>
    public event Action? Changed;

    /// <summary>Raised with the players a change took off the board (removed), outside the lock, before <see cref="Changed"/>.</summary>
    public event Action<IReadOnlyList<string>>? Gone;

    public int Count
    {
        get { lock (_gate) return _tree.Count; }
    }

    public void ReplaceAll(IEnumerable<RankEntry> rows)
    {
        lock (_gate)
        {
            _tree.Clear();
            _byBest.Clear();
            _byName.Clear();
            _byKey.Clear();
            foreach (var e in rows)
            {
                PutLocked(e.Name, e, track: false);
            }
            _moved.NoteFrom(0);
            _moved.Close(++_revision);
        }
        Changed?.Invoke();
    }

    /// <summary>Sets each named player's row to what was read (null: the player is gone).</summary>
    public void Apply(IReadOnlyDictionary<string, RankEntry?> rows)
    {
        if (rows.Count == 0) return;
        List<string>? gone = null;
        lock (_gate)
        {
            foreach (var (name, e) in rows)
            {
                if (e == null && _byName.ContainsKey(name)) (gone ??= []).Add(name);
                PutLocked(name, e, track: true);
            }
            _moved.Close(++_revision);
        }
        if (gone != null) Gone?.Invoke(gone);
        Changed?.Invoke();
    }

    /// <summary>
    /// The first <paramref name="count"/> places, and the place of the player whose name is <paramref name="typed"/> as the
    /// server's name rule reads it: in any letter case, the dotted and dotless i alike (<see cref="PlayerNames.Key"/>).
    /// </summary>
    public (List<Placed> Top, Placed? Player, int Players) Top(int count, string? typed) => Top(count, typed, byBest: false);

    /// <summary>As <see cref="Top(int, string?)"/>, on the best-run board when <paramref name="byBest"/>.</summary>
    public (List<Placed> Top, Placed? Player, int Players) Top(int count, string? typed, bool byBest)
    {
        var top = new List<Placed>(Math.Max(0, count));
        // Worked out before the lock: the forms a device stores for what was typed, then the look-alike key.
        var forms = typed == null ? [] : PlayerNames.StoredForms(typed);
        var key = typed == null ? null : PlayerNames.Key(typed.Trim());
        lock (_gate)
        {
            var tree = byBest ? _byBest : _tree;
            var state = top;
            tree.Walk(0, count, ref state, static (RankEntry e, ref List<Placed> list) => list.Add(new Placed(list.Count + 1, e)));
            var mine = FindLocked(forms, key);
            return (top, mine == null ? null : new Placed(tree.IndexOf(mine) + 1, mine), tree.Count);
        }
    }

    /// <summary>The player's 1-based place on the total and on the best-run board, or null when there is no such row.</summary>
    public (int Total, int Best)? PlacesOf(string name)
    {
        lock (_gate)
        {
            return _byName.TryGetValue(name, out var e) ? (_tree.IndexOf(e) + 1, _byBest.IndexOf(e) + 1) : null;
        }
    }

    private RankEntry? FindLocked(IReadOnlyList<string> forms, string? key)
    {
        foreach (var form in forms)
        {
            if (_byName.TryGetValue(form, out var exact)) return exact;
        }
        // Of look-alikes the earlier registration holds the name, as at registration.
        return key != null && _byKey.TryGetValue(key, out var alike) ? alike.MinBy(e => e.Order) : null;
    }

    /// <summary>The named player's row, or null.</summary>
    public RankEntry? Find(string name)
    {
        lock (_gate) return _byName.GetValueOrDefault(name);
    }

    /// <summary>Every row in order.</summary>
    public List<RankEntry> All()
    {
        lock (_gate)
        {
            var rows = new List<RankEntry>(_tree.Count);
            _tree.Walk(0, int.MaxValue, ref rows, static (RankEntry e, ref List<RankEntry> list) => list.Add(e));
            return rows;
        }
    }

    /// <summary>Every row in order, cut into blocks of <paramref name="size"/>; (revision, rows, blocks).</summary>
    public (long Revision, int Rows, RankEntry[][] Blocks) Blocks(int size)
    {
        var (revision, rows, _, blocks) = ChangedBlocks(size, -1);
        return (revision, rows, blocks);
    }

    /// <summary>
    /// The blocks of <paramref name="size"/> rows whose rows may differ from what they were at revision <paramref name="since"/>
    /// (all of them when that is not remembered): blocks <c>First</c> on, as many as <c>Changed</c> holds; the ones after
    /// are as they were, and there are <c>ceil(Rows / size)</c> blocks in all. Costs the changed blocks, not the board.
    /// </summary>
    public (long Revision, int Rows, int First, RankEntry[][] Changed) ChangedBlocks(int size, long since)
    {
        lock (_gate)
        {
            var count = _tree.Count;
            var total = (count + size - 1) / size;
            int first, last;
            if (_moved.Since(since, _revision, out var from, out var to))
            {
                first = Math.Min(from / size, total);
                last = to < 0 ? -1 : (int)Math.Min(total - 1L, to / size);
            }
            else
            {
                first = 0;
                last = total - 1;
            }
            var blocks = new RankEntry[Math.Max(0, last - first + 1)][];
            for (var i = 0; i < blocks.Length; i++)
            {
                var b = first + i;
                var block = new RankEntry[Math.Min(size, count - b * size)];
                var state = (block, i: 0);
                _tree.Walk(b * size, block.Length, ref state, static (RankEntry e, ref (RankEntry[] Out, int I) s) => s.Out[s.I++] = e);
                blocks[i] = block;
            }
            return (_revision, count, first, blocks);
        }
    }

    private void PutLocked(string name, RankEntry? e, bool track)
    {
        var key = PlayerNames.Key(name);
        var was = -1;
        if (_byName.Remove(name, out var old))
        {
            if (track) was = _tree.IndexOf(old);
            _tree.Remove(old);
            _byBest.Remove(old);
            var alike = _byKey[key];
            if (alike.Length == 1) _byKey.Remove(key);
            else _byKey[key] = alike.Where(x => !ReferenceEquals(x, old)).ToArray();
        }
        if (e != null)
        {
            _byName[name] = e;
            _tree.Add(e);
            _byBest.Add(e);
            _byKey[key] = _byKey.TryGetValue(key, out var alike) ? [.. alike, e] : [e];
        }
        if (!track) return;
        var now = e == null ? -1 : _tree.IndexOf(e);
        if (was >= 0 && now >= 0)
        {
            // Moved within the board: only the places between its old and new one hold other rows.
            _moved.Note(Math.Min(was, now), Math.Max(was, now));
        }
        else if (was >= 0 || now >= 0)
        {
            // Came or went: every place after it shifts by one.
            _moved.NoteFrom(Math.Max(was, now));
        }
    }
}
