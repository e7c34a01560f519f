using Tavrin.Engine;

/// <summary>What a loop-scroll list tells a cell when it shows data index idx.</summary>
public abstract class LoopScrollDataSource
{
    public abstract void ProvideData(Transform transform, int idx);
}

/// <summary>Sends "ScrollCellIndex" with the index to the cell's components (the default; one shared instance).</summary>
public sealed class LoopScrollSendIndexSource : LoopScrollDataSource
{
    public static readonly LoopScrollSendIndexSource Instance = new();

    LoopScrollSendIndexSource() { }

    public override void ProvideData(Transform transform, int idx) => transform.GameObject.SendMessage("ScrollCellIndex", idx);
}

/// <summary>Sends "ScrollCellContent" with element idx of an array to the cell's components.</summary>
public sealed class LoopScrollArraySource<T> : LoopScrollDataSource
{
    readonly T[] _objectsToFill;

    public LoopScrollArraySource(T[] objectsToFill) { _objectsToFill = objectsToFill; }

    public override void ProvideData(Transform transform, int idx) => transform.GameObject.SendMessage("ScrollCellContent", _objectsToFill[idx]);
}
