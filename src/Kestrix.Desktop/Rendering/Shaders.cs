namespace Kestrix.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the renderer's shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced meshes: vertex colour × material colour, one sun, ambient, emission, a rim at the
    /// outline and, while an instance is only a few pixels across, a glow of the rim colour over it
    /// all (the mesh pass puts each instance's radius on screen into its matrix's unused corner).
    /// </summary>
    public static readonly string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        uniform float rimPower;
        out vec3 fragNormal;
        out vec3 fragView;
        out vec4 fragColor;
        out float fragSmall;
        out float fragRim;
        void main()
        {
            mat4 t = instanceTransform;
            float pixels = t[0][3];
            t[0][3] = 0.0;
            vec4 world = t * vec4(vertexPosition, 1.0);
            fragNormal = mat3(t) * vertexNormal;
            fragView = viewPosition - world.xyz;
            fragColor = vertexColor;
            fragSmall = 1.0 - smoothstep({{Glsl(MeshPass.SmallGlowFull)}}, {{Glsl(MeshPass.SmallGlowNone)}}, pixels);
            // the outline's light per vertex: the hulls are flat-faced, so a face's is near enough one
            // value, and the pixels (most of the cost on the software renderer) pay nothing for it
            fragRim = max(pow(1.0 - abs(dot(normalize(fragNormal), normalize(fragView))), rimPower), fragSmall);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The same look for a merged mesh of many small instances, already moved into place; each
    /// vertex carries its instance's radius on screen in its first texture coordinate.
    /// </summary>
    public static readonly string MergedVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 viewPosition;
        uniform float rimPower;
        out vec3 fragNormal;
        out vec3 fragView;
        out vec4 fragColor;
        out float fragSmall;
        out float fragRim;
        void main()
        {
            fragNormal = vertexNormal;
            fragView = viewPosition - vertexPosition;
            fragColor = vertexColor;
            fragSmall = 1.0 - smoothstep({{Glsl(MeshPass.SmallGlowFull)}}, {{Glsl(MeshPass.SmallGlowNone)}}, vertexTexCoord.x);
            fragRim = max(pow(1.0 - abs(dot(normalize(fragNormal), normalize(fragView))), rimPower), fragSmall);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit shader's pixels for materials of the usual shading (the UI's mesh views use it too).</summary>
    public static readonly string LitFragment = LitFragmentFor(Kestrix.Engine.Shading.Lit);

    /// <summary>
    /// The lit shader's pixels for one shading, fixed when it is compiled: the software renderer
    /// runs both sides of a branch for every pixel, so a shading chosen by a uniform made every
    /// mesh pay for the mirror's and the glow's arithmetic too.
    /// </summary>
    public static string LitFragmentFor(Kestrix.Engine.Shading shadingKind) => $$"""
        #version 330
        in vec3 fragNormal;
        in vec3 fragView;
        in vec4 fragColor;
        in float fragSmall;
        in float fragRim;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec4 emissionColor;
        uniform float unlit;
        uniform vec3 rimColor;
        uniform float rimPower;
        const int shading = {{(int)shadingKind}};
        uniform vec2 halo;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
            vec4 base = fragColor * colDiffuse;
            if (shading == 0)
            {
                float sun0 = max(dot(n, -sunDirection), 0.0);
                // a little light from behind keeps the dark side readable against space
                float back0 = max(dot(n, sunDirection), 0.0) * 0.25;
                vec3 light0 = mix(ambientColor + sunColor * (sun0 + back0 * 0.5), vec3(1.0), unlit);
                finalColor = vec4(base.rgb * light0 + emissionColor.rgb + rimColor * fragRim, base.a);
                return;
            }
            vec3 v = normalize(fragView);
            float facing = clamp(dot(n, v), 0.0, 1.0);
            if (shading == 2)
            {
                // how close the view ray passes the centre, in radii of this sphere: over the body
                // nothing, then a glow falling off outward, gone before this sphere's own edge
                float pass = sqrt(1.0 - facing * facing);
                // nothing to add over the body: let the rasterizer skip the blend there
                if (pass <= halo.x - 0.03) discard;
                // (starting a little inside the outline: the body's faces cut inside its true circle)
                float beyond = max(pass - halo.x, 0.0) / halo.y;
                float g = exp(-beyond) * smoothstep(halo.x - 0.03, halo.x, pass);
                g *= 1.0 - smoothstep(0.8, 1.0, pass);
                finalColor = vec4(base.rgb, base.a * g);
                return;
            }
            // the mirror: a sky with a bright horizon, a dark floor and the sun in it; brighter
            // towards the outline, as polished things are
            float rim = max(pow(1.0 - facing, rimPower), fragSmall);
            vec3 r = reflect(-v, n);
            vec3 sky = r.y > 0.0
                ? mix(vec3(0.95, 0.97, 1.0), vec3(0.25, 0.35, 0.6), sqrt(r.y))
                : mix(vec3(0.3, 0.32, 0.4), vec3(0.02, 0.02, 0.04), pow(-r.y, 0.35));
            sky += sunColor * pow(max(dot(r, -sunDirection), 0.0), 80.0) * 3.0;
            float fresnel = 0.55 + 0.45 * pow(1.0 - facing, 3.0);
            finalColor = vec4(base.rgb * sky * fresnel + emissionColor.rgb + rimColor * rim, base.a);
        }
        """;

    /// <summary>Most glows the sky dome takes from the backdrop in one frame.</summary>
    public const int SkyGlowSlots = 16;

    /// <summary>
    /// The sky: a dome seen from inside, its background and nebula in the vertex colours, with the
    /// backdrop's big glows added per vertex (each a direction, the square of its distance over
    /// its radius, and its light).
    /// </summary>
    public static readonly string SkyVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform int glowCount;
        uniform vec4 glowAt[{{SkyGlowSlots}}];
        uniform vec3 glowLight[{{SkyGlowSlots}}];
        out vec3 fragColor;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            vec3 c = vertexColor.rgb;
            for (int i = 0; i < glowCount; i++)
            {
                float k = dot(d, glowAt[i].xyz);
                if (k <= 0.0) continue;
                // where this direction meets the glow's camera-facing quad, in its radii
                float r2 = glowAt[i].w * (1.0 - k * k) / (k * k);
                if (r2 >= 1.0) continue;
                float a = exp(-r2 * {{Glsl(EffectPass.GlowFalloff)}}) * (1.0 - r2) + max(0.0, {{Glsl(EffectPass.GlowCore)}} - r2) * {{Glsl(EffectPass.GlowCoreGain)}};
                c += glowLight[i] * min(a, 1.0);
            }
            fragColor = c;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww; // on the far plane
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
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

    /// <summary>
    /// The effects' quads built on the GPU, one instance each: a beam or ribbon from a to b facing
    /// the camera (its half widths in a.w and b.w), or a billboard at a (radius in a.w, the share
    /// of the glow it shows in b.w) when its core share is negative. Beams carry their core in the
    /// same quad: a whitened narrow glow inside the wide faint one.
    /// </summary>
    public static readonly string EffectVertex = """
        #version 330
        in vec2 corner;
        in vec4 instanceA;
        in vec4 instanceB;
        in vec4 instanceColorA;
        in vec4 instanceColorB;
        in vec2 instanceProfile;
        uniform mat4 mvp;
        uniform vec3 eye;
        uniform vec3 camRight;
        uniform vec3 camUp;
        out vec2 across;
        out vec4 color;
        flat out vec2 profile;
        void main()
        {
            profile = instanceProfile;
            vec3 p;
            if (instanceProfile.x < 0.0)
            {
                p = instanceA.xyz + (camRight * corner.x + camUp * (corner.y * 2.0 - 1.0)) * instanceA.w;
                across = vec2(corner.x, corner.y * 2.0 - 1.0) * instanceB.w;
                color = instanceColorA;
            }
            else
            {
                vec3 side = cross(instanceB.xyz - instanceA.xyz, eye - instanceA.xyz);
                float len = length(side);
                side = len > 1e-6 ? side / len : vec3(0.0);
                bool atB = corner.y > 0.5;
                p = (atB ? instanceB.xyz : instanceA.xyz) + side * (corner.x * (atB ? instanceB.w : instanceA.w));
                across = vec2(0.0, corner.x * 0.7);
                color = atB ? instanceColorB : instanceColorA;
            }
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public static readonly string EffectFragment = $$"""
        #version 330
        in vec2 across;
        in vec4 color;
        flat in vec2 profile;
        uniform float additive;
        out vec4 finalColor;
        float glow(float r2)
        {
            return r2 >= 1.0 ? 0.0 : min(exp(-r2 * {{Glsl(EffectPass.GlowFalloff)}}) * (1.0 - r2) + max(0.0, {{Glsl(EffectPass.GlowCore)}} - r2) * {{Glsl(EffectPass.GlowCoreGain)}}, 1.0);
        }
        void main()
        {
            float r2 = dot(across, across);
            float outer = glow(r2) * (profile.x < 0.0 ? 1.0 : profile.y);
            if (additive < 0.5)
            {
                finalColor = vec4(color.rgb, color.a * outer);
                return;
            }
            vec3 light = color.rgb * (color.a * outer);
            if (profile.x > 0.0)
            {
                // the core: its own quad used to stop at the same share of its width as the halo's
                float c = across.y / profile.x;
                if (abs(c) < 0.7)
                {
                    vec3 hot = color.rgb + (1.0 - color.rgb) * {{Glsl(EffectPass.CoreWhite)}};
                    light += hot * (color.a * glow(c * c));
                }
            }
            finalColor = vec4(light, 1.0);
        }
        """;

    /// <summary>Far beams as one-pixel lines: position and colour, the light already worked out.</summary>
    public const string EffectLineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EffectLineFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor.rgb, 1.0);
        }
        """;

    private static string Glsl(float v) => v.ToString("0.0######", System.Globalization.CultureInfo.InvariantCulture);
}
