namespace Vedozurod.Game;

/// <summary>What a replayed run showed at its last frame; <see cref="Error"/> is set when it could not be played.</summary>
public sealed record ReplayOutcome(int Gold, string TimeText, int EndFrame, int Frames, double Seconds, string? Error = null)
{
    public bool Ended => EndFrame >= 0;

    public static ReplayOutcome Failed(string reason) => new(-1, "", -1, 0, 0, reason);
}
