using Tavrin.Engine;

/// <summary>
/// A region of a model whose vertices cost more (positive relevance, kept longer) or less
/// (negative, removed earlier) to collapse. It is a sphere of diameter 1 placed, turned and
/// scaled by <see cref="Position"/>, <see cref="Rotation"/> and <see cref="Scale"/> in world
/// space, so scaling it unevenly makes an ellipsoid.
/// </summary>
[Serializable]
public sealed class RelevanceSphere
{
    public Vector3 Position = Vector3.Zero;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public float Relevance;
    /// <summary>Shown unfolded in editing tools; nothing else reads it.</summary>
    public bool Expanded;

    /// <summary>One unit above <paramref name="target"/>, turned like it, unscaled, with the given relevance.</summary>
    public void SetDefault(Transform target, float fRelevance)
    {
        ArgumentNullException.ThrowIfNull(target);
        Expanded = true;
        Position = target.Position + Vector3.Up;
        Rotation = target.Rotation;
        Scale = Vector3.One;
        Relevance = fRelevance;
    }

    /// <summary>The sphere's placement: translation, rotation and scale.</summary>
    public Matrix4x4 Transformation => Matrix4x4.TRS(Position, Rotation, Scale);

    public bool Contains(Vector3 worldPoint) => Contains(Transformation, worldPoint);

    /// <summary>True when <paramref name="worldPoint"/>, carried into the sphere's own space, lies within 0.5 of its centre.</summary>
    public static bool Contains(Matrix4x4 transformation, Vector3 worldPoint) =>
        transformation.Inverse.MultiplyPoint3x4(worldPoint).Magnitude <= 0.5f;
}
