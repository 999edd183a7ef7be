namespace Vedozurod.Engine;

/// <summary>Something that remembers where it sits in one registry list.</summary>
internal interface IListSlot
{
    int Slot { get; set; }
}

/// <summary>
/// Registry lists with O(1) removal: the last entry moves into the hole. Order is not kept. An item
/// in a second list keeps that slot elsewhere and names it through the accessors.
/// </summary>
internal static class SlotList
{
    public static bool Add<T>(List<T> list, T item) where T : class, IListSlot
        => Add(list, item, static x => x.Slot, static (x, slot) => x.Slot = slot);

    public static bool Remove<T>(List<T> list, T item) where T : class, IListSlot
        => Remove(list, item, static x => x.Slot, static (x, slot) => x.Slot = slot);

    public static bool Add<T>(List<T> list, T item, Func<T, int> slotOf, Action<T, int> setSlot) where T : class
    {
        if (slotOf(item) >= 0) return false;
        setSlot(item, list.Count);
        list.Add(item);
        return true;
    }

    public static bool Remove<T>(List<T> list, T item, Func<T, int> slotOf, Action<T, int> setSlot) where T : class
    {
        int i = slotOf(item);
        if (i < 0) return false;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        setSlot(moved, i);
        list.RemoveAt(last);
        setSlot(item, -1);
        return true;
    }
}
