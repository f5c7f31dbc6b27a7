namespace Kestrix.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the renderer's shaders.</summary>
internal static class Shaders
{
    /// <summary>Instanced meshes: vertex colour × material colour, one sun, ambient, emission.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec4 emissionColor;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
            float sun = max(dot(n, -sunDirection), 0.0);
            // a little light from behind keeps the dark side readable against space
            float back = max(dot(n, sunDirection), 0.0) * 0.25;
            vec3 light = ambientColor + sunColor * (sun + back * 0.5);
            light = mix(light, vec3(1.0), unlit);
            vec4 base = fragColor * colDiffuse;
            finalColor = vec4(base.rgb * light + emissionColor.rgb, base.a);
        }
        """;

    /// <summary>The sky: a cube seen from inside, coloured by a cube map.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww; // on the far plane
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform samplerCube environmentMap;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(environmentMap, direction).rgb, 1.0);
        }
        """;

    /// <summary>Glow quads of the batch: position, texture coordinate and colour, as the library's own shader takes them.</summary>
    public const string GlowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The soft round glow worked out for each pixel from the quad's texture coordinates, with the
    /// curve of <see cref="EffectPass.GlowAlpha"/>, instead of read from a texture.
    /// </summary>
    public static readonly string GlowFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float r2 = dot(d, d);
            float a = r2 >= 1.0 ? 0.0 : exp(-r2 * {{Glsl(EffectPass.GlowFalloff)}}) * (1.0 - r2) + max(0.0, {{Glsl(EffectPass.GlowCore)}} - r2) * {{Glsl(EffectPass.GlowCoreGain)}};
            finalColor = vec4(fragColor.rgb, fragColor.a * min(a, 1.0));
        }
        """;

    private static string Glsl(float v) => v.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture);
}
