namespace Vedozurod.Server.Storage;

/// <summary>
/// How fast a player's total may rise, over time rather than per request. Two credits are kept on the record row as of
/// its "sonGuncelleme": gold ("altinHakki", thousandths of gold; -1 for the whole allowance) and play time ("sureHakki",
/// milliseconds); older rows and new accounts start full. The gold credit fills at the per-second rate; a rise takes what filled since
/// the previous rise and what was left, and what is left after it is kept up to the allowance, so quick small rises
/// cannot each take the allowance again. A run may bring no more than the allowance and the per-second rate times its
/// own duration, and that duration must fit in the play time credit, which fills with the clock up to an hour (the
/// longest time the run timer shows). All of it is worked out in the one UPDATE that writes the row, so concurrent
/// requests of one player queue on the row and each sees what the one before it left.
/// </summary>
/// <remarks>
/// The statement's parameters: @now (ms), @perSecond, @allowance, @goldCap (= allowance × 1000), @timeCap (ms), and
/// @runTime (ms) when the request states a duration.
/// </remarks>
public static class GoldBound
{
    /// <summary>Most play time a player can have in hand: the run timer shows up to 59:59.</summary>
    public const long TimeCapMs = 3_600_000;

    /// <summary>What a row holds in gold while it has the whole allowance (older rows, new accounts): the allowance is a setting.</summary>
    public const long FullGold = -1;

    // Kept short: the statement is prepared inside SQLite's one-writer gate on every update. A server whose clock is
    // behind the row's counts negative time, which only takes a little from the credits.
    private const string Elapsed = "(@now - \"sonGuncelleme\")";

    private const string GoldNow = $"(CASE WHEN \"altinHakki\" < 0 THEN @goldCap ELSE \"altinHakki\" END + @perSecond * {Elapsed})";

    private const string TimeNow = $"(CASE WHEN \"sureHakki\" + {Elapsed} < @timeCap THEN \"sureHakki\" + {Elapsed} ELSE @timeCap END)";

    /// <summary>
    /// The conditions (each starting with AND) under which <paramref name="rise"/> gold, brought by one run whose
    /// new best may be <paramref name="best"/> (null: the best does not move), is within the bound.
    /// </summary>
    public static string Conditions(string rise, string? best, bool durationStated)
    {
        var runTime = durationStated ? "@runTime" : TimeNow;
        var runEarns = $"@allowance + @perSecond * {runTime} / 1000";
        var sql = $" AND {rise} * 1000 <= {GoldNow} AND {rise} <= {runEarns}";
        if (durationStated)
        {
            sql += $" AND @runTime <= {TimeNow}";
        }
        if (best != null)
        {
            sql += $" AND ({best} = \"puanRekoru\" OR {best} <= {runEarns})";
        }
        return sql;
    }

    /// <summary>The SET items that spend the credits (a leading comma each).</summary>
    public static string Spend(string rise, bool durationStated) => $"""
        , "altinHakki" = CASE WHEN {GoldNow} - {rise} * 1000 > @goldCap THEN @goldCap ELSE {GoldNow} - {rise} * 1000 END,
        "sureHakki" = {TimeNow} - {(durationStated ? "@runTime" : "0")},
        "sonGuncelleme" = CASE WHEN @now > "sonGuncelleme" THEN @now ELSE "sonGuncelleme" END
        """;

    public static (string, object)[] Parameters(ScoreBound bound, long now, int? runSeconds) =>
    [
        ("now", now), ("perSecond", (long)bound.PerSecond), ("allowance", (long)bound.Allowance), ("goldCap", bound.Allowance * 1000L),
        ("timeCap", TimeCapMs), ("runTime", (runSeconds ?? 0) * 1000L),
    ];

    /// <summary>What a record row holds for the bound: the time of its last rise (ms), the gold in hand (thousandths) and the play time in hand (ms).</summary>
    public readonly record struct Credits(long LastUpdate, long Gold, long Time)
    {
        public static readonly Credits Full = new(0, FullGold, TimeCapMs);
    }

    /// <summary>
    /// The statement's sums in C#: why a rise of <paramref name="rise"/> gold by one run is refused (null when it is not), and
    /// what the row holds afterwards when it is taken. <paramref name="best"/> is the new best when the request raises it.
    /// </summary>
    public static (string? Refusal, Credits After) Check(ScoreBound bound, Credits row, long now, long rise, int? best, int storedBest, int? runSeconds)
    {
        var elapsed = now - row.LastUpdate;
        var goldNow = (row.Gold < 0 ? bound.Allowance * 1000L : row.Gold) + bound.PerSecond * elapsed;
        var timeNow = Math.Min(TimeCapMs, row.Time + elapsed);
        var runTime = runSeconds is { } s ? s * 1000L : timeNow;
        var runEarns = bound.Allowance + bound.PerSecond * runTime / 1000;
        string? refusal = null;
        if (runSeconds is { } stated && stated * 1000L > timeNow)
        {
            refusal = $"kosuSuresi claims a run of {stated} s, but only {timeNow / 1000} s of play fit in the time since the player's previous runs";
        }
        else if (rise > runEarns)
        {
            refusal = $"toplamPuan would rise by {rise} in one run of {runTime / 1000} s; a run that long earns at most {runEarns}";
        }
        else if (best is { } b && b != storedBest && b > runEarns)
        {
            refusal = $"puanRekoru {b} is more than a run of {runTime / 1000} s earns (at most {runEarns})";
        }
        else if (rise * 1000 > goldNow)
        {
            var seconds = row.LastUpdate > 0 ? Math.Max(0, elapsed / 1000) : 0;
            refusal = $"toplamPuan would rise by {rise} in {seconds} s; runs earn at most {goldNow / 1000} in that time " +
                $"({bound.PerSecond} a second, and what was left of the allowance of {bound.Allowance})";
        }
        var after = new Credits(Math.Max(now, row.LastUpdate), Math.Min(bound.Allowance * 1000L, goldNow - rise * 1000),
            timeNow - (runSeconds ?? 0) * 1000L);
        return (refusal, refusal == null ? after : row);
    }

    /// <summary>Why the statement refused a rise, worked out again from the row as read in the same transaction.</summary>
    public static string Refusal(ScoreBound bound, Credits row, long now, long rise, int? best, int storedBest, int? runSeconds) =>
        Check(bound, row, now, rise, best, storedBest, runSeconds).Refusal ?? "the gold bound";
}
