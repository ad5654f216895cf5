using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// The world's one shader: sunlight (diffuse over a sky-to-ground ambient), a few point lights,
/// emission, vertex colours times the renderer's colour, and exponential fog. Unlit renderers keep
/// their plain colour and skip the fog.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 vertColor;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            vertColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 vertColor;
        uniform vec4 tint;
        uniform float emission;
        uniform int unlit;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = vertColor * tint;
            if (unlit != 0) { finalColor = base; return; }
            vec3 n = normalize(worldNormal);
            // Ambient comes mostly from the sky: faces turned down get less of it.
            vec3 light = ambient * (0.78 + 0.22 * n.y);
            light += sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - worldPos;
                float dist = length(d);
                float k = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                float facing = 0.35 + 0.65 * max(dot(n, d / max(dist, 1e-4)), 0.0);
                light += pointColor[i] * (k * k * facing);
            }
            // An emitter shows its own colour, the more the less the scene's light matters to it.
            float glow = max(emission, 0.0);
            vec3 rgb = base.rgb * (light * (1.0 - min(glow, 1.0)) + glow);
            float fog = 1.0 - exp(-fogDensity * length(viewPos - worldPos));
            finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    private readonly int tintLoc, emissionLoc, unlitLoc, viewPosLoc, sunDirLoc, sunColorLoc, ambientLoc;
    private readonly int fogColorLoc, fogDensityLoc, pointCountLoc, pointPosLoc, pointColorLoc, pointRangeLoc;

    public LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        tintLoc = GetShaderLocation(Shader, "tint");
        emissionLoc = GetShaderLocation(Shader, "emission");
        unlitLoc = GetShaderLocation(Shader, "unlit");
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
    /// <summary>False when the GL driver refused the shader; meshes are then drawn with raylib's default one.</summary>
    public bool Valid { get; }

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, float fogDensity)
    {
        Set(viewPosLoc, viewPos);
        Set(sunDirLoc, sunDir);
        Set(sunColorLoc, sunColor);
        Set(ambientLoc, ambient);
        Set(fogColorLoc, fogColor);
        SetShaderValue(Shader, fogDensityLoc, fogDensity, ShaderUniformDataType.Float);
    }

    public void SetPointLights(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> colors, ReadOnlySpan<float> ranges)
    {
        int n = Math.Min(positions.Length, MaxPointLights);
        SetShaderValue(Shader, pointCountLoc, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector3* p = positions) SetShaderValueV(Shader, pointPosLoc, p, ShaderUniformDataType.Vec3, n);
        fixed (Vector3* c = colors) SetShaderValueV(Shader, pointColorLoc, c, ShaderUniformDataType.Vec3, n);
        fixed (float* r = ranges) SetShaderValueV(Shader, pointRangeLoc, r, ShaderUniformDataType.Float, n);
    }

    public void SetObject(Vector4 tint, float emission, bool unlit)
    {
        SetShaderValue(Shader, tintLoc, tint, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, emissionLoc, emission, ShaderUniformDataType.Float);
        SetShaderValue(Shader, unlitLoc, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    private void Set(int loc, Vector3 v) => SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>Unloading the material unloads its shader too (unless it fell back to the default one).</summary>
    public void Dispose() => UnloadMaterial(Material);
}
