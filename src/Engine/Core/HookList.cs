namespace CashCircuit.Engine;

/// <summary>
/// A list of hook receivers that may be changed while it is being walked: removals leave a
/// hole that is compacted after the walk, additions are seen from the next walk on.
/// </summary>
internal sealed class HookList<T> where T : class
{
    readonly List<T?> _items = new();
    readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);
    int _walking;
    bool _holes;

    public int Count => _index.Count;

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out var i)) return;
        _items[i] = null;
        _holes = true;
        if (_walking == 0) Compact();
    }

    public void ForEach(Action<T> action, Action<T, Exception> onError)
    {
        _walking++;
        try
        {
            int n = _items.Count; // items added during the walk wait for the next one
            for (int i = 0; i < n; i++)
            {
                var item = _items[i];
                if (item is null) continue;
                try { action(item); }
                catch (Exception e) { onError(item, e); }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes) Compact();
        }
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
