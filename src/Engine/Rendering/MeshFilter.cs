namespace Tavrin.Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> of the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? sharedMesh;
    private Mesh? _instance;

    /// <summary>The mesh as assigned (possibly shared with other objects).</summary>
    public Mesh? SharedMesh
    {
        get => EngineObject.IsAlive(sharedMesh) ? sharedMesh : null;
        set
        {
            sharedMesh = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This object's own mesh: on first use a copy of the shared one named "… Instance" (an
    /// empty mesh when there is none), so changing it changes this object only.
    /// </summary>
    public Mesh Mesh
    {
        get
        {
            if (EngineObject.IsAlive(_instance) && ReferenceEquals(_instance, sharedMesh)) return _instance;
            var source = SharedMesh;
            var copy = new Mesh((source?.Name ?? "") + " Instance");
            if (source is not null) copy.CopyFrom(source);
            _instance = copy;
            sharedMesh = copy;
            return copy;
        }
        set
        {
            sharedMesh = value;
            _instance = value;
        }
    }
}
