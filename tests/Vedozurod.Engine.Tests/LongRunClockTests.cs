/*
 * Checks that the clock, timers, tweens and recordings stay exact when the running time is hours
 * long and a float can no longer hold it finely. Instead of simulating those hours, both tests
 * capture the clock, replace its times and restore it. The first then runs about a minute of
 * frames and compares the clock with their sum; the second sends the clock through the recording
 * codec and back.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public sealed class LongRunClockTests
{
    /// <summary>
    /// 28800 s, where neighbouring floats lie about 0.002 s apart, over a tenth of a 1/60 s frame.
    /// Adding up frames in a float would drift visibly from here.
    /// </summary>
    private const double EightHours = 8 * 3600;

    [Fact]
    public void AfterHoursOfRunningTheClockTimersAndTweensKeepThePaceOfTheFrames()
    {
        var rt = TestScenes.Runtime(("a", r => new GameObject(r, "j").AddComponent<Journal>()));
        rt.Scenes.LoadImmediately(0);
        rt.Frame(1f / 60f);
        // A kiosk's runtime late in the day: the clock stands where hours of frames left it.
        rt.RestoreClock(rt.CaptureClock() with { Time = EightHours + 0.37, UnscaledTime = EightHours + 0.41 });
        var journal = rt.Scenes.Find("j")!.GetComponent<Journal>()!;
        journal.Invoke(nameof(Journal.Later), 10f);
        bool tweenDone = false;
        journal.Transform.LocalMoveXTo(1f, 2f).OnComplete(() => tweenDone = true);
        double startTime = rt.Time.PreciseTime, startUnscaled = rt.Time.PreciseUnscaledTime;

        // Summed as a double from the same float lengths given to Frame, so rounding in 1/60
        // itself doesn't show as an error.
        double frames = 0;
        int laterAt = -1, tweenAt = -1;
        for (int i = 1; i <= 60 * 60; i++)
        {
            // Mixed lengths catch a timer that counts frames, or assumes a fixed rate, instead of
            // adding up time.
            float dt = i % 3 == 0 ? 1f / 50f : 1f / 60f;
            rt.Frame(dt);
            frames += dt;
            if (laterAt < 0 && journal.Lines.Contains("Later")) laterAt = i;
            if (tweenAt < 0 && tweenDone) tweenAt = i;
        }

        Assert.Equal(frames, rt.Time.PreciseTime - startTime, 6);
        Assert.Equal(frames, rt.Time.PreciseUnscaledTime - startUnscaled, 6);
        // The float time must be the precise one rounded, not a second sum that could drift apart
        // from it.
        Assert.Equal((float)rt.Time.PreciseTime, rt.Time.Time);
        Assert.Equal((float)rt.Time.PreciseUnscaledTime, rt.Time.UnscaledTime);
        // Three frames take 1/60 + 1/60 + 1/50 = 0.0533 s: 10 s is frame 563, 2 s frame 113.
        Assert.InRange(laterAt, 562, 563);
        Assert.InRange(tweenAt, 112, 113);
    }

    [Fact]
    public void AClockFromLateInTheDayGoesIntoARecordingAndComesBackExactly()
    {
        var rt = TestScenes.Runtime(("a", _ => { }));
        rt.Scenes.LoadImmediately(0);
        // Neither a third nor 0.1 is exact in binary, so a trip through a float or shortened
        // digits would change the value.
        rt.RestoreClock(rt.CaptureClock() with { Time = EightHours + 1.0 / 3, UnscaledTime = EightHours + 0.1 });
        var recorder = new InputRecorder();
        rt.Recorder = recorder;
        recorder.Begin(rt, 5, [1]);
        for (int i = 0; i < 10; i++) rt.Frame(1f / 60f);

        var written = recorder.Snapshot();
        Assert.True(RecordingCodec.TryRead(RecordingCodec.Write(written), out var read, out var reason), reason);
        Assert.Equal(written.Clock, read!.Clock);
        // The recording keeps the clock from when it began; the ten frames run since are not in
        // it.
        Assert.Equal(EightHours + 1.0 / 3, read.Clock.Time);
    }
}
