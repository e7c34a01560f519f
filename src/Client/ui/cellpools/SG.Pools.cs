using Tavrin.Engine;

namespace SG;

public enum PoolInflationType { INCREMENT = 0, DOUBLE = 1 }

/// <summary>The marker of a cell in a hall pool.</summary>
public sealed class PoolObject : CellPoolMarker { }

/// <summary>A hall cell pool; objects stay switched on as they enter it.</summary>
public sealed class Pool : CellPool<PoolObject>
{
    public Pool(string poolName, ObjectTemplate? template, GameObject rootPoolObj, int initialCount, PoolInflationType type)
        : base(poolName, template, rootPoolObj, initialCount, (CellPoolInflation)type) { }

    protected override bool SwitchOffWhenPooled => false;
}
