using Tavrin.Engine;

/// <summary>The active-state helpers through which the spawn pools park and re-use instances.</summary>
public static class PoolManagerUtils
{
    /// <summary>Sets the object's own active flag (a destroyed object is left alone).</summary>
    public static void SetActive(GameObject? obj, bool state)
    {
        if (EngineObject.IsAlive(obj))
            obj.SetActive(state);
    }

    /// <summary>Whether the object takes part in the scene (it and all its ancestors are active).</summary>
    public static bool activeInHierarchy(GameObject? obj) => EngineObject.IsAlive(obj) && obj.ActiveInHierarchy;
}
