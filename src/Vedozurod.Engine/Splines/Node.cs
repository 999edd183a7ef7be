namespace Vedozurod.Engine;

/// <summary>One spline's point that a node joins.</summary>
public readonly record struct Connection(Spline Spline, int PointIndex);

/// <summary>
/// A place where splines meet: connections (spline, point index) in the node's own order, whose index
/// is the connection index that junction bridges refer to. Each connected spline learns of the node, so
/// followers on it report passing the node's point.
/// </summary>
public sealed class Node : Component
{
    private Connection[] _connections = Array.Empty<Connection>();

    public Connection[] Connections
    {
        get => _connections;
        set
        {
            Unlink();
            _connections = value ?? Array.Empty<Connection>();
            for (int i = 0; i < _connections.Length; i++) _connections[i].Spline.Link(this, i, _connections[i].PointIndex);
        }
    }

    /// <summary>Adds a connection at the end; returns its connection index.</summary>
    public int AddConnection(Spline spline, int pointIndex)
    {
        var next = new Connection[_connections.Length + 1];
        Array.Copy(_connections, next, _connections.Length);
        next[^1] = new Connection(spline, pointIndex);
        _connections = next;
        spline.Link(this, next.Length - 1, pointIndex);
        return next.Length - 1;
    }

    protected internal override void OnDestroy() => Unlink();

    private void Unlink()
    {
        for (int i = 0; i < _connections.Length; i++) _connections[i].Spline.Unlink(this);
    }
}
