/*
 * Reports the game store as healthy only when its ping returns true, turning expected database
 * failures into an unhealthy result.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Hosting;

public sealed class StoreHealthCheck(IGameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        try
        {
            return await store.PingAsync(ct) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("database answered oddly");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            // Exceptions outside the filter, cancellation among them, pass on to the caller.
            return HealthCheckResult.Unhealthy("database unreachable");
        }
    }
}
