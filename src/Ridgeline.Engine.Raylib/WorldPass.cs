using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineCamera = Ridgeline.Engine.Rendering.Camera;
using EngineMesh = Ridgeline.Engine.Rendering.Mesh;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Draws the 3D world through the main camera: every mesh renderer in view, opaque ones first and
/// see-through ones after them from far to near, lit by the sun, the nearest point lights and the
/// ambient light, in fog.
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

    private MeshRenderer[] opaque = new MeshRenderer[256];
    private MeshRenderer[] blended = new MeshRenderer[64];
    private float[] blendedKeys = new float[64];
    private readonly Vector3[] lightPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] lightColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] lightRange = new float[LitShader.MaxPointLights];
    private readonly float[] lightDistance = new float[LitShader.MaxPointLights];

    public WorldPass(LitShader shader, MeshCache meshes)
    {
        this.shader = shader;
        this.meshes = meshes;
    }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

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

        SetFrameUniforms(eye);

        int opaqueCount = 0, blendedCount = 0;
        var all = MeshRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var mesh = r.Mesh;
            if (mesh == null || !r.IsLive || r.Color.A <= 0.002f) continue;
            var toWorld = r.Transform.LocalToWorld;
            if (!cull.Sees(mesh, toWorld, out float depth)) continue;
            if (r.Color.A < 0.999f)
            {
                if (blendedCount == blended.Length) { Array.Resize(ref blended, blendedCount * 2); Array.Resize(ref blendedKeys, blendedCount * 2); }
                blendedKeys[blendedCount] = -depth; // far first
                blended[blendedCount++] = r;
            }
            else
            {
                if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaqueCount * 2);
                opaque[opaqueCount++] = r;
            }
        }
        if (blendedCount > 1) Array.Sort(blendedKeys, blended, 0, blendedCount);

        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(view);
        try
        {
            for (int i = 0; i < opaqueCount; i++) DrawOne(opaque[i]);
            for (int i = 0; i < blendedCount; i++) DrawOne(blended[i]);
        }
        finally
        {
            EndMode3D();
            Array.Clear(opaque, 0, opaqueCount);
            Array.Clear(blended, 0, blendedCount);
        }
        DrawnLastFrame = opaqueCount + blendedCount;
    }

    private void DrawOne(MeshRenderer r)
    {
        if (!meshes.TryGet(r.Mesh!, out var gpu)) return;
        shader.SetObject(r.Color.ToVector4(), r.Emission, r.Unlit);
        var model = r.Transform.LocalToWorld * MirrorZ;
        DrawMesh(gpu, shader.Material, Matrix4x4.Transpose(model));
    }

    private void SetFrameUniforms(Vector3 eye)
    {
        var sun = DirectionalLight.Sun;
        Vector3 sunDir = new(0, -1, 0), sunColor = Vector3.Zero;
        if (sun != null)
        {
            sunDir = Colors.Mirror(Vector3.Normalize(sun.Transform.Forward));
            sunColor = Colors.Rgb(sun.Color) * sun.Intensity;
        }
        shader.SetFrame(Colors.Mirror(eye), sunDir, sunColor, Colors.Rgb(RenderSettings.Ambient),
            Colors.Rgb(RenderSettings.FogColor), MathF.Max(0, RenderSettings.FogDensity));

        // The few point lights nearest the eye, by how far their reach is from it.
        int n = 0;
        var lights = PointLight.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsLive || l.Intensity <= 0 || l.Range <= 0) continue;
            var p = l.Transform.Position;
            float d = Vector3.Distance(p, eye) - l.Range;
            int slot = n < lightPos.Length ? n++ : -1;
            if (slot < 0)
            {
                int worst = 0;
                for (int k = 1; k < n; k++) if (lightDistance[k] > lightDistance[worst]) worst = k;
                if (d >= lightDistance[worst]) continue;
                slot = worst;
            }
            lightPos[slot] = Colors.Mirror(p);
            lightColor[slot] = Colors.Rgb(l.Color) * l.Intensity;
            lightRange[slot] = l.Range;
            lightDistance[slot] = d;
        }
        shader.SetPointLights(lightPos.AsSpan(0, n), lightColor.AsSpan(0, n), lightRange.AsSpan(0, n));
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

        public bool Sees(EngineMesh mesh, Matrix4x4 toWorld, out float depth)
        {
            var localCenter = (mesh.BoundsMin + mesh.BoundsMax) / 2;
            var half = (mesh.BoundsMax - mesh.BoundsMin) / 2;
            var center = Vector3.Transform(localCenter, toWorld);
            // the longest basis vector bounds the scale in any direction
            float scale = MathF.Sqrt(MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
                MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
            float radius = half.Length() * scale;
            var p = Vector3.Transform(center, worldToCamera);
            depth = p.Z;
            if (p.Z + radius < near || p.Z - radius > far) return false;
            if (ortho) return MathF.Abs(p.X) <= halfW + radius && MathF.Abs(p.Y) <= halfH + radius;
            return MathF.Abs(p.X) - p.Z * tanX <= radius * secX && MathF.Abs(p.Y) - p.Z * tanY <= radius * secY;
        }
    }
}
