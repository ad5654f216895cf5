using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Two shaders that do only what raylib's default one does for the cases they serve: the vertex
/// colour alone (the sky), and a texture's own colour (copying interface layers). A software
/// rasteriser spends most of a pixel's time in the shader; the default one's texture fetch and
/// products cost the sky more than half of it. Each draws what the default shader draws, given a
/// white texture and a white tint.
/// </summary>
internal sealed class PlainShaders : IDisposable
{
    private const string ColourVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const string TextureVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string TextureFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader colour, texture;
    private readonly bool colourValid, textureValid;

    public PlainShaders()
    {
        colour = LoadShaderFromMemory(ColourVertex, ColourFragment);
        colourValid = Valid(colour);
        texture = LoadShaderFromMemory(TextureVertex, TextureFragment);
        textureValid = Valid(texture);
        if (!colourValid || !textureValid) Log.Warning("A plain shader did not compile: the sky and the interface layers are drawn with raylib's own.");
    }

    private static bool Valid(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() && IsShaderValid(s);

    /// <summary>Draws what follows in its vertex colours (until <see cref="End"/>), where the shader compiled.</summary>
    public void BeginColour() { if (colourValid) BeginShaderMode(colour); }

    /// <summary>Draws what follows in its texture's colours, untinted.</summary>
    public void BeginTexture() { if (textureValid) BeginShaderMode(texture); }

    public void End() => EndShaderMode();

    public void Dispose()
    {
        if (colourValid) UnloadShader(colour);
        if (textureValid) UnloadShader(texture);
        colour = texture = default;
    }
}
