using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Plays recordings one after another in one runtime of its own, as a player's restarts do: the run scene
/// is built once and taken back as built for the next recording (<see cref="SceneManager.ReusesBuiltScenes"/>),
/// so a replay costs its frames, not a city's build. Each replay ends as <see cref="RunReplay.Play(InputRecording)"/>
/// in a fresh runtime ends. One thread at a time; a replay that throws leaves the runtime behind and the next
/// starts in a fresh one.
/// </summary>
public sealed class ReplayWorker
{
    private HeadlessHost? _host;
    private RunWatch? _watch;

    /// <summary>Replays played in the runtime this worker has now; 0 before the first and after a fault.</summary>
    public int Played { get; private set; }

    /// <summary>The runtime the latest replay played in, as it left it; null before the first and after a fault.</summary>
    public GameRuntime? Runtime => _host?.Runtime;

    /// <summary>Loads of the run scene that took the built scene back instead of building it.</summary>
    public int ReusedLoads => _host?.Runtime.Scenes.ReusedLoads ?? 0;

    /// <summary>Reads and plays; a bad recording or one of another build comes back as an outcome with a reason.</summary>
    public ReplayOutcome Play(ReadOnlySpan<byte> data)
    {
        if (!RecordingCodec.TryRead(data, out var recording, out var reason)) return ReplayOutcome.Failed(reason);
        return Play(recording!);
    }

    /// <summary>Plays the recording; <paramref name="afterFrame"/> (when given) watches the world after each frame, with its index.</summary>
    public ReplayOutcome Play(InputRecording recording, Action<GameRuntime, int>? afterFrame = null)
    {
        if (RunReplay.Refusal(recording, out var setup) is { } why) return ReplayOutcome.Failed(why);

        if (_host == null)
        {
            // Never made the caller's current runtime: a worker may play beside a live game.
            _host = new HeadlessHost(GameSetup.DefineScenes, makeCurrent: false);
            // One built city per start level a recording can have, on the day's course and the day before's
            // (runs ended just before midnight still arrive after it).
            _host.Runtime.Scenes.KeptBuiltScenes = RunSetup.StartLevels * 2;
            _watch = new RunWatch(_host.Runtime);
            Played = 0;
        }
        var rt = _host.Runtime;
        try
        {
            Forget(rt);
            _watch!.Reset();
            var outcome = RunReplay.Finish(rt, recording, RunReplay.Start(rt, recording, setup), _watch, afterFrame);
            Played++;
            return outcome;
        }
        catch
        {
            _host = null;
            _watch = null;
            Played = 0;
            throw;
        }
    }

    // What the last replay left that a fresh runtime has not: its preferences and the sounds noted as played.
    // The scene, the clock, the random generator and the input are set by the load and the recording's start.
    private void Forget(GameRuntime rt)
    {
        if (Played == 0) return;
        rt.Prefs.DeleteAll();
        _host!.Audio.Played.Clear();
    }
}
