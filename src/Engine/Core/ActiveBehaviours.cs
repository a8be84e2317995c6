namespace CashCircuit.Engine;

internal interface IActiveBehaviourSet
{
    void Hooked(Behaviour b);
    void Unhooked(Behaviour b);
}

/// <summary>
/// The active, enabled behaviours of one type, kept up to date by the world as they are enabled,
/// disabled, activated and destroyed, so a reader every frame (the renderer) walks only them
/// instead of every object. From <see cref="World.Active{T}"/>; the order is the order they were
/// enabled in.
/// </summary>
public sealed class ActiveBehaviours<T> : IActiveBehaviourSet where T : class
{
    readonly List<T?> _items = new();
    readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);
    bool _holes;

    public int Count => _index.Count;

    public T this[int index] => Items[index];

    /// <summary>Walks the behaviours without allocating; the set must not change during the walk.</summary>
    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    // List<T?> and List<T> are one type at run time for reference types.
    List<T> Items
    {
        get
        {
            if (_holes) Compact();
            return _items!;
        }
    }

    void IActiveBehaviourSet.Hooked(Behaviour b)
    {
        if (b is not T t || _index.ContainsKey(t)) return;
        _index[t] = _items.Count;
        _items.Add(t);
    }

    void IActiveBehaviourSet.Unhooked(Behaviour b)
    {
        if (b is not T t || !_index.Remove(t, out var i)) return;
        // A hole now, compacted on the next read: a scene unload removes thousands at once.
        _items[i] = null;
        _holes = true;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            _items[w] = item;
            _index[item] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = false;
    }
}
