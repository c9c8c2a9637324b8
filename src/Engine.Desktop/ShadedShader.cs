namespace Engine.Desktop;

/// <summary>
/// The one shader meshes are drawn with: the main texture (white without one) times the material colour, darkened
/// where the surface turns away from a fixed light, so that the faces of a shape tell apart without any lights in
/// the scene, and fogged linearly while the render settings' fog is on.
/// </summary>
internal static class ShadedShader
{
    /// <summary>Towards the light, in world space: from above, a little left and in front.</summary>
    public static readonly System.Numerics.Vector3 LightDirection = System.Numerics.Vector3.Normalize(new(-0.4f, 0.85f, -0.55f));

    public const string LightDirectionUniform = "lightDirection";
    public const string LightColorUniform = "lightColor";
    public const string AmbientUniform = "ambient";
    public const string FogColorUniform = "fogColor";
    public const string FogRangeUniform = "fogRange";
    public const string EyeUniform = "eye";

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        out vec3 worldNormal;
        out vec3 worldPosition;
        out vec2 texCoord;
        out vec4 tint;
        void main()
        {
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            texCoord = vertexTexCoord;
            // White where the mesh has no colours.
            tint = vertexColor;
            worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 worldNormal;
        in vec2 texCoord;
        in vec4 tint;
        in vec3 worldPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec4 fogColor;
        uniform vec3 fogRange;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            float len = length(worldNormal);
            // Meshes without normals show their flat colour.
            vec3 light = len < 1e-4 ? vec3(1.0) : vec3(0.45 * ambient) + 0.55 * lightColor * max(dot(worldNormal / len, lightDirection), 0.0);
            vec4 texel = texture(texture0, texCoord);
            vec3 lit = colDiffuse.rgb * tint.rgb * texel.rgb * light;
            // Linear fog between fogRange.x and fogRange.y when fogRange.z is set.
            float fog = fogRange.z > 0.5 ? clamp((distance(worldPosition, eye) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(lit, fogColor.rgb, fog), colDiffuse.a * tint.a * texel.a);
        }
        """;
}
