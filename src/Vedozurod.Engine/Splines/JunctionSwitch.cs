namespace Vedozurod.Engine;

/// <summary>
/// A way across a junction between two of its node's connections (by connection index). A direction says
/// which way a follower must travel on that side's spline: +1 forward, −1 backward, 0 never.
/// </summary>
public sealed class Bridge
{
    public bool Active { get; set; } = true;
    public int A { get; set; }
    public int B { get; set; }
    public int ADirection { get; set; }
    public int BDirection { get; set; }
}

/// <summary>Sits on a node's object and says which bridges a follower may take there; the game decides how.</summary>
public sealed class JunctionSwitch : Component
{
    public Bridge[] Bridges { get; set; } = Array.Empty<Bridge>();
    /// <summary>A follower that crosses here continues backward along its new spline.</summary>
    public bool IsReturnLine { get; set; }
}
