namespace Vedozurod.Server.Api;

/// <summary>A JSON reply written from ready pieces, one after another, with its length known up front.</summary>
public sealed class PiecesResult(byte[][] pieces, int length) : IResult
{
    public async Task ExecuteAsync(HttpContext context)
    {
        var r = context.Response;
        r.ContentType = "application/json";
        r.ContentLength = length;
        foreach (var p in pieces)
        {
            await r.Body.WriteAsync(p, context.RequestAborted);
        }
    }
}
