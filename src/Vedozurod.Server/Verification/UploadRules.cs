using Vedozurod.Engine;

namespace Vedozurod.Server.Verification;

/// <summary>
/// What an upload's claim allows before anything is played: how big its body may unpack, and whether its frames,
/// its time and the real time since its device's previous upload can all be true together. Refusing here keeps a
/// padded or invented recording out of the queue; what passes costs at most a few frames per second of real time.
/// </summary>
public sealed class UploadRules(VerificationOptions options)
{
    /// <summary>Body bytes a frame may take at most with its events, as players play (ticks and a touch and pointer each frame).</summary>
    private const int BytesPerFrame = 16;
    private const int BodyBytesBesideFrames = 4096;
    /// <summary>The run timer shows whole seconds; the recording holds exact ticks.</summary>
    private const double TimerRounding = 1.0;
    private const int FramesBesideTheRate = 120;

    /// <summary>The run timer's text in seconds ("mm:ss Saniye"; "0 saniye" of a fresh record), or null when it reads otherwise.</summary>
    public static int? ClaimedSeconds(string text)
    {
        if (text == Api.RunDuration.AtRegistration) return 0;
        if (!Api.RunDuration.IsAsTheGameWritesIt(text)) return null;
        return (text[0] - '0') * 600 + (text[1] - '0') * 60 + (text[3] - '0') * 10 + (text[4] - '0');
    }

    /// <summary>The most frames a recording of a run this long may hold.</summary>
    public long MaxFrames(double seconds) => (long)(Math.Max(1, options.MaxFrameRate) * seconds) + FramesBesideTheRate;

    /// <summary>The largest unpacked body a run of this claimed time can have; beyond it nothing is unpacked.</summary>
    public int MaxBodyBytes(int claimedSeconds) =>
        (int)Math.Min(RecordingCodec.MaxBodyBytes,
            BodyBytesBesideFrames + MaxFrames(claimedSeconds + options.SecondsBesideTheRun) * BytesPerFrame);

    /// <summary>Null when the claim may be true before its recording is read; else the reason.</summary>
    public string? BeforeReading(int claimedSeconds, TimeSpan sinceRunCouldStart) =>
        claimedSeconds > sinceRunCouldStart.TotalSeconds + options.RealTimeSlackSeconds
            ? $"koşu süresi ({claimedSeconds} s) bu cihazın önceki koşusundan ya da girişinden bu yana geçen süreden ({(int)sinceRunCouldStart.TotalSeconds} s) uzun"
            : null;

    /// <summary>What the real time between a ticket and its run's end says of a recording's time over the same span.</summary>
    public enum Pace { AsPlayed, Slow, AheadOfTime }

    /// <summary>
    /// Compares the recording's time from the ticket's arrival to the run's end with the real time from the ticket's issue
    /// to the end message: honest play makes the real time longer by the network's two ways only.
    /// </summary>
    public Pace PaceOf(double recordedSeconds, TimeSpan real, out string reason)
    {
        double passed = real.TotalSeconds;
        reason = $"biletten bitişe gerçek süre {passed:F1} s, kayıtta {recordedSeconds:F1} s";
        if (recordedSeconds > passed + options.RecordedAheadSlackSeconds) return Pace.AheadOfTime;
        if (passed > recordedSeconds * (1 + options.SlowPlayShare) + options.EndMessageSlackSeconds) return Pace.Slow;
        return Pace.AsPlayed;
    }

    /// <summary>Null when the recording's frames and time agree with the claim and with real time; else the reason.</summary>
    public string? AfterMeasuring(RecordingShape shape, int claimedSeconds, TimeSpan sinceRunCouldStart)
    {
        var seconds = shape.Seconds;
        if (claimedSeconds > seconds + TimerRounding)
            return $"koşu süresi ({claimedSeconds} s) kaydın süresinden ({seconds:F0} s) uzun";
        if (seconds > claimedSeconds + options.SecondsBesideTheRun + TimerRounding)
            return $"kayıt ({seconds:F0} s) bildirilen koşu süresinden ({claimedSeconds} s) {options.SecondsBesideTheRun} saniyeden fazla uzun";
        if (shape.Frames > MaxFrames(seconds))
            return $"kayıtta {seconds:F0} saniyeye {shape.Frames} kare var (en çok {MaxFrames(seconds)})";
        if (seconds > sinceRunCouldStart.TotalSeconds + options.RealTimeSlackSeconds)
            return $"kayıt ({seconds:F0} s) bu cihazın önceki koşusundan ya da girişinden bu yana geçen süreden ({(int)sinceRunCouldStart.TotalSeconds} s) uzun";
        return null;
    }
}
