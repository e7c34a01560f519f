namespace Tavrin.Engine;

/// <summary>
/// A component that cameras draw. Each frame every camera whose culling mask takes the
/// object's layer asks it for its batches (<see cref="Submit"/>); renderers that draw in the
/// screen overlay (UI canvases without a camera) are asked once, for the overlay pass.
/// Order inside a pass: <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>, then
/// farther from the camera first, then scene order.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Coarse drawing order: lower layers are drawn first.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Fine drawing order inside a sorting layer: lower first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True: drawn once per frame in the screen overlay instead of by cameras.</summary>
    public virtual bool DrawsInOverlay => false;

    /// <summary>
    /// Adds this renderer's batches to the pass: positions in world space for camera passes,
    /// in screen pixels for the overlay. The pipeline sets the sort keys of the batches added.
    /// </summary>
    protected internal abstract void Submit(RenderPass pass);

    /// <summary>Where the renderer is, for the far-to-near order among equals.</summary>
    protected internal virtual Vector3 SortPosition => Transform.Position;
}
