using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Api;

/// <summary>Manual login and registration: password hashes in, player tokens out.</summary>
public sealed class AccountService(IGameStore store, PasswordHasher hasher, IOptions<AppOptions> app)
{
    /// <param name="RowId">The account row's id (the answer of a registration).</param>
    /// <param name="ServiceAccountId">The service account id kept with the account (its <c>id</c> field).</param>
    public sealed record Granted(long RowId, int ServiceAccountId, string Name, string Token);

    /// <summary>
    /// The account of the name (or of its key) when the password matches; null otherwise. Passwords are kept hashed in
    /// their <see cref="EntryText.MatchKey"/> form; an account of an older server was hashed as its device cleaned it,
    /// so that form is tried second and, when it matches, the hash is made again in the key form.
    /// </summary>
    public async Task<Granted?> LoginAsync(string name, string password, CancellationToken ct, string address = "")
    {
        var account = await store.FindAccountAsync(name, ct);
        var keyed = EntryText.MatchKey(password);
        var (ok, rehash) = await hasher.VerifyAsync(keyed, account?.PasswordHash, ct, address);
        if (!ok && account != null && keyed != password)
        {
            (ok, _) = await hasher.VerifyAsync(password, account.PasswordHash, ct, address);
            rehash = ok;
        }
        if (!ok || account == null)
        {
            return null;
        }
        if (rehash)
        {
            await store.UpdatePasswordHashAsync(account.Id, await hasher.HashAsync(keyed, ct, address), ct);
        }
        var token = Tokens.New();
        await store.AddPlayerTokenAsync(account.Name, Tokens.Digest(token), ct);
        return new Granted(account.Id, account.ServiceAccountId, account.Name, token);
    }

    /// <summary>What a registration approved; a game that sends none of it registered under the one consent of before.</summary>
    public static Consent ConsentOf(Kullanicilar k) =>
        k.kvkkSurumu == null && k.iletisimIzni == null && k.tamAdIzni == null
            ? Consent.Before
            : new Consent(k.kvkkSurumu ?? "", k.tamAdIzni ?? false, k.iletisimIzni ?? false);

    /// <summary>Creates the account and its record row together; null when the name is taken.</summary>
    public async Task<Granted?> RegisterAsync(Kullanicilar k, CancellationToken ct, string address = "")
    {
        var hash = await hasher.HashAsync(EntryText.MatchKey(k.Sifre), ct, address);
        var token = Tokens.New();
        var consent = ConsentOf(k);
        // Contact for prizes is an approval of its own: without it, nothing of the kind is kept.
        var (email, phone) = consent.Contact ? (k.Eposta, k.TelNo) : ("", "");
        var id = await store.RegisterAsync(new NewAccount(app.Value.ServiceAccountId, k.KullaniciAdi, email, phone, hash, Tokens.Digest(token))
        {
            Consent = consent,
        }, ct);
        return id == null ? null : new Granted(id.Value, app.Value.ServiceAccountId, k.KullaniciAdi, token);
    }
}
