using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Bounding volume hierarchy over the static colliders (tracks hold thousands of barrier boxes).
/// Built top-down by splitting on the longest axis at the median (found by selection, so a build is
/// O(n log n)); refitted in place when statics move. Statics switched on later wait in a short loose
/// list and removed ones leave a hole, so toggling a gate does not rebuild the whole tree; it is
/// rebuilt once enough of either has piled up.
/// </summary>
internal sealed class StaticTree
{
    struct Node
    {
        public Bounds Box;
        public int Left, Right;   // children, or -1 for a leaf
        public int Start, Count;  // leaf range in _items
    }

    const int LeafSize = 4;
    const int MaxLoose = 32;
    Node[] _nodes = new Node[16];
    int _nodeCount;
    Collider?[] _items = Array.Empty<Collider?>();
    Bounds[] _boxes = Array.Empty<Bounds>();
    Vector3[] _centers = Array.Empty<Vector3>();
    int _itemCount;
    int _holes;
    readonly List<Collider> _loose = new();
    readonly int[] _stack = new int[128];

    /// <summary>True when adds and removes since the last build make a rebuild worth it.</summary>
    public bool NeedsRebuild => _loose.Count > MaxLoose || _holes > Math.Max(16, _itemCount / 4);

    public void Build(List<Collider> colliders)
    {
        foreach (var c in _loose) c.treeSlot = -1;
        _loose.Clear();
        _holes = 0;
        _itemCount = colliders.Count;
        if (_items.Length < _itemCount)
        {
            int size = Math.Max(_itemCount, 16) * 3 / 2;
            _items = new Collider?[size]; _boxes = new Bounds[size]; _centers = new Vector3[size];
        }
        for (int i = 0; i < _itemCount; i++)
        {
            var c = colliders[i];
            _items[i] = c;
            _boxes[i] = c.pose.Bounds;
            _centers[i] = _boxes[i].Center;
        }
        Array.Clear(_items, _itemCount, _items.Length - _itemCount);
        _nodeCount = 0;
        if (_itemCount > 0)
        {
            if (_nodes.Length < 2 * _itemCount) _nodes = new Node[2 * _itemCount + 1];
            BuildRange(0, _itemCount);
        }
        for (int i = 0; i < _itemCount; i++) _items[i]!.treeSlot = i;
    }

    /// <summary>A static switched on after the build: searched linearly until the next build.</summary>
    public void Add(Collider c)
    {
        c.treeSlot = -2 - _loose.Count;
        _loose.Add(c);
    }

    public void Remove(Collider c)
    {
        int slot = c.treeSlot;
        c.treeSlot = -1;
        if (slot >= 0 && slot < _itemCount && _items[slot] == c)
        {
            _items[slot] = null;
            _holes++;
        }
        else if (slot <= -2)
        {
            int i = -2 - slot;
            if (i < _loose.Count && _loose[i] == c)
            {
                var last = _loose[^1];
                _loose[i] = last;
                last.treeSlot = -2 - i;
                _loose.RemoveAt(_loose.Count - 1);
            }
        }
    }

    int BuildRange(int start, int count)
    {
        int index = _nodeCount++;
        var box = _boxes[start];
        var cmin = _centers[start]; var cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            box = box.Union(_boxes[i]);
            cmin = Vector3.Min(cmin, _centers[i]); cmax = Vector3.Max(cmax, _centers[i]);
        }
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Box = box, Left = -1, Right = -1, Start = start, Count = count };
            return index;
        }
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int mid = count / 2;
        Select(start, start + count - 1, start + mid, axis);
        int left = BuildRange(start, mid);
        int right = BuildRange(start + mid, count - mid);
        _nodes[index] = new Node { Box = box, Left = left, Right = right, Start = start, Count = count };
        return index;
    }

    static float Key(Vector3 c, int axis) => axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;

    /// <summary>Reorders [lo, hi] so the item at k has its final sorted place along the axis (quickselect).</summary>
    void Select(int lo, int hi, int k, int axis)
    {
        while (lo < hi)
        {
            float pivot = Key(_centers[(lo + hi) >> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(_centers[i], axis) < pivot) i++;
                while (Key(_centers[j], axis) > pivot) j--;
                if (i <= j) { Swap(i, j); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    void Swap(int a, int b)
    {
        (_items[a], _items[b]) = (_items[b], _items[a]);
        (_boxes[a], _boxes[b]) = (_boxes[b], _boxes[a]);
        (_centers[a], _centers[b]) = (_centers[b], _centers[a]);
    }

    /// <summary>Recomputes every node's box from the current collider poses (children come after parents).</summary>
    public void Refit()
    {
        for (int i = 0; i < _itemCount; i++) if (_items[i] is { } c) _boxes[i] = c.pose.Bounds;
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref _nodes[i];
            if (n.Left < 0)
            {
                var box = new Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
                for (int k = n.Start; k < n.Start + n.Count; k++) if (_items[k] != null) box = box.Union(_boxes[k]);
                n.Box = box;
            }
            else n.Box = _nodes[n.Left].Box.Union(_nodes[n.Right].Box);
        }
    }

    /// <summary>Every static collider whose bounds touch <paramref name="box"/>.</summary>
    public void Query(in Bounds box, List<Collider> output)
    {
        foreach (var c in _loose) if (c.pose.Bounds.Intersects(box)) output.Add(c);
        if (_nodeCount == 0) return;
        int sp = 0;
        var stack = _stack;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            if (!n.Box.Intersects(box)) continue;
            if (n.Left < 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++)
                    if (_items[k] is { } c && _boxes[k].Intersects(box)) output.Add(c);
            }
            else { stack[sp++] = n.Left; stack[sp++] = n.Right; }
        }
    }

    /// <summary>1/d per axis, with zero components made tiny so slab tests never compute 0 * infinity.</summary>
    internal static Vector3 SafeInverse(Vector3 d) => new(1f / Tiny(d.X), 1f / Tiny(d.Y), 1f / Tiny(d.Z));
    static float Tiny(float x) => MathF.Abs(x) < 1e-20f ? 1e-20f : x;

    /// <summary>
    /// Visits statics along a ray (boxes grown by <paramref name="inflate"/> for sphere casts), nearer boxes
    /// first; the visitor returns a new (shorter) max distance.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var inv = SafeInverse(dir);
        foreach (var c in _loose)
            if (c.pose.Bounds.Expanded(inflate).RayHits(origin, inv, maxDistance, out _)) maxDistance = visitor.Visit(c, maxDistance);
        if (_nodeCount == 0) return;
        int sp = 0;
        var stack = _stack;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            if (!n.Box.Expanded(inflate).RayHits(origin, inv, maxDistance, out _)) continue;
            if (n.Left < 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++)
                    if (_items[k] is { } c) maxDistance = visitor.Visit(c, maxDistance);
                continue;
            }
            bool hl = _nodes[n.Left].Box.Expanded(inflate).RayHits(origin, inv, maxDistance, out float tl);
            bool hr = _nodes[n.Right].Box.Expanded(inflate).RayHits(origin, inv, maxDistance, out float tr);
            if (hl && hr)
            {
                // Push the far child first so the near one is visited first.
                if (tl <= tr) { stack[sp++] = n.Right; stack[sp++] = n.Left; }
                else { stack[sp++] = n.Left; stack[sp++] = n.Right; }
            }
            else if (hl) stack[sp++] = n.Left;
            else if (hr) stack[sp++] = n.Right;
        }
    }
}

/// <summary>Receives colliders along a ray; returns the distance beyond which nothing more is wanted.</summary>
internal interface IRayVisitor
{
    float Visit(Collider c, float maxDistance);
}
