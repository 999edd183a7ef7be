using Microsoft.Extensions.Options;
using Vedozurod.Server.Security;

namespace Vedozurod.Server.Web;

/// <summary>
/// Organiser sign-in for the console: a random value in an HttpOnly, SameSite=Strict cookie whose digest
/// is kept in the database (so every server on it knows the sign-in), and a second random value, the
/// form key, that the console's script sends in a header with every change; a page of another site can
/// neither read it nor make the browser send it.
/// </summary>
public sealed class OrganiserAuth(WebStore store, PasswordHasher hasher, IOptions<WebOptions> options)
{
    public const string CookieName = "vedozurod_yonetim";
    public const string FormKeyHeader = "X-Yonetim-Anahtari";
    public const string CookiePath = "/yonetim";
    private const string ItemKey = "organiser";

    /// <summary>The session of a verified sign-in: its cookie value and form key.</summary>
    public async Task<(string Cookie, string FormKey)?> SignInAsync(string name, string password, string address, CancellationToken ct)
    {
        var account = await store.FindOrganiserAsync(name, ct);
        var (ok, _) = await hasher.VerifyAsync(password, account?.PasswordHash, ct, address, console: true);
        if (!ok || account == null) return null;
        var cookie = Tokens.New();
        var formKey = Tokens.New();
        await store.OpenSessionAsync(Tokens.Digest(cookie), account.Name, formKey, options.Value.ConsoleSessionLifetime, address, ct);
        return (cookie, formKey);
    }

    public void GiveCookie(HttpContext context, string value) =>
        context.Response.Cookies.Append(CookieName, value, new CookieOptions
        {
            HttpOnly = true,
            Secure = context.Request.IsHttps,
            SameSite = SameSiteMode.Strict,
            Path = CookiePath,
            MaxAge = options.Value.ConsoleSessionLifetime,
        });

    public static void DropCookie(HttpContext context) =>
        context.Response.Cookies.Delete(CookieName, new CookieOptions { Path = CookiePath, SameSite = SameSiteMode.Strict, Secure = context.Request.IsHttps });

    /// <summary>The signed-in organiser of this request, looked up once per request.</summary>
    public async Task<OrganiserSession?> CurrentAsync(HttpContext context)
    {
        if (context.Items.TryGetValue(ItemKey, out var known)) return known as OrganiserSession;
        OrganiserSession? session = null;
        var cookie = context.Request.Cookies[CookieName];
        if (cookie is { Length: > 0 and <= 128 })
        {
            session = await store.FindSessionAsync(Tokens.Digest(cookie), context.RequestAborted);
        }
        context.Items[ItemKey] = session;
        return session;
    }

    public async Task SignOutAsync(HttpContext context)
    {
        var cookie = context.Request.Cookies[CookieName];
        if (cookie is { Length: > 0 and <= 128 })
        {
            await store.CloseSessionAsync(Tokens.Digest(cookie), context.RequestAborted);
        }
        DropCookie(context);
    }

    /// <summary>A change is the console's own when it carries the session's form key and, if the browser names one, our own origin.</summary>
    public static bool IsOwnChange(HttpContext context, OrganiserSession session)
    {
        var key = context.Request.Headers[FormKeyHeader].ToString();
        if (key.Length == 0 || !Tokens.SecretEquals(key, session.FormKey)) return false;
        var origin = context.Request.Headers.Origin.ToString();
        return origin.Length == 0 || string.Equals(origin, $"{context.Request.Scheme}://{context.Request.Host}", StringComparison.OrdinalIgnoreCase);
    }
}
