namespace Engine.Desktop;

/// <summary>
/// The one shader meshes are drawn with: the main texture (white without one) times the material colour, darkened
/// where the surface turns away from a fixed light, so that the faces of a shape tell apart without any lights in
/// the scene.
/// </summary>
internal static class ShadedShader
{
    /// <summary>Towards the light, in world space: from above, a little left and in front.</summary>
    public static readonly System.Numerics.Vector3 LightDirection = System.Numerics.Vector3.Normalize(new(-0.4f, 0.85f, -0.55f));

    public const string LightDirectionUniform = "lightDirection";

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 worldNormal;
        out vec2 texCoord;
        out vec4 tint;
        void main()
        {
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            texCoord = vertexTexCoord;
            // White where the mesh has no colours.
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 worldNormal;
        in vec2 texCoord;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        void main()
        {
            float len = length(worldNormal);
            // Meshes without normals show their flat colour.
            float light = len < 1e-4 ? 1.0 : 0.45 + 0.55 * max(dot(worldNormal / len, lightDirection), 0.0);
            vec4 texel = texture(texture0, texCoord);
            finalColor = vec4(colDiffuse.rgb * tint.rgb * texel.rgb * light, colDiffuse.a * tint.a * texel.a);
        }
        """;
}
