namespace Vedozurod.Server.Hosting;

/// <summary>
/// The lifetime of a server hosted inside another program: it leaves the process's signals (Ctrl+C,
/// a stop from the system) to that program, which stops the server when it ends itself. The console
/// lifetime would take those signals, cancel the process's exit and stop nothing.
/// </summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
