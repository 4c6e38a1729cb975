namespace Engine;

/// <summary>What an <see cref="OrderedRegistry{T}"/> keeps on each member: where it sits.</summary>
internal interface IRegistryMember
{
    int RegistrySlot { get; set; }
    bool RegistryPending { get; set; }
    bool IsRegistered { get; set; }
}

/// <summary>
/// A set kept in a fixed order (draw order, query order) whose members come and go every frame:
/// adding and removing are O(1) (a removal leaves a hole, an addition waits aside), and the list
/// is put back in order, in one linear merge, only when it is next read after a change. Nothing is
/// sorted but the few that were added since. Main thread only.
/// </summary>
internal sealed class OrderedRegistry<T>(Comparison<T> order) where T : class, IRegistryMember
{
    private List<T?> _items = new(64);
    private List<T?> _back = new(64);
    private readonly List<T> _pending = new();
    private int _holes;

    public void Add(T item)
    {
        if (item.IsRegistered) return;
        item.IsRegistered = true;
        if (item.RegistrySlot >= 0 || item.RegistryPending) return;
        item.RegistryPending = true;
        _pending.Add(item);
    }

    public void Remove(T item)
    {
        if (!item.IsRegistered) return;
        item.IsRegistered = false;
        Vacate(item);
    }

    /// <summary>The member's place in the order changed (its sorting key did).</summary>
    public void Reorder(T item)
    {
        if (!item.IsRegistered || item.RegistryPending) return;
        Vacate(item);
        item.RegistryPending = true;
        _pending.Add(item);
    }

    private void Vacate(T item)
    {
        var slot = item.RegistrySlot;
        if (slot < 0) return;
        _items[slot] = null;
        item.RegistrySlot = -1;
        _holes++;
    }

    /// <summary>The members in order. Null entries stand for members removed while the list is
    /// being walked; skip them.</summary>
    public List<T?> Ordered
    {
        get
        {
            if (_pending.Count > 0 || _holes > 0) Settle();
            return _items;
        }
    }

    public void Clear()
    {
        foreach (var item in _items)
            if (item is not null) Forget(item);
        foreach (var item in _pending) Forget(item);
        _items.Clear();
        _pending.Clear();
        _holes = 0;
    }

    private static void Forget(T item)
    {
        item.RegistrySlot = -1;
        item.RegistryPending = false;
        item.IsRegistered = false;
    }

    private void Settle()
    {
        // Keep only those still registered among the waiting ones, then merge both ordered runs.
        var w = 0;
        for (var r = 0; r < _pending.Count; r++)
        {
            var p = _pending[r];
            p.RegistryPending = false;
            if (p.IsRegistered && p.RegistrySlot < 0) _pending[w++] = p;
        }
        _pending.RemoveRange(w, _pending.Count - w);
        if (_pending.Count > 1) _pending.Sort(order);

        _back.Clear();
        int i = 0, j = 0;
        while (true)
        {
            while (i < _items.Count && _items[i] is null) i++;
            var a = i < _items.Count ? _items[i] : null;
            var b = j < _pending.Count ? _pending[j] : null;
            if (a is null && b is null) break;
            T next;
            if (b is null || (a is not null && order(a, b) <= 0)) { next = a!; i++; }
            else { next = b; j++; }
            next.RegistrySlot = _back.Count;
            _back.Add(next);
        }
        _pending.Clear();
        _holes = 0;
        (_items, _back) = (_back, _items);
        _back.Clear();
    }
}
