namespace Vedozurod.Server.Ranking;

/// <summary>
/// A treap whose nodes know the size of their subtree: insert, remove, rank of an entry and entry at
/// a rank all cost O(log n) expected. Entries must be distinct under their ordering. Not thread-safe.
/// </summary>
public sealed class OrderStatisticTree<T> where T : class, IComparable<T>
{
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
    private Node? _root;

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
            var c = value.CompareTo(n.Value);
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

    private static void Walk<TState>(Node? n, int skip, ref int left, ref TState state, WalkAction<TState> visit)
    {
        // Iterative in-order walk from the first wanted position; the depth stays O(log n) expected.
        var stack = new Stack<Node>();
        while (n != null)
        {
            var ls = Size(n.Left);
            if (skip < ls)
            {
                stack.Push(n);
                n = n.Left;
            }
            else if (skip == ls)
            {
                stack.Push(n);
                n = null;
            }
            else
            {
                skip -= ls + 1;
                n = n.Right;
            }
        }
        while (left > 0 && stack.Count > 0)
        {
            var top = stack.Pop();
            visit(top.Value, ref state);
            left--;
            for (var r = top.Right; r != null; r = r.Left)
            {
                stack.Push(r);
            }
        }
    }

    private static int Size(Node? n) => n?.Size ?? 0;

    private static Node Fix(Node n)
    {
        n.Size = 1 + Size(n.Left) + Size(n.Right);
        return n;
    }

    // (entries before value, entries at or after value)
    private static (Node? Left, Node? Right) Split(Node? n, T value)
    {
        if (n == null) return (null, null);
        if (n.Value.CompareTo(value) < 0)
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

    private static Node? Remove(Node? n, T value, ref bool removed)
    {
        if (n == null) return null;
        var c = value.CompareTo(n.Value);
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
