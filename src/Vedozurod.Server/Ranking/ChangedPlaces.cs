namespace Vedozurod.Server.Ranking;

/// <summary>
/// Which places of a board each recent revision changed, so a reader that keeps what it built for an earlier revision
/// redoes only the places in between. Not thread-safe: the board's lock covers it.
/// </summary>
internal sealed class ChangedPlaces
{
    /// <summary>Revisions remembered; a reader further behind builds everything again.</summary>
    public const int Kept = 1024;

    private readonly (int From, int To)[] _ring = new (int, int)[Kept];
    private int _from = int.MaxValue;
    private int _to = -1;

    /// <summary>Places <paramref name="from"/>..<paramref name="to"/> (0-based, inclusive) hold other entries now.</summary>
    public void Note(int from, int to)
    {
        if (from < _from) _from = from;
        if (to > _to) _to = to;
    }

    /// <summary>Everything from <paramref name="from"/> on moved (an entry came or went before it).</summary>
    public void NoteFrom(int from) => Note(from, int.MaxValue);

    /// <summary>Closes the changes noted since the last call as those of <paramref name="revision"/>.</summary>
    public void Close(long revision)
    {
        _ring[revision % Kept] = (_from, _to);
        _from = int.MaxValue;
        _to = -1;
    }

    /// <summary>
    /// The places changed after <paramref name="since"/> up to <paramref name="now"/>; false when that is further back than
    /// is remembered (everything may have changed). An empty range (from &gt; to) means nothing moved.
    /// </summary>
    public bool Since(long since, long now, out int from, out int to)
    {
        from = int.MaxValue;
        to = -1;
        if (since < 0 || now - since >= Kept) return false;
        for (var r = since + 1; r <= now; r++)
        {
            var (f, t) = _ring[r % Kept];
            if (f < from) from = f;
            if (t > to) to = t;
        }
        return true;
    }
}
