using Vedozurod.Engine;
using Vedozurod.Testing;
using Xunit.Abstractions;

namespace Vedozurod.Game.Tests;

/// <summary>
/// The measure of how moves were made, on recorded runs: the desktop's autoplay is marked with its reason,
/// scripted play with irregular timing is not, and each replays to the end its recording claims.
/// </summary>
public sealed class InputPatternTests(ITestOutputHelper output)
{
    private static readonly int Seeds = int.TryParse(Environment.GetEnvironmentVariable("VEDOZUROD_PATTERN_SEEDS"), out var n) && n > 0 ? n : 4;

    private static readonly Lazy<List<RunTape>> Bots = new(() =>
        Enumerable.Range(1, Seeds).SelectMany(seed => AutoplayRuns.Play(seed, 2, carelessAfter: 30f + seed % 3 * 30f, startLevel: 1 + seed % 4)).ToList());
    private static readonly Lazy<List<RunTape>> People = new(() => Enumerable.Range(1, Seeds).SelectMany(seed => ScriptedRuns.Play(700 + seed, 2)).ToList());
    private static readonly Lazy<List<RunTape>> MorePeople = new(() => [.. People.Value, .. Enumerable.Range(1, Seeds * 2).SelectMany(seed => ScriptedRuns.Play(900 + seed, 2))]);

