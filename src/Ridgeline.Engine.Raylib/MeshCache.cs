using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Ridgeline.Engine.Rendering.Mesh;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes: uploaded on first draw, refreshed when a mesh's version
/// changes, and released when a mesh has not been drawn for a while (the scene that used it is gone).
/// </summary>
/// <remarks>
/// Meshes are uploaded without indices (raylib's are 16-bit, too few for a large terrain), each
/// triangle's second and third corners swapped: the world is drawn mirrored in Z to turn the
/// engine's left-handed frame into OpenGL's right-handed one, and the mirror reverses the winding.
/// </remarks>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new();
    private readonly List<EngineMesh> stale = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>The lit copies of still renderers' meshes, released with this cache.</summary>
    public PrelitMeshes Prelit { get; } = new();

    /// <summary>The uploaded mesh for <paramref name="mesh"/>, or false when it has no triangles.</summary>
    public bool TryGet(EngineMesh mesh, out Mesh gpu)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            if (mesh.Indices.Length == 0) { gpu = default; return false; }
            e = new Entry { Gpu = Build(mesh), Version = mesh.Version };
            UploadMesh(ref e.Gpu, false);
            entries.Add(mesh, e);
        }
        else if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            if (mesh.Indices.Length == e.Gpu.VertexCount)
            {
                Fill(mesh, ref e.Gpu);
                UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, e.Gpu.VertexCount * 3 * sizeof(float), 0);
                UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, e.Gpu.VertexCount * 3 * sizeof(float), 0);
                UpdateMeshBuffer(e.Gpu, 3, e.Gpu.Colors, e.Gpu.VertexCount * 4, 0);
            }
            else
            {
                UnloadMesh(e.Gpu);
                e.Gpu = default;
                if (mesh.Indices.Length == 0) { entries.Remove(mesh); gpu = default; return false; }
                e.Gpu = Build(mesh);
                UploadMesh(ref e.Gpu, true); // a mesh that changed once is likely to change again
            }
        }
        e.LastUsed = frame;
        gpu = e.Gpu;
        return true;
    }

    /// <summary>Called once a frame: releases meshes that nothing has drawn for a while.</summary>
    public void EndFrame()
    {
        Prelit.EndFrame();
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > EvictAfterFrames) stale.Add(mesh);
        for (int i = 0; i < stale.Count; i++)
        {
            UnloadMesh(entries[stale[i]].Gpu);
            entries.Remove(stale[i]);
        }
        stale.Clear();
    }

    private static Mesh Build(EngineMesh mesh)
    {
        int n = mesh.Indices.Length;
        var gpu = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        Fill(mesh, ref gpu);
        return gpu;
    }

    private static void Fill(EngineMesh mesh, ref Mesh gpu)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        float* v = gpu.Vertices, nn = gpu.Normals;
        byte* c = gpu.Colors;
        for (int t = 0; t < idx.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int src = idx[t + (k == 0 ? 0 : 3 - k)]; // corners a, c, b
                int dst = t + k;
                var p = pos[src]; var q = nrm[src];
                v[dst * 3] = p.X; v[dst * 3 + 1] = p.Y; v[dst * 3 + 2] = p.Z;
                nn[dst * 3] = q.X; nn[dst * 3 + 1] = q.Y; nn[dst * 3 + 2] = q.Z;
                var color = col != null ? col[src] : Color.White;
                c[dst * 4] = Colors.Byte(color.R); c[dst * 4 + 1] = Colors.Byte(color.G);
                c[dst * 4 + 2] = Colors.Byte(color.B); c[dst * 4 + 3] = Colors.Byte(color.A);
            }
        }
    }

    public void Dispose()
    {
        Prelit.Dispose();
        foreach (var e in entries.Values) UnloadMesh(e.Gpu);
        entries.Clear();
    }
}
