namespace Engine.Desktop;

/// <summary>
/// The GPU half of the world HUD's program (<see cref="Rendering.HudProgram"/>): the vertex's normal x carries its
/// uv2.x, 1 for images (full colour from the atlas texture) and 0 for glyphs (coverage from texture0's alpha).
/// The placement towards the camera is done on the CPU with the rest of the UI's vertices.
/// </summary>
internal static class HudShader
{
    public const string AtlasUniform = "atlasTexture";

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 texCoord;
        out vec4 tint;
        out float fromAtlas;
        void main()
        {
            texCoord = vertexTexCoord;
            tint = vertexColor;
            fromAtlas = vertexNormal.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 texCoord;
        in vec4 tint;
        in float fromAtlas;
        uniform sampler2D texture0;
        uniform sampler2D atlasTexture;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = fromAtlas > 0.5 ? texture(atlasTexture, texCoord) : vec4(1.0, 1.0, 1.0, texture(texture0, texCoord).a);
            finalColor = texel * tint * colDiffuse;
        }
        """;
}
