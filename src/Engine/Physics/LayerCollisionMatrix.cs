/*
 * Keeps one 32-bit mask per layer, where a set bit turns off contacts with that layer. Writes set
 * both directions, so a lookup reads a single row.
 */
namespace Tavrin.Engine;

/// <summary>Which pairs of layers (0..31) make contacts; every pair does until told otherwise.</summary>
internal sealed class LayerCollisionMatrix
{
    private readonly uint[] ignore = new uint[32];

    public void IgnoreLayerCollision(int a, int b, bool ignoreIt)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        if (ignoreIt) { ignore[a] |= 1u << b; ignore[b] |= 1u << a; }
        else { ignore[a] &= ~(1u << b); ignore[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        return (ignore[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// Unlike the other methods it skips Check, so callers must pass 0..31: shifts use five bits,
    /// and b = 33 would read bit 1.
    /// </summary>
    public bool Collide(int a, int b) => (ignore[a] & (1u << b)) == 0;

    private static void Check(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "a layer is a number from 0 to 31");
    }
}
