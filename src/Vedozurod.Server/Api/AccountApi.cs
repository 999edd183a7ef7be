/*
 * Serves the two account endpoints, login and registration, from one route group. A request passes
 * the limiter first, then the body filter, which applies the rule given with Checks and cleans the
 * player name, and only then the handler. Both handlers leave hashing and storage to
 * AccountService, which answers null for a failure, and on success hand the new token to
 * PlayerToken.Give before building the body.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Backend;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

public static class AccountApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // Filters run in the order they are added, so the limiter sees a request before its body
        // is checked, and malformed bodies count as well.
        var g = app.MapGroup(Routes.Group(Endpoints.userLogin_firstLogin)).WithTags("Kullanicilar").AddEndpointFilterFactory(RateLimits.PerAddressLogins)
            .ChecksBodies();
        // Neither field is required here, so an empty one passes the rule and Login answers it
        // with an empty list instead of a 400. The ref lambda lets the rule write the cleaned name
        // back into the body the handler receives.
        g.MapPost("/" + Wire.QuerySuffix, Login)
            .Checks<Kullanicilar>(filter => Check.First(Check.PlayerName("KullaniciAdi", filter.KullaniciAdi), Check.Text("Sifre", filter.Sifre, Check.Password)),
                filter => ref filter.KullaniciAdi)
            .WithSummary("Manual login: the account whose KullaniciAdi and Sifre match the filter's (the name exactly after the game's cleaning, else by its key, where capitals, I, ı, İ and i are alike; the password by the same key), at most one, its stored KullaniciAdi, with Sifre, Eposta and TelNo blank; the player's token in X-Player-Token and its account's number in X-Player-Account. An empty name or password finds nothing.");
        // Check.Text refuses null, so the optional kvkkSurumu is checked only when it was sent.
        g.MapPost("/", Register)
            .Checks<Kullanicilar>(account => Check.First(
                Check.PlayerName("KullaniciAdi", account.KullaniciAdi, required: true),
                Check.Text("Sifre", account.Sifre, Check.Password, required: true),
                Check.Text("Eposta", account.Eposta, Check.Email),
                Check.Text("TelNo", account.TelNo, Check.Phone),
                account.kvkkSurumu == null ? null : Check.Text("kvkkSurumu", account.kvkkSurumu, Check.ConsentVersion)), account => ref account.KullaniciAdi)
            .WithSummary("Registration: the account and its record row in one transaction; 409 when the name, or one that cleans to the same text, is taken; 400 for a name on the blocked list; the player's token in X-Player-Token and its account's number in X-Player-Account. Optional: kvkkSurumu (the consent text's version), iletisimIzni (contact for prizes approved: only then are Eposta and TelNo kept), tamAdIzni (the full name may show on public screens); a game that sends none of them registers as before.");
    }

    private static async Task<Results<Ok<List<Kullanicilar>>, ProblemHttpResult>> Login(Kullanicilar filter, HttpContext context,
        AccountService accounts, RateLimits limits, CancellationToken ct)
    {
        if (filter.KullaniciAdi.Length == 0 || filter.Sifre.Length == 0)
        {
            return TypedResults.Ok(new List<Kullanicilar>());
        }
        // Asked before LoginAsync, so a refused attempt costs no password hash. The count goes by
        // the name's key, the same one LoginFailed gets below, so spellings that share a key share
        // their failures.
        if (limits.RefuseLogin(context, PlayerNames.Key(filter.KullaniciAdi)) is { } refused)
        {
            return refused;
        }
        var granted = await accounts.LoginAsync(filter.KullaniciAdi, filter.Sifre, ct, RateLimits.AddressOf(context));
        if (granted == null)
        {
            limits.LoginFailed(context, PlayerNames.Key(filter.KullaniciAdi));
            // An unknown name and a wrong password get the same 200 with an empty list.
            return TypedResults.Ok(new List<Kullanicilar>());
        }
        PlayerToken.Give(context.Response, granted.Token, granted.RowId);
        // The id here is the service account's; the account's own row id travels only through
        // Give.
        return TypedResults.Ok(new List<Kullanicilar> { new() { id = granted.ServiceAccountId, KullaniciAdi = granted.Name } });
    }

    private static async Task<Results<Created<WriteReply>, ProblemHttpResult>> Register(Kullanicilar account, HttpContext context,
        AccountService accounts, RateLimits limits, BlockedNames blocked, CancellationToken ct)
    {
        // Tested before RegisterAsync, so a blocked name is neither hashed nor stored.
        if (blocked.Refuses(account.KullaniciAdi))
        {
            return Check.Bad("KullaniciAdi is on the list of names public screens do not show");
        }
        var granted = await accounts.RegisterAsync(account, ct, RateLimits.AddressOf(context));
        // Null from the store is the only sign of a taken name; nothing looks it up beforehand.
        if (granted == null)
        {
            return TypedResults.Problem("this name is taken", statusCode: StatusCodes.Status409Conflict, title: "Conflict");
        }
        PlayerToken.Give(context.Response, granted.Token, granted.RowId);
        return TypedResults.Created((string?)null, new WriteReply { Id = granted.RowId });
    }
}
