using System.Collections.Concurrent;

namespace Vedozurod.Engine;

/// <summary>Work posted from any thread (server answers) and run on the main thread by the frame loop.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs what was queued before the call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain(DevLog log)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { log.Error($"Main-thread work failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
