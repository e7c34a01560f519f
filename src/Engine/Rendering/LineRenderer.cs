/*
 * Setters only store values here; geometry is made in Submit, which moves the points to world
 * space in a scratch buffer, places two vertices at each point and joins neighbouring pairs with
 * two triangles. The finished batch then goes to the pass that asked for it. Bounds and
 * SortPosition are worked out from the same stored points on every read, so they need no earlier
 * Submit.
 */
namespace Tavrin.Engine;

/// <summary>
/// Draws a line through its positions as a ribbon that faces the camera: width and colour run
/// from the start values at the first point to the end values at the last. Positions are world
/// points with <see cref="UseWorldSpace"/>, else points of the object's local space. The
/// ribbon is rebuilt for each camera that draws it (it turns to face each one).
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Storage that may be longer than the line: only the first positionCount entries belong to it.
    /// </summary>
    [SerializeField] private Vector3[] positions = [];
    [SerializeField] private int positionCount;
    [SerializeField] private bool useWorldSpace = true;
    [SerializeField] private bool loop;
    [SerializeField] private float startWidth = 0.1f;
    [SerializeField] private float endWidth = 0.1f;
    [SerializeField] private float widthMultiplier = 1f;
    [SerializeField] private Color startColor = Color.White;
    [SerializeField] private Color endColor = Color.White;
    /// <summary>
    /// One batch per camera, since the ribbon's vertices depend on where that camera stands. The
    /// weak keys do not keep a camera alive.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, DrawBatch> _batches = new();
    private DrawBatch? _overlayBatch;
    private Vector3[] _world = [];

    public int PositionCount
    {
        get => positionCount;
        set
        {
            if (value < 0 || value > 1_000_000) throw new ArgumentOutOfRangeException(nameof(PositionCount), "a line has 0 to 1,000,000 positions");
            // The array grows but never shrinks, so going from 5 positions to 2 and back to 5
            // brings the old last three back.
            if (positions.Length < value) Array.Resize(ref positions, value);
            positionCount = value;
        }
    }

    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float StartWidth { get => startWidth; set => startWidth = Finite(value); }
    public float EndWidth { get => endWidth; set => endWidth = Finite(value); }
    public float WidthMultiplier { get => widthMultiplier; set => widthMultiplier = Finite(value); }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {positionCount} positions, not a position {index}");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)positionCount ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index), $"the line has {positionCount} positions, not a position {index}");

    /// <summary>Sets the positions (and their count) from an array.</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Must come before the copy: it rejects an oversized array and grows the storage so that
        // the points fit.
        PositionCount = points.Length;
        points.CopyTo(positions, 0);
    }

    /// <summary>Copies the positions into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, positionCount);
        Array.Copy(positions, into, n);
        return n;
    }

    public override Bounds Bounds
    {
        get
        {
            if (positionCount == 0) return base.Bounds;
            var m = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
            // Starts at the first point rather than an empty box, which would pull the world
            // origin in.
            var b = new Bounds(m.MultiplyPoint3x4(positions[0]), Vector3.Zero);
            for (int i = 1; i < positionCount; i++) b.Encapsulate(m.MultiplyPoint3x4(positions[i]));
            return b;
        }
    }

    protected internal override Vector3 SortPosition => Bounds.Center;

    protected internal override void Submit(RenderPass pass)
    {
        int n = positionCount;
        if (n < 2) return;
        var material = SharedMaterial;
        var shader = ShaderFor(pass, material, Shader.Find("Sprites/Default")!);
        if (shader is null) return;
        var b = pass.Camera is { } cam ? _batches.GetValue(cam, _ => new DrawBatch(8, 12)) : (_overlayBatch ??= new DrawBatch(8, 12));
        b.Clear();
        b.ResetState();
        b.UseShader(shader, material);
        b.CullBack = false;
        b.Scissor = null;
        var tex = material?.MainTexture;
        b.Texture = tex as Texture2D;
        b.RenderTexture = tex as RenderTexture;
        // One slot more than the points, for the closing point of a loop.
        if (_world.Length < n + 1) _world = new Vector3[n + 1];
        var m = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++) _world[i] = m.MultiplyPoint3x4(positions[i]);
        int count = n;
        // A loop of 4 points becomes 5 rows and 4 segments; the closing row takes the end width
        // and colour.
        if (loop) _world[count++] = _world[0];
        // Toward the viewer: the camera's position, or out of the screen for the overlay.
        Vector3 eye = pass.Camera is { } c ? c.Transform.Position : Vector3.Zero;
        bool ortho = pass.Camera is null || pass.Camera.Orthographic;
        Vector3 view = pass.Camera is { } oc ? -oc.Transform.Forward : Vector3.Back;
        Color tint = material?.Tint ?? Color.White;
        for (int i = 0; i < count; i++)
        {
            var p = _world[i];
            // Clamping gives the first and last rows the direction of their only segment; rows
            // between use the chord across both neighbours, which shares one edge between the two
            // segments.
            var prev = _world[Math.Max(0, i - 1)];
            var next = _world[Math.Min(count - 1, i + 1)];
            var dir = (next - prev).Normalized;
            var toEye = ortho ? view : (eye - p).Normalized;
            // Perpendicular to both line and view: direction (1, 0, 0) with toEye (0, 0, -1) gives
            // (0, 1, 0).
            var side = Vector3.Cross(dir, toEye).Normalized;
            // Runs by row number, not distance: 5 rows get 0, 0.25, 0.5, 0.75 and 1 however they
            // are spaced.
            float t = count == 1 ? 0 : i / (float)(count - 1);
            float half = (startWidth + (endWidth - startWidth) * t) * widthMultiplier * 0.5f;
            Color32 col = Color.Lerp(startColor, endColor, t) * tint;
            var a = p - side * half;
            var z = p + side * half;
            b.AddVertex(new DrawVertex(a.X, a.Y, a.Z, t, 0, col.R, col.G, col.B, col.A));
            b.AddVertex(new DrawVertex(z.X, z.Y, z.Z, t, 1, col.R, col.G, col.B, col.A));
            if (i > 0)
            {
                // Row i owns vertices 2i and 2i + 1, so row 1 adds triangles 0, 1, 3 and 0, 3, 2.
                int k = i * 2;
                b.AddTriangle(k - 2, k - 1, k + 1);
                b.AddTriangle(k - 2, k + 1, k);
            }
        }
        pass.Add(b);
    }

    /// <summary>
    /// Negative widths become 0; NaN and infinities throw.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? Math.Max(0f, v) : throw new ArgumentOutOfRangeException(nameof(v), "a width must be a finite number");
}
