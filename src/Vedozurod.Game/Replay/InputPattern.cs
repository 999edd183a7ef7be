using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// How a recording's moves were made, from the recording alone: each swipe, key or button press with when it
/// began and how long it was held. Hands vary how long they hold and where a swipe starts; a program repeats
/// itself. A run it judges not human is only marked for the organisers, never refused.
/// </summary>
public sealed record InputPattern(int Moves, double HoldCv, double SameStartShare, double IntervalCv)
{
    /// <summary>Fewer moves than this say nothing either way (the autoplay makes 4 to 6 in its first 40 s on level 1).</summary>
    public const int MinMoves = 4;
    /// <summary>The spread of press lengths and of the time between moves says something only from this many moves.</summary>
    public const int MinMovesForSpread = 8;
    /// <summary>
    /// Press lengths vary less than this (standard deviation over mean) only when a program presses: the
    /// autoplay's swipes measured ≤ 0.02 on jittered 60 Hz frames; scripted irregular play ≥ 0.25.
    /// </summary>
    public const double HoldCvFloor = 0.08;
    /// <summary>
    /// A hand never starts most of its swipes on the same pixel; the autoplay starts every one at the screen's
    /// centre, as a script replaying coordinates does.
    /// </summary>
    public const double SameStartCeiling = 0.5;
    /// <summary>Time between moves this even (standard deviation over mean) is a metronome, not a player.</summary>
    public const double IntervalCvFloor = 0.1;

    public static InputPattern Of(InputRecording recording)
    {
        // Ticks from the start to each input's frame, summed as the inputs go: they come in frame order.
        var ticks = recording.FrameTicks;
        int cursor = 0;
        long sum = 0;
        long At(int frame)
        {
            frame = Math.Clamp(frame, 0, ticks.Length);
            if (frame < cursor) { cursor = 0; sum = 0; }
            for (; cursor < frame; cursor++) sum += ticks[cursor];
            return sum;
        }

        var holds = new List<long>();
        var begins = new List<long>();
        var positions = new Dictionary<(float, float), int>();
        int touchMoves = 0;
        var open = new Dictionary<(InputEventKind, int), (long At, (float, float)? From)>();
        foreach (var input in recording.Inputs)
        {
            var e = input.Event;
            bool? down = e.Kind switch
            {
                InputEventKind.Touch when e.Phase == TouchPhase.Began => true,
                InputEventKind.Touch when e.Phase is TouchPhase.Ended or TouchPhase.Canceled => false,
                InputEventKind.Key when IsMoveKey((Key)e.Code) => e.Down,
                InputEventKind.Gamepad => e.Down,
                _ => null,
            };
            if (down == null) continue;
            var id = (e.Kind, e.Code);
            if (down == true)
            {
                open[id] = (At(input.Frame), e.Kind == InputEventKind.Touch ? (e.Position.X, e.Position.Y) : null);
                continue;
            }
            if (!open.Remove(id, out var began)) continue;
            holds.Add(At(input.Frame) - began.At);
            begins.Add(began.At);
            if (began.From is { } from)
            {
                touchMoves++;
                positions[from] = positions.GetValueOrDefault(from) + 1;
            }
        }
        begins.Sort();
        var intervals = new List<long>(begins.Count);
        for (int i = 1; i < begins.Count; i++) intervals.Add(begins[i] - begins[i - 1]);
        int repeated = 0;
        foreach (var count in positions.Values) if (count > 1) repeated += count;
        return new InputPattern(holds.Count, Cv(holds), touchMoves == 0 ? 0 : repeated / (double)touchMoves, Cv(intervals));
    }

    /// <summary>Why no person made these moves, or null when nothing says so.</summary>
    public string? Reason()
    {
        if (Moves < MinMoves) return null;
        var why = new List<string>();
        if (SameStartShare > SameStartCeiling) why.Add($"hamlelerin %{SameStartShare * 100:0}'ı aynı noktadan başlıyor");
        if (Moves >= MinMovesForSpread && HoldCv < HoldCvFloor) why.Add($"basma süreleri fazla düzenli (değişkenlik {HoldCv:0.00})");
        if (Moves >= MinMovesForSpread && IntervalCv < IntervalCvFloor) why.Add($"hamle aralıkları fazla düzenli (değişkenlik {IntervalCv:0.00})");
        return why.Count == 0 ? null : string.Join("; ", why);
    }

    public static string? ReasonOf(InputRecording recording) => Of(recording).Reason();

    private static bool IsMoveKey(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right or Key.W or Key.A or Key.S or Key.D or Key.Space;

    private static double Cv(List<long> values)
    {
        if (values.Count < 2) return double.PositiveInfinity;
        double mean = 0;
        foreach (var v in values) mean += v;
        mean /= values.Count;
        if (mean <= 0) return 0;
        double sq = 0;
        foreach (var v in values) sq += (v - mean) * (v - mean);
        return Math.Sqrt(sq / values.Count) / mean;
    }
}
