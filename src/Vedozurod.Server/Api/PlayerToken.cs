using Vedozurod.Backend;
using Vedozurod.Server.Security;

namespace Vedozurod.Server.Api;

public static class PlayerToken
{
    /// <summary>The digest of the request's player token, or null when it carries none.</summary>
    public static string? DigestOf(HttpRequest request)
    {
        var value = request.Headers[Wire.PlayerTokenHeader].ToString();
        return value.Length is > 0 and <= 256 ? Tokens.Digest(value) : null;
    }

    public static void Give(HttpResponse response, string token)
    {
        response.Headers[Wire.PlayerTokenHeader] = token;
        response.Headers.CacheControl = "no-store";
    }
}
