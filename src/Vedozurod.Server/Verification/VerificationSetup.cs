/*
 * Registers the run check's options, stores, upload limits and queue as singletons. Both stores
 * take their dialect from the registered game store, which must be a SqlGameStore, or the cast
 * throws when the store is first resolved.
 */
using Microsoft.Extensions.Options;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Verification;

public static class VerificationSetup
{
    /// <summary>The run store on the game's database, the upload limits, and the queue with its workers.</summary>
    public static void AddRunVerification(this IServiceCollection services)
    {
        services.AddOptions<VerificationOptions>().BindConfiguration(VerificationOptions.Section);
        services.AddSingleton(sp => new RunStore(((SqlGameStore)sp.GetRequiredService<IGameStore>()).Dialect, sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<Hosting.FestivalDay>().Zone));
        services.AddSingleton(sp => new RunTicketStore(((SqlGameStore)sp.GetRequiredService<IGameStore>()).Dialect, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<UploadLimits>();
        services.AddSingleton<VerificationQueue>();
        // Hands the host the very instance that callers enqueue into; registering the type itself
        // here would start workers on a second queue.
        services.AddHostedService(sp => sp.GetRequiredService<VerificationQueue>());
    }
}
