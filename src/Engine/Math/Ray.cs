/*
 * Pairs an origin with a direction that the constructor and setter normalize, so GetPoint's
 * distance is a true length along the ray.
 */
namespace Tavrin.Engine;

/// <summary>A half-line: origin and a normalised direction.</summary>
public struct Ray
{
    /// <summary>
    /// Stays zero in a default Ray, where GetPoint returns Origin.
    /// </summary>
    private Vector3 direction;

    public Vector3 Origin;
    public Vector3 Direction { readonly get => direction; set => direction = value.Normalized; }

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; this.direction = direction.Normalized; }

    public readonly Vector3 GetPoint(float distance) => Origin + direction * distance;
    public override readonly string ToString() => $"Origin: {Origin}, Dir: {direction}";
}
