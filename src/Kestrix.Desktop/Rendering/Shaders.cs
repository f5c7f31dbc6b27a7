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
}
