using System.Reflection;
using System.Security.Cryptography;

namespace Vedozurod.Server.Web;

/// <summary>
/// The pages' files, built into the server's assembly so every way of starting the server (standalone,
/// embedded in the game, in tests) serves the same ones.
/// </summary>
public sealed class WebAssets
{
    public sealed record Asset(byte[] Bytes, string ContentType, string ETag);

    private const string Prefix = "Vedozurod.Server.Web.wwwroot.";
    private readonly Dictionary<string, Asset> _files = new(StringComparer.Ordinal);

    public WebAssets()
    {
        var assembly = typeof(WebAssets).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            using var s = assembly.GetManifestResourceStream(resource)!;
            using var m = new MemoryStream();
            s.CopyTo(m);
            var bytes = m.ToArray();
            var name = resource[Prefix.Length..];
            _files[name] = new Asset(bytes, TypeOf(name), "\"" + Convert.ToHexString(SHA256.HashData(bytes))[..16] + "\"");
        }
    }

    public Asset? Find(string name) => _files.GetValueOrDefault(name);

    /// <summary>Serves a file, answering 304 when the browser has this version.</summary>
    public IResult Serve(HttpContext context, string name)
    {
        var a = Find(name);
        if (a == null) return TypedResults.NotFound();
        context.Response.Headers.ETag = a.ETag;
        context.Response.Headers.CacheControl = "no-cache";
        if (context.Request.Headers.IfNoneMatch.ToString() == a.ETag)
        {
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        }
        return TypedResults.Bytes(a.Bytes, a.ContentType);
    }

    private static string TypeOf(string name) => Path.GetExtension(name) switch
    {
        ".html" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".svg" => "image/svg+xml",
        _ => "application/octet-stream",
    };
}
