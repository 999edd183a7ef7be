using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Vedozurod.Game.Tests;

/// <summary>What the proxy does to one request.</summary>
/// <param name="DelayMs">Wait before the request goes on to the server.</param>
/// <param name="AnswerDelayMs">Wait after the server answered, before the answer goes back.</param>
/// <param name="DropRequest">The connection is cut before the server sees the request.</param>
/// <param name="DropAnswer">The server handles the request, then the connection is cut before its answer.</param>
/// <param name="NotFound">Answered 404 without reaching the server, as a server from before that path answers.</param>
internal readonly record struct Fault(int DelayMs = 0, int AnswerDelayMs = 0, bool DropRequest = false, bool DropAnswer = false, bool NotFound = false)
{
    /// <summary>Whether a request writes a run to a record: the run add, or the older absolute update.</summary>
    public static bool IsRecordWrite(string method, string path) =>
        method == "PATCH" || path.StartsWith(Backend.RunEndpoints.rekorAPi_kosuekle, StringComparison.Ordinal);

    /// <summary>The run add, which a server from before it does not know.</summary>
    public static bool IsRunAdd(string path) => path.StartsWith(Backend.RunEndpoints.rekorAPi_kosuekle, StringComparison.Ordinal);
}

/// <summary>
/// A real HTTP proxy on loopback between the game's client and the real server. It can delay or
/// cut requests and answers, and it follows the server to a new port when the test restarts it.
/// </summary>
internal sealed class FlakyProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    private volatile string _target;

    private FlakyProxy(WebApplication app, string target)
    {
        _app = app;
        _target = target;
    }

    public string BaseAddress => _app.Urls.First().TrimEnd('/') + "/";

    /// <summary>Decides each request's fault from its method and path (without the leading slash).</summary>
    public Func<string, string, Fault> Plan { get; set; } = (_, _) => default;

    /// <summary>Every request seen: method, path and the player token it carried.</summary>
    public ConcurrentQueue<(string Method, string Path, string PlayerToken)> Seen { get; } = new();

    public int Dropped => _dropped;
    private int _dropped;

    /// <summary>Where requests go from now on (the restarted server's address).</summary>
    public void Retarget(string baseAddress) => _target = baseAddress.TrimEnd('/') + "/";

    public static async Task<FlakyProxy> StartAsync(string target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var proxy = new FlakyProxy(app, target.TrimEnd('/') + "/");
        app.Run(proxy.Forward);
        await app.StartAsync();
        return proxy;
    }

    private async Task Forward(HttpContext context)
    {
        var path = context.Request.Path.Value!.TrimStart('/');
        var method = context.Request.Method;
        Seen.Enqueue((method, path, context.Request.Headers[Backend.Wire.PlayerTokenHeader].ToString()));
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var fault = Plan(method, path);
        if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs);
        if (fault.DropRequest)
        {
            Cut(context);
            return;
        }
        if (fault.NotFound)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        using var request = new HttpRequestMessage(new HttpMethod(method), _target + path + context.Request.QueryString);
        request.Content = new ByteArrayContent(body.ToArray());
        foreach (var (name, values) in context.Request.Headers)
        {
            if (name is "Host" or "Content-Length" or "Transfer-Encoding" or "Connection") continue;
            if (!request.Headers.TryAddWithoutValidation(name, values.ToArray()))
                request.Content.Headers.TryAddWithoutValidation(name, values.ToArray());
        }
        HttpResponseMessage response;
        byte[] answer;
        try
        {
            response = await _upstream.SendAsync(request);
            answer = await response.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The server is down (restarting): the client sees a cut connection, as it would.
            Cut(context);
            return;
        }
        using (response)
        {
            if (fault.AnswerDelayMs > 0) await Task.Delay(fault.AnswerDelayMs);
            if (fault.DropAnswer)
            {
                Cut(context);
                return;
            }
            context.Response.StatusCode = (int)response.StatusCode;
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            {
                if (name is "Transfer-Encoding" or "Content-Length" or "Connection") continue;
                context.Response.Headers[name] = values.ToArray();
            }
            context.Response.ContentLength = answer.Length;
            await context.Response.Body.WriteAsync(answer);
        }
    }

    private void Cut(HttpContext context)
    {
        Interlocked.Increment(ref _dropped);
        context.Abort();
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(cts.Token).ContinueWith(_ => { });
        await _app.DisposeAsync();
        _upstream.Dispose();
    }
}
