using System.Buffers;

namespace Vedozurod.Server.Api;

/// <summary>A JSON reply written from ready pieces, one after another, with its length known up front.</summary>
public sealed class PiecesResult(byte[][] pieces, int length) : IResult
{
    // Pieces are copied into the response's pipe and sent about this much at a time. A flush per piece was a send and a
    // thread-pool turn per block: hundreds per reply at a large board, in the queue ahead of every other request.
    private const int FlushBytes = 64 * 1024;

    public async Task ExecuteAsync(HttpContext context)
    {
        var r = context.Response;
        r.ContentType = "application/json";
        r.ContentLength = length;
        var writer = r.BodyWriter;
        var unsent = 0;
        foreach (var p in pieces)
        {
            writer.Write(p);
            unsent += p.Length;
            if (unsent < FlushBytes) continue;
            unsent = 0;
            var flushed = await writer.FlushAsync(context.RequestAborted);
            if (flushed.IsCanceled || flushed.IsCompleted) return;
        }
        if (unsent > 0) await writer.FlushAsync(context.RequestAborted);
    }
}
