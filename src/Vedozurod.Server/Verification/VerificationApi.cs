using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Api;

namespace Vedozurod.Server.Verification;

/// <summary>Run uploads and the day's best run. Thin: the checks of the form here, the replay in the queue.</summary>
public static class VerificationApi
{
    /// <summary>A recording this long holds hours of play; the request body limit stops far larger ones first.</summary>
    public const int MaxRecordingBytes = 192 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_kosukayit)).WithTags("Kosular")
            .MapPost("/", Submit)
            .WithSummary("A finished run's recording with its gold, run time text and end frame; the server plays it again in the background and marks it verified, mismatch or not checked. Needs the player's token.");
        app.MapGroup(Routes.Group(RunEndpoints.kosuAPi_gununkosusu)).WithTags("Kosular")
            .MapPost("/", Best)
            .WithSummary("The day's best verified run with its recording, for the attract screen; found is false when there is none today.");
    }

    private static async Task<Results<Accepted<KosuKaydiCevap>, ProblemHttpResult>> Submit(KosuKaydi run, HttpContext context, RunStore store,
        VerificationQueue queue, CancellationToken ct)
    {
        var reason = Check.First(
            Check.Text("kadi", run.kadi, Check.Name, required: true),
            Check.Text("kosuSuresi", run.kosuSuresi, Check.Duration),
            Check.NotNegative("puan", run.puan),
            run.bitisKaresi < -1 ? "bitisKaresi must be -1 or more" : null,
            run.kayit is not { Length: > 0 } ? "kayit must not be empty" : null,
            run.kayit?.Length > MaxRecordingBytes ? $"kayit is longer than {MaxRecordingBytes} bytes" : null);
        if (reason != null) return Check.Bad(reason);
        var data = run.kayit!;

        string state = KosuDurumu.Bekliyor, why = "";
        int frames = 0;
        if (RecordingCodec.TryRead(data, out var recording, out var unreadable))
        {
            var setupProblem = RunSetup.TryRead(recording!.Setup, out var setup);
            if (setupProblem != null) return Check.Bad("kayit: " + setupProblem);
            frames = recording.FrameCount;
            if (setup.Build != RunSetup.CurrentBuild) (state, why) = (KosuDurumu.KontrolEdilmedi, "eski istemci: " + RunReplay.OtherBuild);
        }
        else if (RecordingCodec.VersionOf(data) is byte v && v != RecordingCodec.Version)
            (state, why) = (KosuDurumu.KontrolEdilmedi, $"eski istemci: kayıt sürümü {v}");
        else return Check.Bad("kayit: " + unreadable);

        var token = PlayerToken.DigestOf(context.Request);
        var id = token == null ? null
            : await store.AddAsync(run.kadi, run.puan, run.kosuSuresi, run.bitisKaresi, frames, data, state, why, token, ct);
        if (id == null) return Check.Forbidden(PlayerToken.NotTheirs);
        if (state == KosuDurumu.Bekliyor && !queue.TryEnqueue(id.Value, data, new RunClaim(run.puan, run.kosuSuresi, run.bitisKaresi)))
        {
            (state, why) = (KosuDurumu.KontrolEdilmedi, "kuyruk dolu");
            await store.SetStateAsync(id.Value, state, why, ct);
        }
        return TypedResults.Accepted((string?)null, new KosuKaydiCevap { Id = id.Value, Durum = state, Neden = why });
    }

    private static async Task<Ok<FindReply<GununKosusu>>> Best(RunStore store, CancellationToken ct)
    {
        var best = await store.BestAsync(null, today: true, ct);
        var row = best is { } b ? new GununKosusu { kadi = b.Run.Kadi, puan = b.Run.Puan, kosuSuresi = b.Run.KosuSuresi, kayit = b.Recording } : null;
        return TypedResults.Ok(new FindReply<GununKosusu> { Found = row != null, Row = row });
    }
}
