namespace Vedozurod.Engine;

/// <summary>Something that remembers where it sits in one registry list.</summary>
internal interface IListSlot
{
    int Slot { get; set; }
}

/// <summary>Registry lists with O(1) removal: the last entry moves into the hole. Order is not kept.</summary>
internal static class SlotList
{
    public static bool Add<T>(List<T> list, T item) where T : class, IListSlot
    {
        if (item.Slot >= 0) return false;
        item.Slot = list.Count;
        list.Add(item);
        return true;
    }

    public static bool Remove<T>(List<T> list, T item) where T : class, IListSlot
    {
        int i = item.Slot;
        if (i < 0) return false;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.Slot = i;
        list.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}
