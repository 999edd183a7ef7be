using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Ranking;

/// <summary>A place in the ranking as readers see it (1-based rank).</summary>
public readonly record struct Placed(int Rank, RankEntry Entry);

/// <summary>
/// The ranking in memory, ordered: every reader (the game's full reply, the page, the phone lookup)
/// takes from here. Only <see cref="RankingSync"/> changes it, from what the database says.
/// </summary>
public sealed class RankingBoard
{
    private readonly Lock _gate = new();
    private readonly OrderStatisticTree<RankEntry> _tree = new();
    private readonly Dictionary<string, RankEntry> _byName = new(StringComparer.Ordinal);
    // By the look-alike key of the name rule; names from before keys existed may share one.
    private readonly Dictionary<string, RankEntry[]> _byKey = new(StringComparer.Ordinal);
    private long _revision;

    /// <summary>Goes up with every change; a reader compares it to know whether what it built is still current.</summary>
    public long Revision => Volatile.Read(ref _revision);

    /// <summary>Raised after each change, outside the lock.</summary>
    public event Action? Changed;

    public int Count
    {
        get { lock (_gate) return _tree.Count; }
    }

    public void ReplaceAll(IEnumerable<RankEntry> rows)
    {
        lock (_gate)
        {
            _tree.Clear();
            _byName.Clear();
            _byKey.Clear();
            foreach (var e in rows)
            {
                PutLocked(e.Name, e);
            }
            _revision++;
        }
        Changed?.Invoke();
    }

    /// <summary>Sets each named player's row to what was read (null: the player is gone).</summary>
    public void Apply(IReadOnlyDictionary<string, RankEntry?> rows)
    {
        if (rows.Count == 0) return;
        lock (_gate)
        {
            foreach (var (name, e) in rows)
            {
                PutLocked(name, e);
            }
            _revision++;
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// The first <paramref name="count"/> places, and the place of the player whose name is <paramref name="typed"/> as the
    /// server's name rule reads it: in any letter case, the dotted and dotless i alike (<see cref="PlayerNames.Key"/>).
    /// </summary>
    public (List<Placed> Top, Placed? Player, int Players) Top(int count, string? typed)
    {
        var top = new List<Placed>(Math.Max(0, count));
        // Worked out before the lock: the forms a device stores for what was typed, then the look-alike key.
        var forms = typed == null ? [] : PlayerNames.StoredForms(typed);
        var key = typed == null ? null : PlayerNames.Key(typed.Trim());
        lock (_gate)
        {
            var state = top;
            _tree.Walk(0, count, ref state, static (RankEntry e, ref List<Placed> list) => list.Add(new Placed(list.Count + 1, e)));
            var mine = FindLocked(forms, key);
            return (top, mine == null ? null : new Placed(_tree.IndexOf(mine) + 1, mine), _tree.Count);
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
        lock (_gate)
        {
            var count = _tree.Count;
            var blocks = new RankEntry[(count + size - 1) / size][];
            for (var b = 0; b < blocks.Length; b++)
            {
                var block = new RankEntry[Math.Min(size, count - b * size)];
                var state = (block, i: 0);
                _tree.Walk(b * size, block.Length, ref state, static (RankEntry e, ref (RankEntry[] Out, int I) s) => s.Out[s.I++] = e);
                blocks[b] = block;
            }
            return (_revision, count, blocks);
        }
    }

    private void PutLocked(string name, RankEntry? e)
    {
        var key = PlayerNames.Key(name);
        if (_byName.Remove(name, out var old))
        {
            _tree.Remove(old);
            var alike = _byKey[key];
            if (alike.Length == 1) _byKey.Remove(key);
            else _byKey[key] = alike.Where(x => !ReferenceEquals(x, old)).ToArray();
        }
        if (e != null)
        {
            _byName[name] = e;
            _tree.Add(e);
            _byKey[key] = _byKey.TryGetValue(key, out var alike) ? [.. alike, e] : [e];
        }
    }
}
