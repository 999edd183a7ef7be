/*
 * Looks up and changes a player's record row: anyone may find one by name, while filling device
 * fields and updating scores need the player's token. An update passes through FieldsOf twice,
 * first in UpdateProblem to refuse bad field names, then in Update to get the flags the store
 * needs. Update relies on that first pass and does not test the body again.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

public static class RecordApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Routes.Group(Endpoints.rekorAPi_rekorislemleri)).WithTags("Siralama").ChecksBodies();
        g.MapPost("/" + Wire.FindSuffix, Find)
            .Checks<Siralama>(filter => Check.PlayerName("kadi", filter.kadi), filter => ref filter.kadi)
            .WithSummary("The record row whose kadi equals the filter's, with only kadi, toplamPuan, puanRekoru and kosuSuresi filled.");
        g.MapPost("/", Create)
            .Checks<Siralama>(row => Check.First(
                Check.PlayerName("kadi", row.kadi, required: true),
                Check.Text("kosuSuresi", row.kosuSuresi, Check.Duration),
                Check.Text("telefonAdi", row.telefonAdi, Check.Device),
                Check.Text("telefonModel", row.telefonModel, Check.Device),
                Check.Text("cihazTuru", row.cihazTuru, Check.Device)), row => ref row.kadi)
            .NeedsPlayerToken()
            .WithSummary("Fills the device fields of the player's row (made at registration). Needs the player's token.");
        g.MapPatch("/", Update)
            .Checks<UpdateRequest<Siralama>>(UpdateProblem, body => ref body.Row!.kadi)
            .NeedsPlayerToken()
            .WithSummary("Writes kosuSuresi, toplamPuan and/or puanRekoru of the row selected by kadi; no field list means all three. Needs the player's token.");
    }

    private static async Task<Ok<FindReply<Siralama>>> Find(Siralama filter, IGameStore store, CancellationToken ct)
    {
        // An empty name is answered as not found without asking the store. Not finding a row is
        // still a 200, with Found false and Row null.
        var row = filter.kadi.Length == 0 ? null : await store.FindRecordAsync(filter.kadi, ct);
        return TypedResults.Ok(new FindReply<Siralama> { Found = row != null, Row = row });
    }

    private static async Task<Results<Created<WriteReply>, ProblemHttpResult>> Create(Siralama row, HttpContext context, IGameStore store, CancellationToken ct)
    {
        var token = EndpointChecks.PlayerDigest(context);
        // A null id means the store did not accept this name and token together; Written turns it
        // into the 403, and any other id into a 201.
        var id = await store.FillDeviceFieldsAsync(row, token, ct);
        return await PlayerToken.Written(context, token, id, store, ct);
    }

    private static string? UpdateProblem(UpdateRequest<Siralama> body)
    {
        // Must come before everything that reads the row; Update uses body.Row without a null test
        // because of it.
        if (body.Row is not { } row)
        {
            return "row is missing";
        }
        // The first reason found wins, and null means the body is fine. The count is tested before
        // FieldsOf walks the list, and FieldsOf must run before the last test, which needs its
        // flags. That test applies only when kosuSuresi will be written: with Fields
        // ["toplamPuan"] its format does not matter, though the Check.Text on it still does.
        return Check.First(
            Check.PlayerName("kadi", row.kadi, required: true),
            Check.Text("kosuSuresi", row.kosuSuresi, Check.Duration),
            Check.NotNegative("toplamPuan", row.toplamPuan),
            Check.NotNegative("puanRekoru", row.puanRekoru),
            body.Fields.Count > Check.UpdateFields ? "too many fields" : null)
            ?? FieldsOf(body.Fields, out var fields)
            ?? (fields.HasFlag(RecordFields.KosuSuresi) && !RunDuration.IsAsTheGameWritesIt(row.kosuSuresi) ? RunDuration.Refusal : null);
    }

    /// <summary>The fields an update names (all three when it names none), or the reason one of them cannot be updated.</summary>
    private static string? FieldsOf(List<string> names, out RecordFields fields)
    {
        fields = RecordFields.None;
        foreach (var name in names)
        {
            // Names match exactly, case included: "ToplamPuan" is refused. A null name falls to
            // the default arm too, and Shorten makes it empty text.
            var field = name switch
            {
                nameof(Siralama.kosuSuresi) => RecordFields.KosuSuresi,
                nameof(Siralama.toplamPuan) => RecordFields.ToplamPuan,
                nameof(Siralama.puanRekoru) => RecordFields.PuanRekoru,
                _ => RecordFields.None,
            };
            if (field == RecordFields.None)
            {
                return $"field '{Shorten(name)}' cannot be updated here (only kosuSuresi, toplamPuan, puanRekoru)";
            }
            // Flags are joined, so a repeated name changes nothing: ["toplamPuan", "toplamPuan"]
            // gives ToplamPuan alone.
            fields |= field;
        }
        // Only an empty list gets here with no flag set, as an unknown name has already returned.
        if (fields == RecordFields.None)
        {
            fields = RecordFields.All;
        }
        return null;
    }

    private static async Task<Results<Ok<UpdateReply>, ProblemHttpResult>> Update(UpdateRequest<Siralama> body, HttpContext context, IGameStore store,
        IOptions<LimitOptions> limits, CancellationToken ct)
    {
        var row = body.Row!;
        // The returned reason is dropped because UpdateProblem has already passed this same list;
        // only the flags are wanted.
        FieldsOf(body.Fields, out var fields);
        // Built from the configured limits on each request and judged by the store, whose refusal
        // comes back as ScoreRefused with its reason.
        var bound = new ScoreBound(limits.Value.MaxGoldPerSecond, limits.Value.GoldAllowance);
        var token = EndpointChecks.PlayerDigest(context);
        var outcome = await store.ApplyRecordUpdateAsync(row, fields, token, ct, bound);
        // Every result without an arm of its own is answered as a token problem, which can end the
        // player's login on the device. A new RecordUpdateResult that means something else needs
        // its own arm.
        return outcome.Result switch
        {
            RecordUpdateResult.Updated => TypedResults.Ok(new UpdateReply { Changed = 1 }),
            // Not a credential problem: the game keeps its login and sees an ordinary refusal.
            RecordUpdateResult.ScoreRefused => TypedResults.Problem(outcome.Reason, statusCode: StatusCodes.Status409Conflict, title: "Conflict"),
            _ => await PlayerToken.Refused(context, token, store, ct),
        };
    }

    /// <summary>
    /// Keeps a client's long field name from filling the error text: of 50 characters, the first 40
    /// are echoed.
    /// </summary>
    private static string Shorten(string? s) => s == null ? "" : s.Length > 40 ? s[..40] : s;
}
