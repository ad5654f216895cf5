using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineCamera = Ridgeline.Engine.Rendering.Camera;
using EngineMesh = Ridgeline.Engine.Rendering.Mesh;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Draws the 3D world through the main camera: every mesh renderer in view, opaque ones first from
/// near to far and see-through ones after them from far to near, lit by the sun, the ambient light
/// and the point lights whose range reaches them, in fog.
/// </summary>
/// <remarks>
/// The engine's world is left-handed and OpenGL's right-handed, so everything is drawn mirrored in
/// Z: model matrices get a Z flip, the camera's position, target and up are flipped alike, and the
/// mesh cache reverses each triangle's winding to match. The picture comes out the right way round.
/// </remarks>
internal sealed class WorldPass
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly LitShader shader;
    private readonly MeshCache meshes;

    /// <summary>A renderer in view this frame, with its bounding sphere in the world and its depth from the eye.</summary>
    private struct Visible
    {
        public MeshRenderer Renderer;
        public Vector3 Center;
        public float Radius;
        /// <summary>The largest scale of its world matrix along any axis.</summary>
        public float Scale;
    }

    private Visible[] opaque = new Visible[256];
    private float[] opaqueKeys = new float[256];
    private Visible[] blended = new Visible[64];
    private float[] blendedKeys = new float[64];

    // The frame's live point lights.
    private Vector3[] lightWorld = new Vector3[8];
    private Vector3[] lightMirrored = new Vector3[8];
    private Vector3[] lightColorAll = new Vector3[8];
    private float[] lightRangeAll = new float[8];
    private int lightCount;

    // The lights reaching the renderer being drawn, and those last set on the point-light program.
    private readonly int[] reach = new int[LitShader.MaxPointLights];
    private readonly float[] reachGap = new float[LitShader.MaxPointLights];
    private readonly int[] setLights = new int[LitShader.MaxPointLights];
    private int setLightCount = -1;
    private readonly Vector3[] lightPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] lightColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] lightRange = new float[LitShader.MaxPointLights];
    private float fogDensity, nearClip;
    private Vector3 eyePosition;
    private int vertexFogged;

    public WorldPass(LitShader shader, MeshCache meshes)
    {
        this.shader = shader;
        this.meshes = meshes;
    }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Renderers of the last frame that a point light reached.</summary>
    public int PointLitLastFrame { get; private set; }

    /// <summary>Renderers of the last frame whose fog was worked out per vertex.</summary>
    public int VertexFoggedLastFrame { get; private set; }

    /// <summary>Renderers of the last frame drawn from their lit copies.</summary>
    public int PrelitLastFrame { get; private set; }
    private int prelit;

    public void Draw(EngineCamera camera, int width, int height)
    {
        var ct = camera.Transform;
        var eye = ct.Position;
        var forward = ct.Forward;
        var up = ct.Up;
        float near = MathF.Max(0.01f, camera.NearClip), far = MathF.Max(near + 0.01f, camera.FarClip);
        bool ortho = camera.Projection == Projection.Orthographic;
        float aspect = width / (float)Math.Max(1, height);

        var view = new Camera3D(Colors.Mirror(eye), Colors.Mirror(eye + forward), Colors.Mirror(up),
            ortho ? camera.OrthographicSize * 2 : Math.Clamp(camera.FieldOfView, 1f, 179f),
            ortho ? CameraProjection.Orthographic : CameraProjection.Perspective);

        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(ct.Rotation) * Matrix4x4.CreateTranslation(eye), out var worldToCamera);
        var cull = new Frustum(camera, near, far, aspect, worldToCamera);

        eyePosition = eye;
        nearClip = near;
        SetFrameUniforms(eye);
        GatherLights();

        int opaqueCount = 0, blendedCount = 0;
        var all = MeshRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var mesh = r.Mesh;
            if (mesh == null || !r.IsLive || r.Color.A <= 0.002f) continue;
            var toWorld = r.Transform.LocalToWorld;
            if (!cull.Sees(mesh, toWorld, out float depth, out var center, out float radius, out float scale)) continue;
            var v = new Visible { Renderer = r, Center = center, Radius = radius, Scale = scale };
            if (r.Color.A < 0.999f)
            {
                if (blendedCount == blended.Length) { Array.Resize(ref blended, blendedCount * 2); Array.Resize(ref blendedKeys, blendedCount * 2); }
                blendedKeys[blendedCount] = -depth; // far first
                blended[blendedCount++] = v;
            }
            else
            {
                // Near first, so the depth test turns away what is hidden before it is shaded. What
                // surrounds the eye (the ground, a range of peaks) has its centre anywhere but lies
                // behind the rest: it goes last, the smallest of them first.
                if (opaqueCount == opaque.Length) { Array.Resize(ref opaque, opaqueCount * 2); Array.Resize(ref opaqueKeys, opaqueCount * 2); }
                opaqueKeys[opaqueCount] = Vector3.DistanceSquared(center, eye) < radius * radius ? 2 * far + radius : depth;
                opaque[opaqueCount++] = v;
            }
        }
        if (opaqueCount > 1) Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        if (blendedCount > 1) Array.Sort(blendedKeys, blended, 0, blendedCount);

        int pointLit = 0;
        prelit = 0;
        vertexFogged = 0;
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(view);
        try
        {
            for (int i = 0; i < opaqueCount; i++) pointLit += DrawOne(in opaque[i]) ? 1 : 0;
            for (int i = 0; i < blendedCount; i++) pointLit += DrawOne(in blended[i]) ? 1 : 0;
        }
        finally
        {
            EndMode3D();
            Array.Clear(opaque, 0, opaqueCount);
            Array.Clear(blended, 0, blendedCount);
        }
        DrawnLastFrame = opaqueCount + blendedCount;
        PointLitLastFrame = pointLit;
        PrelitLastFrame = prelit;
        VertexFoggedLastFrame = vertexFogged;
    }

    /// <summary>Draws one renderer; answers whether a point light reached it.</summary>
    private bool DrawOne(in Visible v)
    {
        var r = v.Renderer;
        if (!meshes.TryGet(r.Mesh!, out var gpu, out float longestEdge)) return false;
        int n = r.Unlit ? 0 : Reaching(v);
        var toWorld = r.Transform.LocalToWorld;
        bool vertexFog = r.Unlit || FogIsLinearEnough(v, longestEdge);
        var program = vertexFog ? shader.PlainNearFog : shader.Plain;
        if (n > 0)
        {
            program = shader.Glowing;
            SetReaching(n);
        }
        else if (meshes.Prelit.TryGet(r, toWorld, gpu, out var lit))
        {
            program = vertexFog ? shader.PrelitNearFog : shader.Prelit;
            gpu = lit;
            prelit++;
        }
        if (vertexFog && n == 0) vertexFogged++;
        program.SetObject(r.Color.ToVector4(), r.Emission, r.Unlit, fogDensity);
        DrawMesh(gpu, program.Material, Matrix4x4.Transpose(toWorld * MirrorZ));
        return n > 0;
    }

    /// <summary>Colour error the fog worked out per vertex may make, at most: half a step of a byte.</summary>
    private const float FogTolerance = 0.5f / 255;

    /// <summary>
    /// Whether fog worked out at the corners and blended across each face stays within
    /// <see cref="FogTolerance"/> of the fog at every fragment. Across a face the fog factor
    /// 1 - exp(-k d) bends with the distance d (which itself bends, the more the nearer the face),
    /// so the error of blending it is at most s^2/6 k e^(-k d) (k + 1/d) for faces no longer than s
    /// and no nearer than d: true for the small faces of rocks, holds and the climber, not for a
    /// ground or a range of peaks around the eye.
    /// </summary>
    private bool FogIsLinearEnough(in Visible v, float longestEdge)
    {
        float k = fogDensity;
        if (k <= 0) return true;
        float s = longestEdge * v.Scale;
        float d = MathF.Max(Vector3.Distance(v.Center, eyePosition) - v.Radius, nearClip);
        return s * s / 6 * k * MathF.Exp(-k * d) * (k + 1 / d) <= FogTolerance;
    }

    /// <summary>
    /// The lights whose range reaches the renderer's bounds, into <see cref="reach"/>: beyond its
    /// range a light adds nothing, so most renderers need none. When more reach it than the shader
    /// takes, those whose reach goes deepest into it are kept.
    /// </summary>
    private int Reaching(in Visible v)
    {
        int n = 0;
        bool boxed = false;
        Matrix4x4 toLocal = default;
        float minScale = 0;
        for (int i = 0; i < lightCount; i++)
        {
            float range = lightRangeAll[i];
            float gap = Vector3.Distance(lightWorld[i], v.Center) - v.Radius - range;
            if (gap >= 0) continue;
            // The sphere is loose round long, flat things (the ground, a range of peaks): the box decides.
            if (!boxed)
            {
                boxed = true;
                var toWorld = v.Renderer.Transform.LocalToWorld;
                minScale = MathF.Sqrt(MathF.Min(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
                    MathF.Min(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
                if (!Matrix4x4.Invert(toWorld, out toLocal)) minScale = 0;
            }
            if (minScale > 0)
            {
                var mesh = v.Renderer.Mesh!;
                var local = Vector3.Transform(lightWorld[i], toLocal);
                // no nearer than the box's nearest point at the smallest scale
                float outside = Vector3.Distance(local, Vector3.Clamp(local, mesh.BoundsMin, mesh.BoundsMax)) * minScale;
                if (outside >= range) continue;
                // and no nearer than the nearest of the boxes that hold its triangles
                var cells = meshes.CellBoxes(mesh);
                if (cells.Length > 0)
                {
                    float nearest = float.MaxValue;
                    for (int c = 0; c + 1 < cells.Length; c += 2)
                    {
                        if (cells[c].X > cells[c + 1].X) continue; // empty
                        nearest = MathF.Min(nearest, Vector3.DistanceSquared(local, Vector3.Clamp(local, cells[c], cells[c + 1])));
                    }
                    outside = MathF.Max(outside, MathF.Sqrt(nearest) * minScale);
                    if (outside >= range) continue;
                }
                gap = MathF.Max(gap, outside - range);
            }
            int slot = n < reach.Length ? n++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < n; k++) if (reachGap[k] > reachGap[worst]) worst = k;
                if (gap >= reachGap[worst]) continue;
                slot = worst;
            }
            reach[slot] = i;
            reachGap[slot] = gap;
        }
        return n;
    }

    private void SetReaching(int n)
    {
        if (n == setLightCount)
        {
            bool same = true;
            for (int i = 0; i < n && same; i++) same = reach[i] == setLights[i];
            if (same) return;
        }
        for (int i = 0; i < n; i++)
        {
            int l = reach[i];
            setLights[i] = l;
            lightPos[i] = lightMirrored[l];
            lightColor[i] = lightColorAll[l];
            lightRange[i] = lightRangeAll[l];
        }
        setLightCount = n;
        shader.Glowing.SetPointLights(lightPos.AsSpan(0, n), lightColor.AsSpan(0, n), lightRange.AsSpan(0, n));
    }

    private void GatherLights()
    {
        lightCount = 0;
        setLightCount = -1; // positions may have moved since the last frame
        var lights = PointLight.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsLive || l.Intensity <= 0 || l.Range <= 0) continue;
            if (lightCount == lightWorld.Length)
            {
                int size = lightCount * 2;
                Array.Resize(ref lightWorld, size); Array.Resize(ref lightMirrored, size);
                Array.Resize(ref lightColorAll, size); Array.Resize(ref lightRangeAll, size);
            }
            var p = l.Transform.Position;
            lightWorld[lightCount] = p;
            lightMirrored[lightCount] = Colors.Mirror(p);
            lightColorAll[lightCount] = Colors.Rgb(l.Color) * l.Intensity;
            lightRangeAll[lightCount] = l.Range;
            lightCount++;
        }
    }

    private void SetFrameUniforms(Vector3 eye)
    {
        var sun = DirectionalLight.Sun;
        Vector3 sunDir = new(0, -1, 0), sunColor = Vector3.Zero;
        if (sun != null)
        {
            sunDir = Vector3.Normalize(sun.Transform.Forward);
            sunColor = Colors.Rgb(sun.Color) * sun.Intensity;
        }
        var ambient = Colors.Rgb(RenderSettings.Ambient);
        var fog = Colors.Rgb(RenderSettings.FogColor);
        fogDensity = MathF.Max(0, RenderSettings.FogDensity);
        meshes.Prelit.SetLight(new SceneLight(sunDir, sunColor, ambient));
        var glSun = Colors.Mirror(sunDir);
        var glEye = Colors.Mirror(eye);
        foreach (var program in shader.All) program.SetFrame(glEye, glSun, sunColor, ambient, fog);
    }

    /// <summary>A conservative view volume test on each mesh's bounding sphere, in the camera's own frame.</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 worldToCamera;
        private readonly float near, far, tanX, tanY, secX, secY, halfW, halfH;
        private readonly bool ortho;

        public Frustum(EngineCamera camera, float near, float far, float aspect, Matrix4x4 worldToCamera)
        {
            this.worldToCamera = worldToCamera;
            this.near = near; this.far = far;
            ortho = camera.Projection == Projection.Orthographic;
            halfH = camera.OrthographicSize; halfW = halfH * aspect;
            tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * GameMath.Deg2Rad / 2); tanX = tanY * aspect;
            secY = MathF.Sqrt(1 + tanY * tanY); secX = MathF.Sqrt(1 + tanX * tanX);
        }

        public bool Sees(EngineMesh mesh, Matrix4x4 toWorld, out float depth, out Vector3 center, out float radius, out float scale)
        {
            var localCenter = (mesh.BoundsMin + mesh.BoundsMax) / 2;
            var half = (mesh.BoundsMax - mesh.BoundsMin) / 2;
            center = Vector3.Transform(localCenter, toWorld);
            // the longest basis vector bounds the scale in any direction
            scale = MathF.Sqrt(MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
                MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
            radius = half.Length() * scale;
            var p = Vector3.Transform(center, worldToCamera);
            depth = p.Z;
            if (p.Z + radius < near || p.Z - radius > far) return false;
            if (ortho) return MathF.Abs(p.X) <= halfW + radius && MathF.Abs(p.Y) <= halfH + radius;
            return MathF.Abs(p.X) - p.Z * tanX <= radius * secX && MathF.Abs(p.Y) - p.Z * tanY <= radius * secY;
        }
    }
}
