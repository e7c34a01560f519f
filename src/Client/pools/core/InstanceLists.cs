using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>
/// Membership tests and removal on the pools' instance lists by reference. The lists' default
/// comparison goes through the engine objects' equality (which treats destroyed objects as null)
/// and costs several times as much per entry; pools compare their own handles only.
/// </summary>
internal static class InstanceLists
{
    public static int IndexOf(List<Transform> list, Transform? item)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item))
                return i;
        return -1;
    }

    public static bool Contains(List<Transform> list, Transform? item) => IndexOf(list, item) >= 0;

    public static bool Remove(List<Transform> list, Transform? item)
    {
        int i = IndexOf(list, item);
        if (i < 0)
            return false;
        list.RemoveAt(i);
        return true;
    }
}
