using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

/// <summary>
/// Adds one run to a player's record. Unlike the record update, which writes totals the client worked out,
/// the server does the adding, so two devices of one player cannot overwrite each other's runs; the run's
/// number makes a repeat after a lost answer harmless.
/// </summary>
public static class RunAddApi
{
    /// <summary>Hex digits of a run's number (128 bits).</summary>
    public const int RunNumberLength = 32;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGroup(Routes.Group(RunEndpoints.rekorAPi_kosuekle)).WithTags("Siralama").ChecksBodies().NeedsPlayerToken()
            .MapPost("/", Add)
            .Checks<KosuEkleme>(run => Check.First(
                Check.PlayerName("kadi", run.kadi, required: true),
                IsRunNumber(run.kosuNo) ? null : $"kosuNo must be {RunNumberLength} hex digits",
                Check.NotNegative("puan", run.puan),
                Check.Text("kosuSuresi", run.kosuSuresi, Check.Duration))
                ?? (RunDuration.IsAsTheGameWritesIt(run.kosuSuresi) ? null : RunDuration.Refusal), run => ref run.kadi)
            .WithSummary("Adds a run's gold (puan) to toplamPuan, raises puanRekoru to it and writes kosuSuresi, once per kosuNo " +
                "(32 hex digits the client makes per run); a repeat of a kosuNo changes nothing. Answers 200 {eklendi,row} both times, " +
                "row being the record afterwards. Needs the player's token; the same gold bound as the record update (409).");
    }

    private static async Task<Results<Ok<KosuEklemeCevap>, ProblemHttpResult>> Add(KosuEkleme run, HttpContext context, IGameStore store,
        IOptions<LimitOptions> limits, CancellationToken ct)
    {
        var token = EndpointChecks.PlayerDigest(context);
        var bound = new ScoreBound(limits.Value.MaxGoldPerSecond, limits.Value.GoldAllowance);
        var outcome = await store.AddRunAsync(run.kadi, run.kosuNo.ToLowerInvariant(), run.puan, run.kosuSuresi, token, bound, ct);
        if (outcome.Result == RunAddResult.Added) await Stands.StandApi.NoteRunAsync(context, outcome.Row?.kadi ?? run.kadi, run.kosuNo.ToLowerInvariant(), run.puan, ct);
        return outcome.Result switch
        {
            RunAddResult.Added => TypedResults.Ok(new KosuEklemeCevap { Eklendi = true, Row = outcome.Row }),
            RunAddResult.AlreadyAdded => TypedResults.Ok(new KosuEklemeCevap { Eklendi = false, Row = outcome.Row }),
            // Not a credential problem: the game keeps its login and tries again later.
            RunAddResult.ScoreRefused => TypedResults.Problem(outcome.Reason, statusCode: StatusCodes.Status409Conflict, title: "Conflict"),
            _ => await PlayerToken.Refused(context, token, store, ct),
        };
    }

    private static bool IsRunNumber(string? s)
    {
        if (s is not { Length: RunNumberLength })
        {
            return false;
        }
        foreach (var ch in s)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }
        return true;
    }
}
