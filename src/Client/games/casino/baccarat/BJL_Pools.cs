using Tavrin.Engine;

namespace SG_BJL;

public enum PoolInflationType { INCREMENT = 0, DOUBLE = 1 }

/// <summary>The marker of a cell in a baccarat pool.</summary>
public sealed class PoolObject : CellPoolMarker { }

/// <summary>A baccarat cell pool; objects are switched off as they enter it.</summary>
public sealed class Pool : CellPool<PoolObject>
{
    public Pool(string poolName, ObjectTemplate? template, GameObject rootPoolObj, int initialCount, PoolInflationType type)
        : base(poolName, template, rootPoolObj, initialCount, (CellPoolInflation)type) { }

    protected override bool SwitchOffWhenPooled => true;
}
