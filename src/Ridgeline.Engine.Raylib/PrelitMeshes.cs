using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Ridgeline.Engine.Rendering.Mesh;
using MeshRenderer = Ridgeline.Engine.Rendering.MeshRenderer;

namespace Ridgeline.Engine.Raylib;

/// <summary>The sun and ambient light of a frame, as the world shader takes them (engine frame).</summary>
internal readonly record struct SceneLight(Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient);

/// <summary>
/// Per-renderer copies of meshes with the sun, the ambient light, the renderer's colour and its
/// emission worked into each vertex, for renderers that hold still: the vertex stage of a software
/// rasteriser runs on the drawing thread, and its lighting sum is most of that stage's cost.
/// </summary>
/// <remarks>
/// What lighting a face gets depends on its orientation only, so a renderer that merely moves keeps
/// its copy; one that turns, scales, recolours or changes mesh, or a change of the sun or ambient,
/// sends it back to the lit shader until it has been still for a few frames. The lit colour travels
/// in the normal attribute's slot (three floats, unclamped, so fog mixes it as it would the live
/// sum), and the vertex colours stay in theirs for the alpha.
/// </remarks>
internal sealed unsafe class PrelitMeshes : IDisposable
{
    /// <summary>Frames a renderer keeps the same state before it gets a copy.</summary>
    public const int StillFrames = 4;
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Mesh Gpu;
        public bool Built;
        public Matrix4x4 Basis;
        public Vector4 Tint;
        public float Emission;
        public bool Unlit;
        public EngineMesh? SourceMesh;
        public uint SourceVao;
        public int SourceVersion;
        public int SourceVertices;
        public int LightStamp;
        public int Still;
        public int LastUsed;
    }

    private readonly Dictionary<MeshRenderer, Entry> entries = new();
    private readonly Stack<Entry> spare = new();
    private readonly List<MeshRenderer> stale = new();
    private SceneLight light;
    private int lightStamp;
    private int frame;

    public int Count => entries.Count;

    /// <summary>Copies made (or remade) since the start; for tests and measurements.</summary>
    public int Builds { get; private set; }

    /// <summary>The frame's sun and ambient; a change makes every copy stale.</summary>
    public void SetLight(in SceneLight value)
    {
        if (value == light) return;
        light = value;
        lightStamp++;
    }

    /// <summary>
    /// The lit copy of <paramref name="r"/>'s mesh (uploaded as <paramref name="source"/>), or false
    /// while the renderer is changing and must be lit by the shader.
    /// </summary>
    public bool TryGet(MeshRenderer r, in Matrix4x4 toWorld, in Mesh source, out Mesh gpu)
    {
        gpu = default;
        if (!entries.TryGetValue(r, out var e))
        {
            e = spare.Count > 0 ? spare.Pop() : new Entry();
            e.Built = false;
            e.Still = 0;
            e.SourceMesh = null;
            entries.Add(r, e);
            Remember(e, r, toWorld, source);
            e.LastUsed = frame;
            return false;
        }
        e.LastUsed = frame;
        if (!Same(e, r, toWorld, source))
        {
            Remember(e, r, toWorld, source);
            e.Still = 0;
            return false;
        }
        if (e.Still < StillFrames) { e.Still++; return false; }
        if (!e.Built || e.Still == StillFrames)
        {
            if (!Bake(e, source)) return false;
            e.Still = StillFrames + 1;
        }
        gpu = e.Gpu;
        return true;
    }

    private bool Same(Entry e, MeshRenderer r, in Matrix4x4 m, in Mesh source) =>
        e.LightStamp == lightStamp && e.SourceMesh == r.Mesh && e.SourceVao == source.VaoId
        && e.SourceVersion == r.Mesh!.Version && e.SourceVertices == source.VertexCount
        && e.Tint == r.Color.ToVector4() && e.Emission == r.Emission && e.Unlit == r.Unlit
        && e.Basis.M11 == m.M11 && e.Basis.M12 == m.M12 && e.Basis.M13 == m.M13
        && e.Basis.M21 == m.M21 && e.Basis.M22 == m.M22 && e.Basis.M23 == m.M23
        && e.Basis.M31 == m.M31 && e.Basis.M32 == m.M32 && e.Basis.M33 == m.M33;

    private void Remember(Entry e, MeshRenderer r, in Matrix4x4 m, in Mesh source)
    {
        e.LightStamp = lightStamp;
        e.SourceMesh = r.Mesh;
        e.SourceVao = source.VaoId;
        e.SourceVersion = r.Mesh!.Version;
        e.SourceVertices = source.VertexCount;
        e.Tint = r.Color.ToVector4();
        e.Emission = r.Emission;
        e.Unlit = r.Unlit;
        e.Basis = m with { M41 = 0, M42 = 0, M43 = 0 };
    }

    /// <summary>Works the light into the copy's vertices, making the copy when its size changed.</summary>
    private bool Bake(Entry e, in Mesh source)
    {
        int n = source.VertexCount;
        if (n == 0 || source.Vertices == null || source.Normals == null || source.Colors == null) return false;
        if (!Matrix4x4.Invert(e.Basis, out var inverse)) return false;
        var toNormal = Matrix4x4.Transpose(inverse);
        bool fresh = !e.Built || e.Gpu.VertexCount != n;
        if (fresh)
        {
            if (e.Built) UnloadMesh(e.Gpu);
            e.Built = false;
            e.Gpu = new Mesh { VertexCount = n, TriangleCount = n / 3 };
            e.Gpu.AllocVertices();
            e.Gpu.AllocNormals();
            e.Gpu.AllocColors();
            Buffer.MemoryCopy(source.Vertices, e.Gpu.Vertices, n * 3 * sizeof(float), n * 3 * sizeof(float));
            Buffer.MemoryCopy(source.Colors, e.Gpu.Colors, n * 4, n * 4);
        }
        else
        {
            // the same size: a new upload of the same mesh, or its version moved on
            Buffer.MemoryCopy(source.Vertices, e.Gpu.Vertices, n * 3 * sizeof(float), n * 3 * sizeof(float));
            Buffer.MemoryCopy(source.Colors, e.Gpu.Colors, n * 4, n * 4);
        }
        Light(source.Normals, source.Colors, e.Gpu.Normals, n, toNormal, e.Tint, e.Emission, e.Unlit, light);
        if (fresh)
        {
            UploadMesh(ref e.Gpu, false);
            e.Built = true;
        }
        else
        {
            UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, n * 3 * sizeof(float), 0);
            UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, n * 3 * sizeof(float), 0);
            UpdateMeshBuffer(e.Gpu, 3, e.Gpu.Colors, n * 4, 0);
        }
        Builds++;
        return true;
    }

    /// <summary>The world shader's sun, ambient and emission sum for each vertex, written as RGB.</summary>
    internal static void Light(float* normals, byte* colors, float* lit, int n, in Matrix4x4 toNormal,
        Vector4 tint, float emission, bool unlit, in SceneLight scene)
    {
        float glow = MathF.Max(emission, 0), keep = 1 - MathF.Min(glow, 1);
        var toSun = -scene.SunDirection;
        for (int i = 0; i < n; i++)
        {
            // as the GPU reads a normalised byte colour
            var rgb = new Vector3(colors[i * 4], colors[i * 4 + 1], colors[i * 4 + 2]) / 255f * new Vector3(tint.X, tint.Y, tint.Z);
            if (!unlit)
            {
                var nw = Vector3.TransformNormal(new Vector3(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]), toNormal);
                float len = nw.Length();
                nw = len > 0 ? nw / len : nw;
                var sum = scene.Ambient * (0.78f + 0.22f * nw.Y) + scene.SunColor * MathF.Max(Vector3.Dot(nw, toSun), 0);
                rgb *= sum * keep + new Vector3(glow);
            }
            lit[i * 3] = rgb.X; lit[i * 3 + 1] = rgb.Y; lit[i * 3 + 2] = rgb.Z;
        }
    }

    /// <summary>Called once a frame (by the mesh cache): releases the copies of renderers that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (r, e) in entries)
            if (frame - e.LastUsed > EvictAfterFrames) stale.Add(r);
        for (int i = 0; i < stale.Count; i++)
        {
            var e = entries[stale[i]];
            if (e.Built) UnloadMesh(e.Gpu);
            e.Gpu = default;
            e.Built = false;
            e.SourceMesh = null;
            entries.Remove(stale[i]);
            spare.Push(e);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Built) UnloadMesh(e.Gpu);
        entries.Clear();
    }
}
