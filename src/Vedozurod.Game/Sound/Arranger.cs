namespace Vedozurod.Game;

/// <summary>
/// Orders a theme's segments: the intro once, then pass after pass of the body segments, each pass
/// an order not heard before (all orders are dealt out shuffled before any comes again), and no pass
/// starting with the segment the last one ended on. With five body segments that is 120 orders, two
/// hours and more of a theme before an order repeats.
/// </summary>
public sealed class Arranger
{
    private readonly ThemeScore _score;
    private readonly int[][] _orders;
    private readonly int[] _deck;
    private readonly Random _random;
    private int _dealt, _inPass = -1, _current = -1, _lastOfPass = -1;
    private bool _introDone;

    public Arranger(ThemeScore score, int seed)
    {
        _score = score;
        _orders = Orders(score.Body);
        _deck = new int[_orders.Length];
        _random = new Random(seed);
        Shuffle();
    }

    /// <summary>The order of the pass now playing (segment indices); empty during the intro.</summary>
    public ReadOnlySpan<int> CurrentOrder => _current < 0 ? ReadOnlySpan<int>.Empty : _orders[_current];
    public int Passes { get; private set; }

    /// <summary>Back to the intro, as when the theme starts again.</summary>
    public void Restart()
    {
        _introDone = false;
        _inPass = -1;
    }

    public int Next()
    {
        if (!_introDone)
        {
            _introDone = true;
            if (_score.Intro >= 0) return _score.Intro;
        }
        if (_score.Body.Length == 0) return _score.Intro;
        if (_inPass < 0 || ++_inPass == _orders[_current].Length)
        {
            NextOrder();
            _inPass = 0;
        }
        int segment = _orders[_current][_inPass];
        if (_inPass == _orders[_current].Length - 1) _lastOfPass = segment;
        return segment;
    }

    private void NextOrder()
    {
        if (_dealt == _deck.Length) Shuffle();
        // The next pass must not open with the segment just heard; take the first order that does not.
        for (int i = _dealt; i < _deck.Length; i++)
        {
            if (_orders.Length > 1 && _orders[_deck[i]][0] == _lastOfPass) continue;
            (_deck[_dealt], _deck[i]) = (_deck[i], _deck[_dealt]);
            break;
        }
        _current = _deck[_dealt++];
        Passes++;
    }

    private void Shuffle()
    {
        for (int i = 0; i < _deck.Length; i++) _deck[i] = i;
        for (int i = _deck.Length - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (_deck[i], _deck[j]) = (_deck[j], _deck[i]);
        }
        _dealt = 0;
    }

    private static int[][] Orders(int[] body)
    {
        var all = new List<int[]>();
        Permute(body.ToArray(), 0, all);
        return all.Count > 0 ? all.ToArray() : new[] { Array.Empty<int>() };
    }

    private static void Permute(int[] items, int k, List<int[]> into)
    {
        if (items.Length == 0) return;
        if (k == items.Length) { into.Add((int[])items.Clone()); return; }
        for (int i = k; i < items.Length; i++)
        {
            (items[k], items[i]) = (items[i], items[k]);
            Permute(items, k + 1, into);
            (items[k], items[i]) = (items[i], items[k]);
        }
    }
}
