using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Server.Verification;

/// <summary>What the client claimed for a run.</summary>
public sealed record RunClaim(int Gold, string TimeText, int EndFrame);

/// <summary>
/// Plays recordings with the game's own code and compares each one's end with its claim. The outcome is
/// decided from integers and texts the game shows (gold, the time text, the frame the run ended in),
/// never from positions. One thread at a time: the queue gives each worker its own.
/// </summary>
public sealed class RunVerifier
{
    // The verifier's own runtime, its run scene built once and taken back for every replay: one verifier per thread,
    // and verifiers on several threads never meet.
    private readonly ReplayWorker _worker = new();

    public (string State, string Reason) Verify(byte[] recording, RunClaim claim)
    {
        if (!RecordingCodec.TryRead(recording, out var read, out var why)) return Judge(ReplayOutcome.Failed(why), claim);
        return Judge(_worker.Play(read!), claim);
    }

    /// <summary>
    /// The check with why no person seems to have made the recording's moves (<see cref="InputPattern"/>, and the
    /// reactions to obstacles the replay watched, <see cref="ReactionTimes"/>), or "" when nothing says so. That only
    /// marks the run for the organisers: its state is the replay's alone.
    /// </summary>
    public (string State, string Reason, string Suspicion) Check(byte[] recording, RunClaim claim)
    {
        // Read once for the replay and the patterns.
        if (!RecordingCodec.TryRead(recording, out var read, out var why))
        {
            var (s, r) = Judge(ReplayOutcome.Failed(why), claim);
            return (s, r, "");
        }
        var reactions = new ReactionTimes(read!);
        var (state, reason) = Judge(_worker.Play(read!, reactions.AfterFrame), claim);
        return (state, reason, string.Join("; ", new[] { InputPattern.ReasonOf(read!), reactions.Reason() }.OfType<string>()));
    }

    private static (string State, string Reason) Judge(ReplayOutcome o, RunClaim claim)
    {
        if (o.Error != null)
            return o.Error == RunReplay.OtherBuild ? (KosuDurumu.KontrolEdilmedi, "eski istemci: " + o.Error) : (KosuDurumu.Uyusmazlik, o.Error);
        var differences = new List<string>();
        if (o.EndFrame < 0) differences.Add("koşu kayıtta bitmiyor");
        if (o.EndFrame != claim.EndFrame) differences.Add($"bitiş karesi {o.EndFrame}, bildirilen {claim.EndFrame}");
        if (o.Gold != claim.Gold) differences.Add($"altın {o.Gold}, bildirilen {claim.Gold}");
        if (o.TimeText != claim.TimeText) differences.Add($"süre \"{o.TimeText}\", bildirilen \"{claim.TimeText}\"");
        return differences.Count == 0 ? (KosuDurumu.Dogrulandi, "") : (KosuDurumu.Uyusmazlik, string.Join("; ", differences));
    }
}
