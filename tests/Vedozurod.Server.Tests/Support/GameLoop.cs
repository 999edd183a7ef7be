using System.Collections.Concurrent;
using Vedozurod.Backend;

namespace Vedozurod.Server.Tests.Support;

/// <summary>
/// Stands in for the game's frame loop queue: the client posts here, and the test drains the queue
/// on its own thread, checking that every callback arrives once, later, through the queue.
/// </summary>
public sealed class GameLoop
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posts = new(0);
    private int _posted;
    private bool _draining;

    public List<(BackendLogKind Kind, string Text)> Log { get; } = [];

    public int Posted => Volatile.Read(ref _posted);

    public void Post(Action action)
    {
        Interlocked.Increment(ref _posted);
        _queue.Enqueue(action);
        _posts.Release();
    }

    /// <summary>Starts one operation and drains the queue until its callback has run; checks it ran once, through the queue.</summary>
    public async Task<T> Call<T>(Action<Action<T>> start, int timeoutMs = 15000)
    {
        var answers = new List<T>();
        var before = Posted;
        var starting = true;
        start(v =>
        {
            Assert.False(starting, "callback ran inside the call");
            Assert.True(_draining, "callback ran outside the game loop");
            answers.Add(v);
        });
        starting = false;
        await DrainUntil(() => answers.Count > 0, timeoutMs);
        // A second post for the same operation would also show in the next call's count.
        Drain();
        Assert.Single(answers);
        Assert.Equal(1, Posted - before);
        return answers[0];
    }

    /// <summary>Starts one operation that must never answer; waits until its request has ended (it posts its log lines) and checks no callback came.</summary>
    public async Task CallExpectingNoAnswer(Action<Action> start, int timeoutMs = 15000)
    {
        var answered = 0;
        var before = Posted;
        start(() => answered++);
        await DrainUntil(() => Posted > before, timeoutMs);
        await Task.Delay(20);
        Drain();
        Assert.Equal(0, answered);
        Assert.Equal(1, Posted - before);
    }

    public void Drain()
    {
        _draining = true;
        try
        {
            while (_queue.TryDequeue(out var action))
            {
                action();
            }
        }
        finally
        {
            _draining = false;
        }
    }

    private async Task DrainUntil(Func<bool> done, int timeoutMs)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Drain();
            if (done())
            {
                return;
            }
            var left = deadline - Environment.TickCount64;
            Assert.True(left > 0 && await _posts.WaitAsync(TimeSpan.FromMilliseconds(left)), "no answer in time");
        }
    }
}
