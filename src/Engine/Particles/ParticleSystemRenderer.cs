using Tavrin.Engine.UI;

namespace Tavrin.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the
/// camera (in the screen plane inside an overlay canvas), textured with the material's main
/// texture or <see cref="Texture"/>, tinted by each particle's colour and the material colour;
/// an additive or multiply shader name changes the blend. Inside a screen-space canvas it
/// draws in the canvas pass (positions are screen pixels there) at its own sorting order, so it
/// can sit between images of canvases with lower and higher orders.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly DrawBatch batch = new(64, 96);
    private ParticleSystem? system;

    [SerializeField] private Texture2D? texture;
    [SerializeField] private BlendMode blend = BlendMode.Alpha;

    /// <summary>The picture of one particle when the material has none; null draws plain squares.</summary>
    public Texture2D? Texture { get => texture; set => texture = value; }
    public BlendMode Blend { get => blend; set => blend = value; }

    public override bool DrawsInOverlay
    {
        get
        {
            var canvas = GameObject.GetComponentInParent<Canvas>();
            return canvas is not null && canvas.RootCanvas.RenderMode != RenderMode.WorldSpace;
        }
    }

    protected internal override void Submit(RenderPass pass)
    {
        system ??= GameObject.GetComponent<ParticleSystem>();
        if (system is null || system.IsDestroyed || system.ParticleCount == 0) return;
        var material = SharedMaterial;
        var tex = material?.MainTexture as Texture2D ?? (EngineObject.IsAlive(texture) ? texture : null);
        Color tint = material is null ? Color.White : material.HasProperty("_TintColor") ? material.GetColor("_TintColor") : material.Color;

        Vector3 right = Vector3.Right, up = Vector3.Up;
        if (pass.Camera is { } cam && !pass.IsOverlay)
        {
            right = cam.Transform.Right;
            up = cam.Transform.Up;
        }
        bool local = system.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var m = local ? system.SimulationMatrix() : Matrix4x4.Identity;
        float sizeScale = local ? ParticleSystem.MaxAbs(ParticleSystem.ScaleOf(m)) : 1f;

        batch.Clear();
        batch.Texture = tex;
        batch.RenderTexture = null;
        batch.Blend = BlendOf(material, blend);
        batch.Scissor = null;
        foreach (ref readonly var p in system.LiveParticles)
        {
            system.Appearance(p, out float size, out var color);
            var centre = local ? m.MultiplyPoint3x4(p.Position) : p.Position;
            float half = size * sizeScale * 0.5f;
            float rad = p.Rotation * Mathf.Deg2Rad;
            float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
            var ax = right * cs + up * sn;      // rotated half-width axis
            var ay = up * cs - right * sn;      // rotated half-height axis
            Color32 c = color * tint;
            batch.AddQuad(V(centre - ax - ay, 0f, 0f, c), V(centre + ax - ay, 1f, 0f, c), V(centre + ax + ay, 1f, 1f, c), V(centre - ax + ay, 0f, 1f, c));
        }
        pass.Add(batch);
    }

    protected internal override Vector3 SortPosition => Transform.Position;

    private static DrawVertex V(Vector3 p, float u, float v, Color32 c) => new(p.X, p.Y, p.Z, u, v, c.R, c.G, c.B, c.A);
}
