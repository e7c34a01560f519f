using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Tavrin.Engine.Raylib;

/// <summary>
/// Batches placed by a model matrix (mesh renderers: their triangles only change when the mesh
/// or material does) kept on the GPU as vertex buffers, uploaded once and again only when
/// <see cref="DrawBatch.ContentVersion"/> moved, and drawn with one draw call per piece. raylib
/// draws meshes with 16-bit indices, so a batch of more than 65,535 vertices is cut into pieces
/// that each fit. GPU meshes of batches that were dropped are freed by a periodic sweep.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int SweepEveryFrames = 300;
    public const int MaxPieceVertices = 65535;

    private sealed class Entry
    {
        public int Version = -1;
        public bool FlipV;
        public readonly List<RlMesh> Pieces = [];
    }

    private readonly ConditionalWeakTable<DrawBatch, Entry> _entries = new();
    private readonly List<(WeakReference<DrawBatch> Owner, Entry Entry)> _live = [];
    private RlMaterial _material;
    private bool _materialMade;
    private int _frames;

    /// <summary>Uploads so far (first uploads and re-uploads of batches).</summary>
    public int Uploads { get; private set; }

    public int LivePieces
    {
        get
        {
            int n = 0;
            foreach (var (_, e) in _live) n += e.Pieces.Count;
            return n;
        }
    }

    public void BeginFrame()
    {
        if (++_frames % SweepEveryFrames == 0) Sweep();
    }

    /// <summary>Draws the batch (uploading it first when it changed) with the given program and texture, placed by <paramref name="model"/>.</summary>
    public void Draw(DrawBatch batch, RlShader shader, uint texture, bool flipV, in Matrix4x4 model)
    {
        if (!_entries.TryGetValue(batch, out var e))
        {
            e = new Entry();
            _entries.Add(batch, e);
            _live.Add((new WeakReference<DrawBatch>(batch), e));
        }
        if (e.Version != batch.ContentVersion || e.FlipV != flipV) Upload(batch, e, flipV);
        if (!_materialMade)
        {
            _material = RL.LoadMaterialDefault();
            _materialMade = true;
        }
        RlglDraw.Flush();
        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        var m = RlglDraw.ToRaylib(model);
        foreach (var piece in e.Pieces) RL.DrawMesh(piece, _material, m);
    }

    private void Upload(DrawBatch batch, Entry e, bool flipV)
    {
        Free(e);
        var vertices = batch.VertexSpan;
        var indices = batch.IndexSpan;
        if (vertices.Length <= MaxPieceVertices) e.Pieces.Add(MakePiece(vertices, null, indices, flipV));
        else
            foreach (var piece in MeshPiece.Split(indices, MaxPieceVertices))
                e.Pieces.Add(MakePiece(vertices, piece.Vertices, piece.Indices, flipV));
        e.Version = batch.ContentVersion;
        e.FlipV = flipV;
        Uploads++;
    }

    /// <summary>A GPU mesh of the given vertices (all, or those <paramref name="pick"/> lists) and triangles.</summary>
    private static RlMesh MakePiece(ReadOnlySpan<DrawVertex> source, int[]? pick, ReadOnlySpan<int> indices, bool flipV)
    {
        int n = pick?.Length ?? source.Length;
        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)RL.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)RL.MemAlloc((uint)(Math.Max(3, indices.Length) * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref source[pick is null ? i : pick[i]];
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.TexCoords[i * 2] = v.U; mesh.TexCoords[i * 2 + 1] = flipV ? 1f - v.V : v.V;
            mesh.Colors[i * 4] = v.R; mesh.Colors[i * 4 + 1] = v.G; mesh.Colors[i * 4 + 2] = v.B; mesh.Colors[i * 4 + 3] = v.A;
        }
        for (int k = 0; k < indices.Length; k++) mesh.Indices[k] = (ushort)indices[k];
        RlglDraw.Flush();
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Free(Entry e)
    {
        if (RaylibWindow.IsOpen)
            foreach (var p in e.Pieces) RL.UnloadMesh(p);
        e.Pieces.Clear();
        e.Version = -1;
    }

    /// <summary>Frees the GPU meshes of batches that were collected.</summary>
    public void Sweep()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (_live[i].Owner.TryGetTarget(out _)) continue;
            Free(_live[i].Entry);
            _live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _live) Free(e);
        _live.Clear();
        if (_materialMade && RaylibWindow.IsOpen)
        {
            // The default material's maps are ours; its shader and texture belong to others.
            RL.MemFree(_material.Maps);
        }
        _materialMade = false;
    }
}
