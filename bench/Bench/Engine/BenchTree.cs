using Tavrin.Engine;

namespace Tavrin.Bench.Engine;

/// <summary>The 20-node object tree the object-copy benchmarks work on: a root, 4 branches and 15 leaves under them.</summary>
internal static class BenchTree
{
    /// <summary>
    /// Builds the tree; every node gets a <typeparamref name="T"/>, filled by <paramref name="fill"/>
    /// with (component, root, node built before it or null for the root, node index).
    /// </summary>
    public static GameObject Build<T>(Action<T, GameObject, GameObject?, int> fill) where T : Component
    {
        var root = new GameObject("root");
        fill(root.AddComponent<T>(), root, null, 0);
        var nodes = new List<GameObject> { root };
        for (int b = 0; b < 4; b++)
        {
            var branch = new GameObject("branch" + b);
            branch.Transform.SetParent(root.Transform, false);
            nodes.Add(branch);
            for (int l = 0; l < (b == 0 ? 3 : 4); l++)
            {
                var leaf = new GameObject("leaf" + l);
                leaf.Transform.SetParent(branch.Transform, false);
                nodes.Add(leaf);
            }
        }
        for (int i = 1; i < nodes.Count; i++)
            fill(nodes[i].AddComponent<T>(), root, nodes[i - 1], i);
        return root;
    }
}
