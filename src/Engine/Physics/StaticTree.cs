using System.Numerics;

namespace CashCircuit.Engine;

/// <summary>
/// Bounding volume hierarchy over the static colliders (tracks hold thousands of barrier boxes).
/// Built top-down by splitting on the longest axis at the median; refitted in place when statics
/// move, rebuilt when they are added or removed.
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
    Node[] _nodes = new Node[16];
    int _nodeCount;
    Collider[] _items = Array.Empty<Collider>();
    int _itemCount;
    readonly int[] _stack = new int[128];

    public int Count => _itemCount;

    public void Build(List<Collider> colliders)
    {
        _itemCount = colliders.Count;
        if (_items.Length < _itemCount) _items = new Collider[Math.Max(_itemCount, 16) * 3 / 2];
        for (int i = 0; i < _itemCount; i++) _items[i] = colliders[i];
        Array.Clear(_items, _itemCount, _items.Length - _itemCount);
        _nodeCount = 0;
        if (_itemCount == 0) return;
        if (_nodes.Length < 2 * _itemCount) _nodes = new Node[2 * _itemCount + 1];
        BuildRange(0, _itemCount);
    }

    int BuildRange(int start, int count)
    {
        int index = _nodeCount++;
        var box = _items[start].pose.Bounds;
        var cmin = box.Center; var cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            var b = _items[i].pose.Bounds;
            box = box.Union(b);
            cmin = Vector3.Min(cmin, b.Center); cmax = Vector3.Max(cmax, b.Center);
        }
        if (count <= LeafSize)
        {
            _nodes[index] = new Node { Box = box, Left = -1, Right = -1, Start = start, Count = count };
            return index;
        }
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int mid = count / 2;
        var comparer = axis == 0 ? CompareX : axis == 1 ? CompareY : CompareZ;
        Array.Sort(_items, start, count, comparer);
        int left = BuildRange(start, mid);
        int right = BuildRange(start + mid, count - mid);
        _nodes[index] = new Node { Box = box, Left = left, Right = right, Start = start, Count = count };
        return index;
    }

    static readonly IComparer<Collider> CompareX = Comparer<Collider>.Create((a, b) => a.pose.Bounds.Center.X.CompareTo(b.pose.Bounds.Center.X));
    static readonly IComparer<Collider> CompareY = Comparer<Collider>.Create((a, b) => a.pose.Bounds.Center.Y.CompareTo(b.pose.Bounds.Center.Y));
    static readonly IComparer<Collider> CompareZ = Comparer<Collider>.Create((a, b) => a.pose.Bounds.Center.Z.CompareTo(b.pose.Bounds.Center.Z));

    /// <summary>Recomputes every node's box from the current collider poses (children come after parents).</summary>
    public void Refit()
    {
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref _nodes[i];
            if (n.Left < 0)
            {
                var box = _items[n.Start].pose.Bounds;
                for (int k = n.Start + 1; k < n.Start + n.Count; k++) box = box.Union(_items[k].pose.Bounds);
                n.Box = box;
            }
            else n.Box = _nodes[n.Left].Box.Union(_nodes[n.Right].Box);
        }
    }

    /// <summary>1/d per axis, with zero components made tiny so slab tests never compute 0 * infinity.</summary>
    internal static Vector3 SafeInverse(Vector3 d) => new(1f / Tiny(d.X), 1f / Tiny(d.Y), 1f / Tiny(d.Z));
    static float Tiny(float x) => MathF.Abs(x) < 1e-20f ? 1e-20f : x;

    /// <summary>Every static collider whose bounds touch <paramref name="box"/>.</summary>
    public void Query(in Bounds box, List<Collider> output)
    {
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
                    if (_items[k].pose.Bounds.Intersects(box)) output.Add(_items[k]);
            }
            else { stack[sp++] = n.Left; stack[sp++] = n.Right; }
        }
    }

    /// <summary>
    /// Visits leaves along a ray (boxes grown by <paramref name="inflate"/> for sphere casts), nearer boxes
    /// first; the visitor returns a new (shorter) max distance.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (_nodeCount == 0) return;
        var inv = SafeInverse(dir);
        int sp = 0;
        var stack = _stack;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            if (!n.Box.Expanded(inflate).RayHits(origin, inv, maxDistance, out _)) continue;
            if (n.Left < 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++) maxDistance = visitor.Visit(_items[k], maxDistance);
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
