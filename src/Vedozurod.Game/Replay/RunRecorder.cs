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

    public RunRecorder(GameRuntime runtime)
    {
        _runtime = runtime;
        _watch = new RunWatch(runtime);
        runtime.Recorder = _recorder;
        runtime.Scenes.Loading += OnLoading;
    }

    public bool IsRecording => _recorder.IsRecording;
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
        _recorder.Begin(_runtime, seed, RunSetup.Of(_runtime).ToValues());
    }
}
