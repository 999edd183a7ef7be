/*
 * Gives client tests a server that answers in a chosen wrong way. StartAsync fixes the mode for
 * the server's lifetime, and one handler takes all requests: the session path gets a valid login
 * unless sessionToo is set, and the rest goes to the switch on the mode.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Vedozurod.Backend;

namespace Vedozurod.Server.Tests.Support;

/// <summary>A real HTTP server on loopback that lets the service login through and then misbehaves on every table request.</summary>
public sealed class FaultyServer : IAsyncDisposable
{
    public const string Hangs = "hangs";
    public const string Garbage = "garbage";
    public const string WrongShape = "wrong-shape";
    public const string Fails = "fails";

    private readonly WebApplication _app;

    private FaultyServer(WebApplication app) => _app = app;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address is known only after the start.
    /// The result ends in exactly one slash.
    /// </summary>
    public string BaseAddress => _app.Urls.First().TrimEnd('/') + "/";

    public static async Task<FaultyServer> StartAsync(string mode, bool sessionToo = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Run(async context =>
        {
            if (!sessionToo && context.Request.Path == "/" + Wire.SessionPath)
            {
                await context.Response.WriteAsync(JsonSerializer.Serialize(new SessionReply { AccountId = 1, AccessToken = "t", ExpiresIn = 60 }, Wire.Json));
                return;
            }
            switch (mode)
            {
                case Hangs:
                    // Holds the request until the client gives up; the empty continuation swallows
                    // the cancellation.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                    break;
                case Garbage:
                    context.Response.ContentType = "application/json";
                    await context.Response.WriteAsync("}{ <html> \u0000");
                    break;
                case WrongShape:
                    context.Response.ContentType = "application/json";
                    // Valid JSON that breaks the expected shape: a row found but null, a list
                    // holding null, or text as an id.
                    await context.Response.WriteAsync(context.Request.Path.Value!.EndsWith("/find") ? """{"found":true,"row":null}"""
                        : context.Request.Path.Value.EndsWith("/query") ? "[null]" : """{"id":"yedi"}""");
                    break;
                // Fails lands here, as does an unknown mode.
                default:
                    context.Response.StatusCode = 500;
                    await context.Response.WriteAsync("Unhandled exception at Something.cs:line 12");
                    break;
            }
        });
        await app.StartAsync();
        return new FaultyServer(app);
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping may wait on a hanging request, so it gets one second; disposal follows even if
        // stopping was cancelled.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(cts.Token).ContinueWith(_ => { });
        await _app.DisposeAsync();
    }
}
