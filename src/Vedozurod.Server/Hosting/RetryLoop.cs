namespace Vedozurod.Server.Hosting;

/// <summary>
/// A background service's work, one turn after another until it is stopped. A turn that fails is reported and the
/// next waits a moment, so a database that is away is asked again without spinning; being stopped ends the loop quietly.
/// </summary>
public static class RetryLoop
{
    public static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);

    public static async Task RunAsync(Func<CancellationToken, Task> turn, Action<Exception> failed, TimeProvider time, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await turn(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                failed(e);
                try
                {
                    await Task.Delay(Pause, time, ct);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }
}
