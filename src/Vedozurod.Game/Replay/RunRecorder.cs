using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Records every run a host plays: when the run scene starts loading it reseeds the shared random
/// generator with a fresh seed and starts the engine's recorder; any other scene stops it. The host
/// calls <see cref="AfterFrame"/> after each frame. The game's own code never sees any of this.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>The host's recorder, for the end-of-run upload; null when nothing records.</summary>
    public static readonly RuntimeSlot<RunRecorder> Live = new();

    private readonly GameRuntime _runtime;
    private readonly InputRecorder _recorder = new();
    private readonly RunWatch _watch;
    // The run's setup values as its recording began (the hints learned in the run change the stored ones).
    private RunSetup _setup;

    public RunRecorder(GameRuntime runtime)
    {
        _runtime = runtime;
        _watch = new RunWatch(runtime);
        runtime.Recorder = _recorder;
        runtime.Scenes.Loading += OnLoading;
    }

    public bool IsRecording => _recorder.IsRecording;
    /// <summary>Runs whose recording began; tells one run from the next.</summary>
    public int RunCount { get; private set; }

    /// <summary>
    /// Gives the run in progress its ticket: the recording carries its mark, and the run plays its seed when
    /// <paramref name="seed"/> is given and nothing has drawn on the run's random numbers yet (the runner still stands).
    /// True when the seed was taken.
    /// </summary>
    public bool UseTicket(string ticket, int? seed)
    {
        if (!_recorder.IsRecording) return false;
        bool seeded = seed is int s && _runtime.Random.Draws == 0 && InGameManager.PerRuntime.Of(_runtime) is not { start: true };
        var mark = RunTicketMark.Of(ticket, seeded ? Math.Max(0, _recorder.FrameCount - 1) : -1);
        if (seeded) _runtime.Random.Seed(seed!.Value);
        _recorder.Amend(_setup.ToValues(mark), seeded ? seed : null);
        return seeded;
    }
    public int EndFrame => _watch.EndFrame;
    public int FramesRecorded => _recorder.FrameCount;

    public void AfterFrame()
    {
        if (_recorder.IsRecording) _watch.AfterFrame(_recorder.FrameCount - 1);
    }

    /// <summary>The run so far with what the HUD shows now; null outside a run.</summary>
    public RunTape? Take()
    {
        if (!_recorder.IsRecording || _recorder.Overflowed) return null;
        var recording = _recorder.Snapshot();
        return new RunTape(RecordingCodec.Write(recording), RunWatch.GoldOf(_runtime), RunWatch.TimeTextOf(_runtime), _watch.EndFrame, recording.FrameCount);
    }

    private void OnLoading(int index)
    {
        _watch.Reset();
        if (index != RunScene.Index)
        {
            _recorder.Stop();
            return;
        }
        int seed = _runtime.Random.Range(int.MinValue, int.MaxValue);
        _runtime.Random.Seed(seed);
        RunCount++;
        // A game that talks to a server asks for the run's ticket at once (the outbox does).
        if (GameBackend.Of(_runtime) != null) RunOutbox.Of(_runtime);
        _setup = RunSetup.Of(_runtime);
        _recorder.Begin(_runtime, seed, _setup.ToValues());
    }
}
