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

    public static ReplayOutcome Play(InputRecording recording)
    {
        var why = RunSetup.TryRead(recording.Setup, out var setup);
        if (why != null) return ReplayOutcome.Failed(why);
        if (setup.Build != RunSetup.CurrentBuild) return ReplayOutcome.Failed(OtherBuild);

        // The start level is a static the scene reads; whoever runs scenes next in this process keeps theirs.
        int level = RunScene.StartLevel;
        try
        {
            var host = new HeadlessHost(GameSetup.DefineScenes);
            // One load and one run: a copy of the built city for a restart would never be used.
            host.Runtime.Scenes.ReusesBuiltScenes = false;
            var source = Start(host.Runtime, recording, setup);
            var watch = new RunWatch();
            while (source.Step(host.Runtime)) watch.AfterFrame(source.Frame - 1);
            return new ReplayOutcome(RunWatch.Gold, RunWatch.TimeText, watch.EndFrame, recording.FrameCount, recording.Seconds);
        }
        finally
        {
            RunScene.StartLevel = level;
        }
    }

    /// <summary>
    /// <see cref="Play(ReadOnlySpan{byte})"/> with the outcome as plain values, for a caller that loads the
    /// game into a context of its own (its own statics) and cannot share the game's types.
    /// </summary>
    public static (int Gold, string TimeText, int EndFrame, int Frames, double Seconds, string? Error) PlayToValues(byte[] data)
    {
        var o = Play(data);
        return (o.Gold, o.TimeText, o.EndFrame, o.Frames, o.Seconds, o.Error);
    }

    public const string OtherBuild = "kayıt oyunun başka bir sürümüyle yapılmış";

    /// <summary>Sets a runtime up as the recording began and loads the run scene; the caller then steps the source.</summary>
    public static ReplaySource Start(GameRuntime runtime, InputRecording recording, RunSetup setup)
    {
        setup.Apply(runtime);
        var source = new ReplaySource(recording);
        source.Begin(runtime);
        runtime.Scenes.LoadImmediately(RunScene.Index);
        return source;
    }
}
