namespace Tavrin.Engine;

/// <summary>
/// A bounding-volume tree over item boxes for queries: built by splitting at the median along the
/// widest spread of centres (leaves of up to four items), refitted in place when items move and
/// rebuilt when items come or go. Nodes are stored parents-first, so a back-to-front pass refits.
/// Queries walk it with a small stack and no allocation.
/// </summary>
internal sealed class AabbTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min, Max;
        /// <summary>Leaf: first item; inner: index of the left child (the right one follows its subtree).</summary>
        public int Start;
        /// <summary>Leaf: item count; inner: 0.</summary>
        public int Count;
        public int Right;
    }

    private Node[] nodes = new Node[16];
    private int nodeCount;
    private int[] items = Array.Empty<int>();
    private int itemCount;
    private Vector3[] centres = Array.Empty<Vector3>();

    public int ItemCount => itemCount;

    /// <summary>Builds the tree over items 0..count-1 whose boxes are given.</summary>
    public void Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, int count)
    {
        itemCount = count;
        if (items.Length < count) { items = new int[Math.Max(count, items.Length * 2)]; centres = new Vector3[items.Length]; }
        for (int i = 0; i < count; i++) { items[i] = i; centres[i] = (mins[i] + maxs[i]) * 0.5f; }
        nodeCount = 0;
        if (count == 0) return;
        BuildNode(mins, maxs, 0, count);
    }

    private int BuildNode(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs, int start, int count)
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int index = nodeCount++;
        Vector3 mn = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), mx = -mn;
        Vector3 cmn = mn, cmx = mx;
        for (int i = start; i < start + count; i++)
        {
            int it = items[i];
            mn = Vector3.Min(mn, mins[it]);
            mx = Vector3.Max(mx, maxs[it]);
            cmn = Vector3.Min(cmn, centres[it]);
            cmx = Vector3.Max(cmx, centres[it]);
        }
        nodes[index].Min = mn;
        nodes[index].Max = mx;
        if (count <= LeafSize)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        var spread = cmx - cmn;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        var span = items.AsSpan(start, count);
        var c = centres;
        span.Sort((x, y) => { int r = c[x][axis].CompareTo(c[y][axis]); return r != 0 ? r : x.CompareTo(y); });
        int half = count / 2;
        nodes[index].Count = 0;
        int left = BuildNode(mins, maxs, start, half);
        int right = BuildNode(mins, maxs, start + half, count - half);
        nodes[index].Start = left;
        nodes[index].Right = right;
        return index;
    }

    /// <summary>Recomputes every node's box from the items' current boxes (same items as at the last build).</summary>
    public void Refit(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        for (int n = nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref nodes[n];
            if (node.Count > 0)
            {
                Vector3 mn = mins[items[node.Start]], mx = maxs[items[node.Start]];
                for (int i = node.Start + 1; i < node.Start + node.Count; i++)
                {
                    mn = Vector3.Min(mn, mins[items[i]]);
                    mx = Vector3.Max(mx, maxs[items[i]]);
                }
                node.Min = mn;
                node.Max = mx;
            }
            else
            {
                node.Min = Vector3.Min(nodes[node.Start].Min, nodes[node.Right].Min);
                node.Max = Vector3.Max(nodes[node.Start].Max, nodes[node.Right].Max);
            }
        }
    }

    /// <summary>A visitor of candidate items; returning a smaller max distance prunes the rest of a ray walk.</summary>
    public interface IRayVisitor
    {
        /// <summary>Tests item <paramref name="item"/>; returns the new upper bound of distances still of interest.</summary>
        float Visit(int item, float maxDistance);
    }

    public interface IBoxVisitor
    {
        void Visit(int item);
    }

    /// <summary>Visits the items whose boxes, grown by <paramref name="inflate"/>, the ray meets before <paramref name="maxDistance"/>.</summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (nodeCount == 0) return;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var grow = new Vector3(inflate, inflate, inflate);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            if (!RayBox(origin, inv, node.Min - grow, node.Max + grow, maxDistance)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) maxDistance = visitor.Visit(items[i], maxDistance);
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = node.Right;
                stack[sp++] = node.Start;
            }
        }
    }

    /// <summary>Visits the items whose boxes overlap the given box.</summary>
    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBoxVisitor
    {
        if (nodeCount == 0) return;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++) visitor.Visit(items[i]);
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = node.Right;
                stack[sp++] = node.Start;
            }
        }
    }

    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 mn, Vector3 mx, float maxT)
    {
        float t1 = (mn.X - o.X) * inv.X, t2 = (mx.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (mn.Y - o.Y) * inv.Y; t2 = (mx.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (mn.Z - o.Z) * inv.Z; t2 = (mx.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from 0 * infinity (a ray in a box face plane) counts as a hit: the exact test decides.
        if (float.IsNaN(tmin) || float.IsNaN(tmax)) return true;
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxT;
    }
}
