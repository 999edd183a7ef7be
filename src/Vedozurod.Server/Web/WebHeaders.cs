namespace Vedozurod.Server.Web;

/// <summary>The browser-facing paths, and the headers that keep a page from running anything but its own files.</summary>
public sealed class WebHeaders(RequestDelegate next)
{
    public const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; " +
        "font-src 'self'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>Paths a browser opens without the game's application id.</summary>
    public static bool IsWebPath(PathString path) =>
        path == "/" || path.StartsWithSegments("/canli") || path.StartsWithSegments("/yonetim") || path.StartsWithSegments("/statik");

    public Task InvokeAsync(HttpContext context)
    {
        if (IsWebPath(context.Request.Path))
        {
            var h = context.Response.Headers;
            h.ContentSecurityPolicy = Policy;
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            h["Referrer-Policy"] = "no-referrer";
            h["Cross-Origin-Opener-Policy"] = "same-origin";
        }
        return next(context);
    }
}
