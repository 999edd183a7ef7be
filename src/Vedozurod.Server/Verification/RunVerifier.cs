using Vedozurod.Backend;
using Vedozurod.Game;

namespace Vedozurod.Server.Verification;

/// <summary>What the client claimed for a run.</summary>
public sealed record RunClaim(int Gold, string TimeText, int EndFrame);

/// <summary>
/// Plays one recording with the game's own code and compares its end with the claim. The outcome is
/// decided from integers and texts the game shows (gold, the time text, the frame the run ended in),
/// never from positions.
/// </summary>
public sealed class RunVerifier
{
    private static readonly Lock Shared = new();
    private readonly Func<byte[], (int Gold, string TimeText, int EndFrame, int Frames, double Seconds, string? Error)> _play;
    private readonly bool _isolated;

    /// <summary>False when the game could not be given a context of its own; replays then take turns.</summary>
    public bool IsIsolated => _isolated;

    public RunVerifier(string name)
    {
        var isolated = ReplayContext.TryCreate(name);
        _isolated = isolated != null;
        _play = isolated ?? RunReplay.PlayToValues;
    }

    /// <summary>(state, reason): verified, mismatch with what differed, or not checked when it could not be played.</summary>
    public (string State, string Reason) Verify(byte[] recording, RunClaim claim)
    {
        (int Gold, string TimeText, int EndFrame, int Frames, double Seconds, string? Error) o;
        if (_isolated) o = _play(recording);
        else lock (Shared) o = _play(recording);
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
