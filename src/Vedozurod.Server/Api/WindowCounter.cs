using System.Collections.Concurrent;

namespace Vedozurod.Server.Api;

/// <summary>
/// Counts per key in fixed windows and tells how long until the key's window ends, so a refusal can give
/// the real remaining time. Keys whose window is over are swept now and then.
/// </summary>
public sealed class WindowCounter(TimeProvider time, TimeSpan window)
{
    private const int SweepAbove = 50_000;

    private sealed class Slot
    {
        public long Start;
        public long Count;
    }

    private readonly ConcurrentDictionary<string, Slot> _slots = new();
    private readonly long _window = Math.Max(1, window.Ticks);
    // Kept by hand: the dictionary's own count takes every one of its locks.
    private int _count;

    /// <summary>True when the key has already reached <paramref name="limit"/> in its window; then <paramref name="retryAfter"/> is the time left.</summary>
    public bool IsOver(string key, long limit, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (!_slots.TryGetValue(key, out var slot))
        {
            return false;
        }
        var now = time.GetUtcNow().UtcTicks;
        lock (slot)
        {
            if (now - slot.Start >= _window || slot.Count < limit)
            {
                return false;
            }
            retryAfter = TimeSpan.FromTicks(slot.Start + _window - now);
            return true;
        }
    }

    public void Add(string key, long amount = 1)
    {
        var now = time.GetUtcNow().UtcTicks;
        var slot = SlotOf(key, now);
        lock (slot)
        {
            Roll(slot, now);
            slot.Count += amount;
        }
    }

    /// <summary>Counts one when the key is under the limit; false (with the time left) when it is not.</summary>
    public bool TryTake(string key, long limit, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow().UtcTicks;
        var slot = SlotOf(key, now);
        lock (slot)
        {
            Roll(slot, now);
            if (slot.Count >= limit)
            {
                retryAfter = TimeSpan.FromTicks(slot.Start + _window - now);
                return false;
            }
            slot.Count++;
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    // A key whose window is over starts a new one from now. Called under the slot's lock.
    private void Roll(Slot slot, long now)
    {
        if (now - slot.Start >= _window)
        {
            slot.Start = now;
            slot.Count = 0;
        }
    }

    private Slot SlotOf(string key, long now)
    {
        if (_slots.TryGetValue(key, out var slot))
        {
            return slot;
        }
        if (Volatile.Read(ref _count) > SweepAbove)
        {
            Sweep(now);
        }
        slot = new Slot { Start = now };
        if (_slots.TryAdd(key, slot))
        {
            Interlocked.Increment(ref _count);
            return slot;
        }
        return _slots.GetOrAdd(key, slot);
    }

    private void Sweep(long now)
    {
        foreach (var (key, slot) in _slots)
        {
            if (now - Volatile.Read(ref slot.Start) >= _window && _slots.TryRemove(key, out _))
            {
                Interlocked.Decrement(ref _count);
            }
        }
    }
}
