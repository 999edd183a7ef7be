using Microsoft.Net.Http.Headers;

namespace Vedozurod.Server.Api;

/// <summary>Bodies are UTF-8 JSON; a body in another or an unknown character set is refused with 415 before anything reads it.</summary>
public sealed class CharsetCheck(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var type = context.Request.ContentType;
        if (type != null && MediaTypeHeaderValue.TryParse(type, out var media) && media.Charset.HasValue &&
            !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) && !media.Charset.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            await TypedResults.Problem("the body must be UTF-8 (charset=utf-8)", statusCode: StatusCodes.Status415UnsupportedMediaType,
                title: "Unsupported media type").ExecuteAsync(context);
            return;
        }
        await next(context);
    }
}
