/*
 * Acts as middleware that either hands a request to the next delegate or ends it with a 404. The
 * option, the caller's address and then the path are tested, and one pass is enough.
 */
using System.Net;
using Microsoft.Extensions.Options;

namespace Vedozurod.Server.Web;

/// <summary>
/// With <see cref="WebOptions.OtherMachinesSeeOnlyTheLivePage"/>, a request from another machine reaches the live page and
/// what it reads, nothing else: the game's API and the organisers' console answer it 404.
/// </summary>
public sealed class LocalNetworkGate(RequestDelegate next, IOptions<WebOptions> options)
{
    private static readonly string[] LivePaths = ["/", "/canli", "/canli/siralama", "/canli/olaylar", "/canli/qr.svg", "/canli/adres"];

    public Task InvokeAsync(HttpContext context)
    {
        if (!options.Value.OtherMachinesSeeOnlyTheLivePage || FromThisMachine(context) || IsLivePage(context.Request))
        {
            return next(context);
        }
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private static bool FromThisMachine(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        // A connection without an IP address, such as a Unix socket, counts as local.
        if (ip == null) return true;
        return IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
    }

    private static bool IsLivePage(HttpRequest request)
    {
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method)) return false;
        var path = request.Path.Value ?? "/";
        // "/canli/" becomes "/canli"; "/" is left alone because trimming would empty it.
        if (path.Length > 1) path = path.TrimEnd('/');
        // Only direct children pass: "/statik/a.js" does, "/statik/x/a.js" has a further slash and
        // does not.
        return LivePaths.Contains(path, StringComparer.OrdinalIgnoreCase)
            || (path.StartsWith("/statik/", StringComparison.OrdinalIgnoreCase) && path.IndexOf('/', "/statik/".Length) < 0);
    }
}
