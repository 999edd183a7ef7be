using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Plays a recorded run again in the headless host, with the game's own code, and reports its end.</summary>
public static class RunReplay
{
    /// <summary>Reads and plays; a bad recording or one of another build comes back as an outcome with a reason.</summary>
    public static ReplayOutcome Play(ReadOnlySpan<byte> data)
    {
        if (!RecordingCodec.TryRead(data, out var recording, out var reason)) return ReplayOutcome.Failed(reason);
        return Play(recording!);
    }

    /// <summary>Plays the recording; <paramref name="afterFrame"/> (when given) watches the world after each frame, with its index.</summary>
    public static ReplayOutcome Play(InputRecording recording, Action<GameRuntime, int>? afterFrame = null)
    {
        if (Refusal(recording, out var setup) is { } why) return ReplayOutcome.Failed(why);

        // A runtime of its own, never made the caller's current one: a replay may play beside a live game.
        var host = new HeadlessHost(GameSetup.DefineScenes, makeCurrent: false);
        var rt = host.Runtime;
        // One load and one run: a copy of the built city for a restart would never be used.
        rt.Scenes.ReusesBuiltScenes = false;
        var source = Start(rt, recording, setup);
        return Finish(rt, recording, source, new RunWatch(rt), afterFrame);
    }

    /// <summary>Why the recording cannot be replayed by this build (null when it can), with its setup read.</summary>
    internal static string? Refusal(InputRecording recording, out RunSetup setup)
    {
        var why = RunSetup.TryRead(recording.Setup, out setup);
        if (why != null) return why;
        return setup.Build != RunSetup.CurrentBuild ? OtherBuild : null;
    }

    /// <summary>Steps a started replay to its end, watched, and reports how it ended.</summary>
    internal static ReplayOutcome Finish(GameRuntime rt, InputRecording recording, ReplaySource source, RunWatch watch,
        Action<GameRuntime, int>? afterFrame)
    {
        while (source.Step(rt))
        {
            watch.AfterFrame(source.Frame - 1);
            afterFrame?.Invoke(rt, source.Frame - 1);
        }
        return new ReplayOutcome(RunWatch.GoldOf(rt), RunWatch.TimeTextOf(rt), watch.EndFrame, recording.FrameCount, recording.Seconds);
    }

    public const string OtherBuild = "kayıt oyunun başka bir sürümüyle yapılmış";

    /// <summary>Sets a runtime up as the recording began, marks it watched (<see cref="WatchedRun"/>) and loads the run scene; the caller then steps the source.</summary>
    public static ReplaySource Start(GameRuntime runtime, InputRecording recording, RunSetup setup)
    {
        WatchedRun.Mark(runtime);
        setup.Apply(runtime);
        var source = new ReplaySource(recording);
        source.Begin(runtime);
        runtime.Scenes.LoadImmediately(RunScene.Index);
        return source;
    }
}
