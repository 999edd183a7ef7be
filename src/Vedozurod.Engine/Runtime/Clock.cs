namespace Vedozurod.Engine;

/// <summary>The one way game code reads the local date and time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
}
