using System.Data.Common;

namespace Vedozurod.Server.Web;

/// <summary>
/// The best verified run of the names the public pages show, for their ✓: the events stream and the plain read
/// take it from here, so they agree. A name is read from the database again when its figure is over a second old.
/// </summary>
public sealed class VerifiedMarks(WebStore web, TimeProvider time, ILogger<VerifiedMarks> log)
{
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);
    private const int MaxKept = 10_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, (int Best, long ReadAt)> _known = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _reading = new(1, 1);

    /// <summary>Each name's best verified run (a name without one is left out).</summary>
    public async Task<IReadOnlyDictionary<string, int>> BestAsync(IReadOnlyCollection<string> names, CancellationToken ct)
    {
        if (Stale(names).Count > 0)
        {
            // One read at a time: screens and phones asking together wait for it rather than each reading the same rows.
            await _reading.WaitAsync(ct);
            try
            {
                var stale = Stale(names);
                if (stale.Count > 0) await ReadAsync(stale, ct);
            }
            finally
            {
                _reading.Release();
            }
        }
        var best = new Dictionary<string, int>(StringComparer.Ordinal);
        lock (_gate)
        {
            foreach (var n in names)
            {
                if (_known.TryGetValue(n, out var k) && k.Best > 0) best[n] = k.Best;
            }
        }
        return best;
    }

    private List<string> Stale(IReadOnlyCollection<string> names)
    {
        var now = time.GetTimestamp();
        lock (_gate)
        {
            return names.Where(n => !_known.TryGetValue(n, out var k) || time.GetElapsedTime(k.ReadAt, now) >= Fresh).Distinct().ToList();
        }
    }

    private async Task ReadAsync(List<string> names, CancellationToken ct)
    {
        var at = time.GetTimestamp();
        Dictionary<string, int>? read = null;
        try
        {
            read = await web.VerifiedBestAsync(names, ct);
        }
        catch (DbException e)
        {
            // The recorded runs' table comes with run verification; until it exists there is nothing to mark. A database
            // that does not answer keeps the marks it gave, and is asked again a second later.
            log.LogDebug("Live screen: verified runs not read ({Message})", e.Message);
        }
        lock (_gate)
        {
            if (_known.Count + names.Count > MaxKept) _known.Clear();
            foreach (var n in names)
            {
                _known[n] = (read != null ? read.GetValueOrDefault(n) : _known.GetValueOrDefault(n).Best, at);
            }
        }
    }
}
