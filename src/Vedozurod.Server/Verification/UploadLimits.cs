using Microsoft.Extensions.Options;
using Vedozurod.Server.Api;

namespace Vedozurod.Server.Verification;

/// <summary>The per-player upload rate and the rules an upload's claim must meet before it is stored.</summary>
public sealed class UploadLimits(IOptions<VerificationOptions> options, TimeProvider time)
{
    private readonly WindowCounter _uploads = new(time, TimeSpan.FromMinutes(1));

    public UploadRules Rules { get; } = new(options.Value);

    /// <summary>Counts an upload of the player; false, with the time left in the minute, when they have made their share.</summary>
    public bool TryCount(string player, out TimeSpan retryAfter) =>
        _uploads.TryTake(player, Math.Max(1, options.Value.UploadsPerPlayerPerMinute), out retryAfter);
}
