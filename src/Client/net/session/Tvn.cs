namespace wexo;

/// <summary>One of the coarser wheels: 64 slots.</summary>
public sealed class Tvn
{
    public const int Size = 64;

    public QueueEntry[] Tv { get; } = Tvr.CreateHeads(Size);

    public QueueEntry this[int index] => Tv[index];
}
