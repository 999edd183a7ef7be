using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A recorded run played back in step with a window's frames: each window frame plays the recorded
/// frames its time covers (times the speed, at least one) and then draws once. The frames of a pause
/// are played too but take no time: a paused frame changes nothing a run computes, so the run ends
/// with the recorded gold, time and end frame, only without the wait. Nothing of the window reaches
/// the runtime but what it draws.
/// </summary>
public sealed class WatchedReplay
{
    /// <summary>Paused frames played in one window frame at most: a long pause passes over a few window frames, not in one stall.</summary>
    public const int MaxPausedFramesPerStep = 1200;

    private double _owed;

    /// <summary>Sets the runtime up as the recording began; <paramref name="forAudience"/>: see <see cref="WatchedRun.ForAudience"/>.</summary>
    public WatchedReplay(GameRuntime runtime, InputRecording recording, RunSetup setup, bool forAudience)
    {
        Runtime = runtime;
        Source = RunReplay.Start(runtime, recording, setup);
        WatchedRun.Of(runtime)!.ForAudience = forAudience;
    }

    public GameRuntime Runtime { get; }
    public ReplaySource Source { get; }
    public bool Finished => Source.Finished;
    /// <summary>Recorded seconds of pause passed over so far.</summary>
    public double PauseSkipped { get; private set; }
    /// <summary>Recorded seconds played so far, pauses included.</summary>
    public double Played => Runtime.Time.PreciseUnscaledTime - Source.Recording.Clock.UnscaledTime;

    /// <summary>
    /// Plays this window frame's share of the recording and draws the state it leaves with
    /// <paramref name="renderer"/>. False once the recording is over; the last frame then stays on screen.
    /// </summary>
    public bool Advance(IFrameRenderer? renderer, float windowSeconds, float speed)
    {
        if (Source.Finished)
        {
            Draw(renderer);
            return false;
        }
        var ticks = Source.Recording.FrameTicks;
        _owed += windowSeconds * speed;
        int counted = 0, paused = 0;
        var own = Runtime.Renderer;
        Runtime.Renderer = null; // one drawing per window frame, after the frames
        try
        {
            while (!Source.Finished)
            {
                double t = InputRecording.TickSeconds(ticks[Source.Frame]);
                // A frame that starts with game time stopped is a paused one: whatever it lasted, it costs nothing here.
                if (Runtime.Time.Paused)
                {
                    if (paused++ == MaxPausedFramesPerStep) break;
                    PauseSkipped += t;
                }
                else
                {
                    if (counted > 0 && t > _owed) break;
                    _owed -= t;
                    counted++;
                }
                Source.Step(Runtime);
            }
        }
        finally
        {
            Runtime.Renderer = own;
        }
        if (_owed < 0) _owed = 0;
        Draw(renderer);
        return true;
    }

    private void Draw(IFrameRenderer? renderer)
    {
        if (renderer == null) return;
        using var running = Runtime.Enter();
        renderer.Draw(Runtime);
    }
}
