using Tavrin.Engine;

/// <summary>The marker every pooled cell carries: the pool it belongs to and whether it sits in it now.</summary>
public abstract class CellPoolMarker : Behaviour
{
    public string poolName = "";
    public bool isPooled;
}
