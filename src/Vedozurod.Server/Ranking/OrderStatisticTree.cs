namespace Vedozurod.Server.Ranking;

/// <summary>
/// A treap whose nodes know the size of their subtree: insert, remove, rank of an entry and entry at
/// a rank all cost O(log n) expected. Entries must be distinct under their ordering. Not thread-safe.
/// </summary>
public sealed class OrderStatisticTree<T>(IComparer<T> order) where T : class
{
    public OrderStatisticTree() : this(Comparer<T>.Default)
    {
    }

    private sealed class Node(T value, int priority)
    {
        public readonly T Value = value;
        public readonly int Priority = priority;
        public Node? Left;
        public Node? Right;
        public int Size = 1;
    }

    // Fixed seed: the shape does not matter for correctness, and a fixed one keeps runs repeatable.
    private readonly Random _priorities = new(0x5EED);
    private readonly IComparer<T> _order = order;
    private Node? _root;
    // Reused by every walk (callers hold their own lock): a walk allocates nothing.
    private Node[] _stack = new Node[64];

    public int Count => Size(_root);

    public void Add(T value)
    {
        var (left, right) = Split(_root, value);
        _root = Merge(Merge(left, new Node(value, _priorities.Next())), right);
    }

    /// <summary>Removes the entry equal to <paramref name="value"/> under the ordering; false when there is none.</summary>
    public bool Remove(T value)
    {
        var removed = false;
        _root = Remove(_root, value, ref removed);
        return removed;
    }

    /// <summary>0-based position of an entry that is in the tree.</summary>
    public int IndexOf(T value)
    {
        var index = 0;
        var n = _root;
        while (n != null)
        {
            var c = _order.Compare(value, n.Value);
            if (c == 0) return index + Size(n.Left);
            if (c < 0)
            {
                n = n.Left;
            }
            else
            {
                index += Size(n.Left) + 1;
                n = n.Right;
            }
        }
        return -1;
    }

    public T At(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        var n = _root!;
        while (true)
        {
            var left = Size(n.Left);
            if (index < left)
            {
                n = n.Left!;
            }
            else if (index == left)
            {
                return n.Value;
            }
            else
            {
                index -= left + 1;
                n = n.Right!;
            }
        }
    }

    /// <summary>Calls <paramref name="visit"/> for up to <paramref name="count"/> entries in order from <paramref name="start"/>.</summary>
    public void Walk<TState>(int start, int count, ref TState state, WalkAction<TState> visit)
    {
        var left = count;
        Walk(_root, Math.Max(0, start), ref left, ref state, visit);
    }

    public delegate void WalkAction<TState>(T value, ref TState state);

    public void Clear() => _root = null;

    private void Walk<TState>(Node? n, int skip, ref int left, ref TState state, WalkAction<TState> visit)
    {
        // Iterative in-order walk from the first wanted position; the depth stays O(log n) expected.
        var depth = 0;
        while (n != null)
        {
            var ls = Size(n.Left);
            if (skip < ls)
            {
                Push(ref depth, n);
                n = n.Left;
            }
            else if (skip == ls)
            {
                Push(ref depth, n);
                n = null;
            }
            else
            {
                skip -= ls + 1;
                n = n.Right;
            }
        }
        while (left > 0 && depth > 0)
        {
            var top = _stack[--depth];
            _stack[depth] = null!;
            visit(top.Value, ref state);
            left--;
            for (var r = top.Right; r != null; r = r.Left)
            {
                Push(ref depth, r);
            }
        }
        Array.Clear(_stack, 0, depth);
    }

    private void Push(ref int depth, Node n)
    {
        if (depth == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[depth++] = n;
    }

    private static int Size(Node? n) => n?.Size ?? 0;

    private static Node Fix(Node n)
    {
        n.Size = 1 + Size(n.Left) + Size(n.Right);
        return n;
    }

    // (entries before value, entries at or after value)
    private (Node? Left, Node? Right) Split(Node? n, T value)
    {
        if (n == null) return (null, null);
        if (_order.Compare(n.Value, value) < 0)
        {
            var (l, r) = Split(n.Right, value);
            n.Right = l;
            return (Fix(n), r);
        }
        else
        {
            var (l, r) = Split(n.Left, value);
            n.Left = r;
            return (l, Fix(n));
        }
    }

    private static Node? Merge(Node? a, Node? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        if (a.Priority > b.Priority)
        {
            a.Right = Merge(a.Right, b);
            return Fix(a);
        }
        b.Left = Merge(a, b.Left);
        return Fix(b);
    }

    private Node? Remove(Node? n, T value, ref bool removed)
    {
        if (n == null) return null;
        var c = _order.Compare(value, n.Value);
        if (c == 0)
        {
            removed = true;
            return Merge(n.Left, n.Right);
        }
        if (c < 0)
        {
            n.Left = Remove(n.Left, value, ref removed);
        }
        else
        {
            n.Right = Remove(n.Right, value, ref removed);
        }
        return Fix(n);
    }
}
