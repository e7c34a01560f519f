/*
 * Holds the list heads that TimerManager picks by a tick's low 8 bits.
 */
namespace wexo;

/// <summary>The finest wheel: 256 slots of one millisecond each.</summary>
public sealed class Tvr
{
    public const int Size = 256;

    public QueueEntry[] Tv { get; } = CreateHeads(Size);

    public QueueEntry this[int index] => Tv[index];

    internal static QueueEntry[] CreateHeads(int n)
    {
        var heads = new QueueEntry[n];
        // A distinct head per slot keeps timers of different ticks apart.
        for (int i = 0; i < n; i++) heads[i] = new QueueEntry();
        return heads;
    }
}
