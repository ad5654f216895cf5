using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// The world's shaders: sunlight (diffuse over a sky-to-ground ambient), emission, vertex colours
/// times the renderer's colour, and exponential fog; a second program adds up to four point lights
/// for the renderers they reach, and a third takes vertices already lit. Unlit renderers keep their
/// plain colour and skip the fog.
/// </summary>
/// <remarks>
/// The meshes are flat shaded (each triangle has its own three corners, all with the face's
/// normal and colour), so sun, ambient and emission worked out per vertex give every fragment of a
/// triangle exactly what a per-fragment sum would, and a software rasteriser runs a few
/// instructions a pixel instead of the whole lighting sum. Fog depends on the distance to the eye,
/// which is not linear across a face: the vector from the eye is, so that is interpolated and its
/// length taken per fragment. Point light falls off across a face and stays per fragment.
/// </remarks>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 tint;
        uniform float emission;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 litColor;
        #ifdef VERTEX_FOG
        vec3 fromEye;
        #else
        out vec3 fromEye;
        #endif
        #ifdef POINT_LIGHTS
        out vec3 worldNormal;
        out vec3 pointTint;
        #endif
        void main()
        {
            fromEye = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef PRELIT
            litColor = vec4(vertexNormal, vertexColor.a * tint.a);
        #else
            vec4 base = vertexColor * tint;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Ambient comes mostly from the sky: faces turned down get less of it.
            vec3 light = ambient * (0.78 + 0.22 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            // An emitter shows its own colour, the more the less the scene's light matters to it.
            float glow = max(emission, 0.0);
            float lit = 1.0 - min(glow, 1.0);
            litColor = vec4(base.rgb * (light * lit + glow), base.a);
        #ifdef POINT_LIGHTS
            worldNormal = n;
            pointTint = base.rgb * lit;
        #endif
        #endif
        #ifdef VERTEX_FOG
            float fog = 1.0 - exp(-fogDensity * length(fromEye));
            litColor.rgb = mix(litColor.rgb, fogColor, clamp(fog, 0.0, 1.0));
        #endif
        }
        """;

    private const string FragmentSource = """
        in vec4 litColor;
        #ifndef VERTEX_FOG
        in vec3 fromEye;
        #endif
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        #ifdef POINT_LIGHTS
        in vec3 worldNormal;
        in vec3 pointTint;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef VERTEX_FOG
            finalColor = litColor;
        #else
            vec3 rgb = litColor.rgb;
        #ifdef POINT_LIGHTS
            vec3 n = normalize(worldNormal);
            vec3 worldPos = viewPos + fromEye;
            vec3 sum = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - worldPos;
                float dist = length(d);
                float k = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                float facing = 0.35 + 0.65 * max(dot(n, d / max(dist, 1e-4)), 0.0);
                sum += pointColor[i] * (k * k * facing);
            }
            rgb += pointTint * sum;
        #endif
            float fog = 1.0 - exp(-fogDensity * length(fromEye));
            finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 1.0)), litColor.a);
        #endif
        }
        """;

    /// <summary>One compiled program and where its uniforms are.</summary>
    public sealed class Program
    {
        private readonly int tintLoc, emissionLoc, viewPosLoc, sunDirLoc, sunColorLoc, ambientLoc;
        private readonly int fogColorLoc, fogDensityLoc, pointCountLoc, pointPosLoc, pointColorLoc, pointRangeLoc;

        public Program(string defines)
        {
            string header = "#version 330\n" + defines;
            Shader = LoadShaderFromMemory(header + VertexSource, header + FragmentSource);
            Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            tintLoc = GetShaderLocation(Shader, "tint");
            emissionLoc = GetShaderLocation(Shader, "emission");
            viewPosLoc = GetShaderLocation(Shader, "viewPos");
            sunDirLoc = GetShaderLocation(Shader, "sunDir");
            sunColorLoc = GetShaderLocation(Shader, "sunColor");
            ambientLoc = GetShaderLocation(Shader, "ambient");
            fogColorLoc = GetShaderLocation(Shader, "fogColor");
            fogDensityLoc = GetShaderLocation(Shader, "fogDensity");
            pointCountLoc = GetShaderLocation(Shader, "pointCount");
            pointPosLoc = GetShaderLocation(Shader, "pointPos");
            pointColorLoc = GetShaderLocation(Shader, "pointColor");
            pointRangeLoc = GetShaderLocation(Shader, "pointRange");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public Shader Shader { get; }
        public Material Material;
        public bool Valid { get; }

        public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor)
        {
            Set(viewPosLoc, viewPos);
            Set(sunDirLoc, sunDir);
            Set(sunColorLoc, sunColor);
            Set(ambientLoc, ambient);
            Set(fogColorLoc, fogColor);
        }

        public void SetPointLights(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> colors, ReadOnlySpan<float> ranges)
        {
            if (pointCountLoc < 0) return;
            int n = Math.Min(positions.Length, MaxPointLights);
            SetShaderValue(Shader, pointCountLoc, n, ShaderUniformDataType.Int);
            if (n == 0) return;
            fixed (Vector3* p = positions) SetShaderValueV(Shader, pointPosLoc, p, ShaderUniformDataType.Vec3, n);
            fixed (Vector3* c = colors) SetShaderValueV(Shader, pointColorLoc, c, ShaderUniformDataType.Vec3, n);
            fixed (float* r = ranges) SetShaderValueV(Shader, pointRangeLoc, r, ShaderUniformDataType.Float, n);
        }

        private Vector4 lastTint = new(float.NaN);
        private float lastEmission = float.NaN, lastFog = float.NaN;

        /// <summary>
        /// Sets what differs from the renderer drawn before with this program. An unlit renderer is
        /// drawn as a full emitter (its own colour, whatever the light) with no fog.
        /// </summary>
        public void SetObject(Vector4 tint, float emission, bool unlit, float fogDensity)
        {
            if (unlit) { emission = 1; fogDensity = 0; }
            if (tint != lastTint) SetShaderValue(Shader, tintLoc, lastTint = tint, ShaderUniformDataType.Vec4);
            if (emission != lastEmission) SetShaderValue(Shader, emissionLoc, lastEmission = emission, ShaderUniformDataType.Float);
            if (fogDensity != lastFog) SetShaderValue(Shader, fogDensityLoc, lastFog = fogDensity, ShaderUniformDataType.Float);
        }

        private void Set(int loc, Vector3 v) => SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

        /// <summary>Unloading the material unloads its shader too (unless it fell back to the default one).</summary>
        public void Dispose() => UnloadMaterial(Material);
    }

    public LitShader()
    {
        Plain = new Program("");
        Glowing = new Program("#define POINT_LIGHTS\n");
        Prelit = new Program("#define PRELIT\n");
        PlainNearFog = new Program("#define VERTEX_FOG\n");
        PrelitNearFog = new Program("#define PRELIT\n#define VERTEX_FOG\n");
        All = [Plain, Glowing, Prelit, PlainNearFog, PrelitNearFog];
    }

    /// <summary>Every program, for what is done to each alike (the frame's uniforms).</summary>
    public Program[] All { get; }

    /// <summary>As <see cref="Plain"/> and <see cref="Prelit"/>, with the fog worked out per vertex: for
    /// renderers whose faces are small for their distance, where that gives what the per-fragment fog
    /// would (see <see cref="WorldPass"/>), and each fragment only passes its colour on.</summary>
    public Program PlainNearFog { get; }
    public Program PrelitNearFog { get; }

    /// <summary>For renderers no point light reaches.</summary>
    public Program Plain { get; }
    /// <summary>For renderers within reach of a point light.</summary>
    public Program Glowing { get; }
    /// <summary>For lit copies of meshes (<see cref="PrelitMeshes"/>): their vertices carry the light.</summary>
    public Program Prelit { get; }

    /// <summary>False when the GL driver refused a shader; meshes are then drawn with raylib's default one.</summary>
    public bool Valid => Array.TrueForAll(All, static p => p.Valid);

    public void Dispose()
    {
        foreach (var p in All) p.Dispose();
    }
}
