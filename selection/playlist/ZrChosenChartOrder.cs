namespace Zr.Selection;

/// <summary>
/// The charts chosen for a playlist, each at most once, in an explicit slot order: a new chart goes into the
/// slot freed most recently (and not filled again since), else after the last slot. So choosing A, B, C,
/// removing B and choosing D gives A, D, C. The order is kept here on purpose and never read from a map's
/// enumeration, which promises no order.
/// </summary>
public sealed class ZrChosenChartOrder<T> where T : class
{
    private readonly List<T?> slots = new();
    private readonly Stack<int> freed = new();
    private readonly Dictionary<T, int> slotOf = new(ReferenceEqualityComparer.Instance);

    public int Count => slotOf.Count;

    public bool Contains(T item) => slotOf.ContainsKey(item);

    /// <summary>False when the item is already chosen (nothing changes).</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (slotOf.ContainsKey(item)) return false;
        int slot;
        if (freed.Count > 0)
        {
            slot = freed.Pop();
            slots[slot] = item;
        }
        else
        {
            slot = slots.Count;
            slots.Add(item);
        }
        slotOf[item] = slot;
        return true;
    }

    /// <summary>False when the item was not chosen.</summary>
    public bool Remove(T item)
    {
        if (item is null || !slotOf.Remove(item, out var slot)) return false;
        slots[slot] = null;
        freed.Push(slot);
        return true;
    }

    public void Clear()
    {
        slots.Clear();
        freed.Clear();
        slotOf.Clear();
    }

    /// <summary>The chosen items in slot order.</summary>
    public List<T> InOrder()
    {
        var list = new List<T>(slotOf.Count);
        foreach (var s in slots)
            if (s is not null) list.Add(s);
        return list;
    }
}
