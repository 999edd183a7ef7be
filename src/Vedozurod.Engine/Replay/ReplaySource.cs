namespace Vedozurod.Engine;

/// <summary>
/// Feeds a recording back into a frame loop: <see cref="Begin"/> puts the clock, the random generator
/// and the input state where the recording started (call it just before the recorded scene is
/// loaded); every <see cref="Step"/> queues one frame's recorded events and runs that frame on its
/// recorded duration. Nothing here reads a clock or the window, and no other input reaches the frames.
/// </summary>
public sealed class ReplaySource(InputRecording recording)
{
    private int _nextInput;

    public InputRecording Recording { get; } = recording;
    /// <summary>Frames played so far; the next frame to play.</summary>
    public int Frame { get; private set; }
    public bool Finished => Frame >= Recording.FrameCount;

    public void Begin(GameRuntime runtime)
    {
        Frame = 0;
        _nextInput = 0;
        runtime.RestoreClock(Recording.Clock);
        runtime.Random.Seed(Recording.Seed);
        // The start events are written against a fresh input state; a runtime that played before has its own.
        runtime.Input.Reset();
        foreach (var e in Recording.StartInput) runtime.Input.Queue(e);
        runtime.Input.Prime();
    }

    /// <summary>
    /// Plays the next recorded frame; false when there is none left. Whatever else was queued for the
    /// frame (a host's own input, its focus changes) is dropped: a replayed frame sees the recorded input only.
    /// </summary>
    public bool Step(GameRuntime runtime)
    {
        if (Finished) return false;
        runtime.Input.DropQueued();
        var inputs = Recording.Inputs;
        while (_nextInput < inputs.Length && inputs[_nextInput].Frame == Frame)
            runtime.Input.Queue(inputs[_nextInput++].Event);
        runtime.Frame(InputRecording.TickSeconds(Recording.FrameTicks[Frame]));
        Frame++;
        return true;
    }
}