    [Fact]
    public void AutoplayRunsAreMarkedAndIrregularPlayIsNot()
    {
        var (bots, people) = (Bots.Value, People.Value);
        foreach (var (name, tapes, flagged) in new[] { ("autoplay", bots, true), ("scripted", people, false) })
        {
            foreach (var tape in tapes)
            {
                Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var why), why);
                var pattern = InputPattern.Of(recording!);
                output.WriteLine($"{name}: {tape.Frames} frames, {tape.Gold} gold, {pattern} → {pattern.Reason() ?? "-"}");
                if (pattern.Moves < InputPattern.MinMoves) continue;
                Assert.Equal(flagged, pattern.Reason() != null);
            }
        }
        // Nearly every autoplay run is long enough to judge (one that crashes at its first rows is not).
        Assert.True(bots.Count(t => InputPattern.Of(Read(t)).Moves >= InputPattern.MinMoves) >= bots.Count * 3 / 4, "autoplay runs too short to judge");
        foreach (var (name, tapes) in new[] { ("autoplay", bots), ("scripted", people) })
        {
            var p = tapes.Select(t => InputPattern.Of(Read(t))).ToList();
            var spread = p.Where(x => x.Moves >= InputPattern.MinMovesForSpread).DefaultIfEmpty(p[0]).ToList();
            output.WriteLine($"{name}: {p.Count} runs, moves {p.Min(x => x.Moves)}–{p.Max(x => x.Moves)}, hold CV {spread.Min(x => x.HoldCv):0.000}–{spread.Max(x => x.HoldCv):0.000}, "
                + $"same start {p.Min(x => x.SameStartShare):0.00}–{p.Max(x => x.SameStartShare):0.00}, interval CV {spread.Min(x => x.IntervalCv):0.00}–{spread.Max(x => x.IntervalCv):0.00} (over the {spread.Count(x => x.Moves >= InputPattern.MinMovesForSpread)} runs of {InputPattern.MinMovesForSpread}+ moves)");
        }
    }

    public static TheoryData<string, bool> Players => new() { { "autoplay", true }, { "scripted", false } };

    // The reactions to obstacles, watched while each recording replays: the autoplay answers most within a frame or two of
    // an obstacle coming within reach; scripted play that dodges late (at 7 m) and swipes at random moments mostly after
    // a few hundred milliseconds, fast only by chance.
    [Theory]
    [MemberData(nameof(Players))]
    public void ReactionsFasterThanAPersonMarkTheAutoplayAndNotScriptedPlay(string player, bool flagged)
    {
        // Scripted runs end early and meet fewer obstacles: more of them.
        var tapes = player == "autoplay" ? Bots.Value : MorePeople.Value;
        var judged = 0;
        var medians = new List<double>();
        foreach (var tape in tapes)
        {
            var recording = Read(tape);
            var reactions = new ReactionTimes(recording);
            var outcome = RunReplay.Play(recording, reactions.AfterFrame);
            Assert.Equal(tape.EndFrame, outcome.EndFrame);
            output.WriteLine($"{player}: {tape.Frames} frames, {reactions.Reactions.Count} reactions, median {reactions.MedianMs:0} ms, fast {reactions.FastShare:0.00}, " +
                $"fastest {(reactions.Reactions.Count > 0 ? reactions.Reactions.Min() : double.NaN):0} ms → {reactions.Reason() ?? "-"}");
            if (reactions.Reactions.Count < ReactionTimes.MinReactions) continue;
            judged++;
            medians.Add(reactions.MedianMs);
            Assert.Equal(flagged, reactions.Reason() != null);
        }
        // Scripted runs crash early (they miss a dodge now and then), so only some meet enough obstacles to judge.
        Assert.True(judged >= 4, $"{player}: only {judged} of {tapes.Count} runs met enough obstacles to judge");
        output.WriteLine($"{player}: medians {medians.Min():0}–{medians.Max():0} ms over {judged} runs (floor {ReactionTimes.FloorMs} ms)");
    }

    /// <summary>
    /// Made-up recordings of 60 Hz frames: moves every <c>gap</c> frames held <c>hold</c> frames, each drawn from the
    /// given values in turn; swipes start at the given points in turn. What each should say.
    /// </summary>
    [Theory]
    [InlineData("keys on a timer, fixed hold", 20, new[] { 30 }, new[] { 3 }, false, "aralıkları")]
    [InlineData("keys on uneven gaps, fixed hold", 20, new[] { 30, 55, 41, 90, 24 }, new[] { 3 }, false, "basma süreleri")]
    [InlineData("swipes replayed from one point", 6, new[] { 30, 55, 41, 90, 24 }, new[] { 5, 9, 7 }, true, "aynı noktadan")]
    [InlineData("a hand on the keys", 20, new[] { 30, 55, 41, 90, 24 }, new[] { 5, 9, 7, 4, 12 }, false, null)]
    [InlineData("too few moves to say", 3, new[] { 30 }, new[] { 3 }, true, null)]
    public void MadeUpRecordingsSayWhatTheirMovesLookLike(string name, int moves, int[] gaps, int[] holds, bool swipesFromOnePoint, string? reason)
    {
        var inputs = new List<RecordedInput>();
        int frame = 10;
        for (int i = 0; i < moves; i++)
        {
            int hold = holds[i % holds.Length];
            if (swipesFromOnePoint)
            {
                inputs.Add(new(frame, InputEvent.ForTouch(new Touch(0, new(640, 360), TouchPhase.Began))));
                inputs.Add(new(frame + hold, InputEvent.ForTouch(new Touch(0, new(800, 360), TouchPhase.Ended))));
            }
            else
            {
                inputs.Add(new(frame, InputEvent.ForKey(Key.Left, true)));
                inputs.Add(new(frame + hold, InputEvent.ForKey(Key.Left, false)));
            }
            frame += gaps[i % gaps.Length];
        }
        var recording = new InputRecording { FrameTicks = Enumerable.Repeat((ushort)40, frame + 10).ToArray(), Inputs = inputs.ToArray() };
        var said = InputPattern.ReasonOf(recording);
        if (reason == null) Assert.True(said == null, $"{name}: {said}");
        else Assert.True(said?.Contains(reason) == true, $"{name}: {said ?? "nothing"}");
    }

    private static InputRecording Read(RunTape tape)
    {
        Assert.True(RecordingCodec.TryRead(tape.Recording, out var recording, out var why), why);
        return recording!;
    }
}
