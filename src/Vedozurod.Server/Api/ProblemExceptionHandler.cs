using System.Data.Common;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Vedozurod.Server.Security;

namespace Vedozurod.Server.Api;

/// <summary>Turns what escapes a handler into a ProblemDetails answer with a reason and never a stack trace.</summary>
public sealed class ProblemExceptionHandler(ILogger<ProblemExceptionHandler> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken ct)
    {
        var (status, title, detail) = exception switch
        {
            BadHttpRequestException b => (b.StatusCode, "Bad request", Describe(b)),
            JsonException j => (StatusCodes.Status400BadRequest, "Bad request", BodyReasons.Of(j)),
            DbException => (StatusCodes.Status503ServiceUnavailable, "Storage unavailable", "the database could not be reached"),
            HasherBusyException => (StatusCodes.Status503ServiceUnavailable, "Busy", "too many logins at once; try again in a moment"),
            OperationCanceledException when context.RequestAborted.IsCancellationRequested => (499, "Client closed request", ""),
            _ => (StatusCodes.Status500InternalServerError, "Internal error", "the request could not be completed"),
        };
        if (exception is HasherBusyException)
        {
            // Expected under a flood: neither a stack trace nor an error line per refusal.
            context.Response.Headers.RetryAfter = "1";
        }
        else if (status >= 500)
        {
            log.LogError(exception, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
        }
        else
        {
            log.LogInformation("{Method} {Path} refused: {Status} {Detail}", context.Request.Method, context.Request.Path, status, detail);
        }
        if (context.Response.HasStarted || context.RequestAborted.IsCancellationRequested)
        {
            return true;
        }
        await TypedResults.Problem(detail, statusCode: status, title: title).ExecuteAsync(context);
        return true;
    }

    // The framework's own messages name parameters and .NET types: the client gets the field and the reason only.
    private static string Describe(BadHttpRequestException e) => e.InnerException is JsonException j ? BodyReasons.Of(j) : BodyReasons.Of(e);
}
