using Tavrin.Engine;

/// <summary>Growth of a cell pool once only its seed copy is left: one copy, or as many as exist.</summary>
public enum CellPoolInflation { INCREMENT = 0, DOUBLE = 1 }

/// <summary>
/// A stack of copies of one object template under a scene object named pool name + "Pool". The
/// stack always keeps one object (the seed the next copies are made from); a take that would
/// empty it grows the pool first. <see cref="objectsInUse"/> counts takes minus returns; a second
/// return of the same object still lowers it, but the object enters the stack once.
/// </summary>
public abstract class CellPool<TMarker> where TMarker : CellPoolMarker
{
    public readonly Stack<TMarker> availableObjStack = new();
    public GameObject? rootObj;
    public CellPoolInflation inflation;
    public string poolName = "";
    public int objectsInUse;

    /// <summary>Whether an object is switched off as it enters the stack.</summary>
    protected abstract bool SwitchOffWhenPooled { get; }

    protected CellPool(string poolName, ObjectTemplate? template, GameObject rootPoolObj, int initialCount, CellPoolInflation type)
    {
        if (template is null) return;
        this.poolName = poolName;
        inflation = type;
        rootObj = new GameObject(poolName + "Pool");
        rootObj.Transform.SetParent(rootPoolObj.Transform, false);
        var seed = template.Instantiate();
        var marker = seed.GetComponent<TMarker>() ?? seed.AddComponent<TMarker>();
        marker.poolName = poolName;
        Add(marker);
        Populate(Math.Max(initialCount, 1));
    }

    void Add(TMarker marker)
    {
        var go = marker.GameObject;
        if (SwitchOffWhenPooled) go.SetActive(false);
        go.Name = poolName;
        availableObjStack.Push(marker);
        marker.isPooled = true;
        go.Transform.SetParent(rootObj!.Transform, false);
    }

    void Populate(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(availableObjStack.Peek().GameObject);
            Add(copy.GetComponent<TMarker>()!);
        }
    }

    public GameObject? NextAvailableObject(bool autoActive)
    {
        if (availableObjStack.Count == 0) return null;   // a pool without a template
        if (availableObjStack.Count < 2)
        {
            int growth = inflation switch
            {
                CellPoolInflation.INCREMENT => 1,
                CellPoolInflation.DOUBLE => availableObjStack.Count + Math.Max(objectsInUse, 0),
                _ => 0,
            };
            if (growth <= 0) return null;
            Populate(growth);
        }
        var marker = availableObjStack.Pop();
        objectsInUse++;
        marker.isPooled = false;
        if (autoActive) marker.GameObject.SetActive(true);
        return marker.GameObject;
    }

    public void ReturnObjectToPool(TMarker marker)
    {
        if (marker.poolName != poolName)
        {
            Debug.LogErrorFormat("Trying to add object to incorrect pool {0} {1}", marker.poolName, poolName);
            return;
        }
        objectsInUse--;
        if (marker.isPooled) return;
        Add(marker);
    }
}
