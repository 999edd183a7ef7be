using System.Globalization;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// The worst frame of each scene change for --stats, by kind (the start, menu to run, run to menu, a
/// restart), the first change of a kind apart from the later ones: a first change meets code and
/// caches nothing has used yet.
/// </summary>
internal sealed class SceneChanges
{
    private static readonly string[] Names = { "start", "menu>run", "run>menu", "restart", "menu>menu" };
    private readonly double[] _first = new double[Names.Length];
    private readonly double[] _laterMax = new double[Names.Length];
    private readonly int[] _count = new int[Names.Length];
    private int _kind = -1;

    public void Begin(int from, int to)
    {
        _kind = from < 0 ? 0
            : from == MenuScene.Index && to == RunScene.Index ? 1
            : from == RunScene.Index && to == MenuScene.Index ? 2
            : from == RunScene.Index && to == RunScene.Index ? 3
            : 4;
        _count[_kind]++;
    }

    /// <summary>One of the frames around the change begun last.</summary>
    public void Frame(double ms)
    {
        if (_kind < 0) return;
        if (_count[_kind] == 1) _first[_kind] = Math.Max(_first[_kind], ms);
        else _laterMax[_kind] = Math.Max(_laterMax[_kind], ms);
    }

    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        for (int k = 0; k < Names.Length; k++)
        {
            if (_count[k] == 0) continue;
            string later = _count[k] > 1 ? string.Create(c, $", later max {_laterMax[k]:0.0} over {_count[k] - 1}") : "";
            yield return string.Create(c, $"stats scene change {Names[k]} worst frame ms: first {_first[k]:0.0}{later}");
        }
    }
}
