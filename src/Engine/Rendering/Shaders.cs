namespace Holdout.Engine.Rendering;

/// <summary>
/// The lit shaders: sun and hemisphere ambient per vertex, world-space texture detail and distance fog
/// per pixel (fog per vertex on models). Diffuse light over these low-polygon shapes looks the same per
/// vertex as per pixel, and under a software rasteriser the pixel stage is most of a frame.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// A shader with its texture detail, or without it for surfaces that have none (a texture read is the
    /// dearest part of a pixel under the software rasteriser).
    /// </summary>
    public static string Variant(string source, bool textured) =>
        textured ? source.Replace("#version 330\n", "#version 330\n#define TEXTURED\n", StringComparison.Ordinal) : source;

    /// <summary>Sun and hemisphere ambient of a unit normal, declared by both vertex shaders (see LightingUniforms).</summary>
    private const string Light = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        vec3 Light(vec3 n)
        {
            return mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
        }

        """;

    /// <summary>Distance fog of the scenery's pixels: 1 - exp(-(distance * density)^2).</summary>
    private const string Fog = """
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        vec3 Fog(vec3 lit)
        {
            vec3 v = fragPosition - viewPosition;
            return mix(lit, fogColor, 1.0 - exp(-dot(v, v) * fogDensity * fogDensity));
        }

        """;

    public static readonly string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float emission;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLight;

        """ + Light + """
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            fragLight = mix(Light(n), vec3(1.0), emission);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float textureScale;
        out vec4 finalColor;

        """ + Fog + """
        void main()
        {
        #ifdef TEXTURED
            // World-space projection along the dominant axis of the normal keeps the grain even on scaled parts.
            vec3 an = abs(fragNormal);
            vec2 uv = an.y > an.x && an.y > an.z ? fragPosition.xz : (an.x > an.z ? fragPosition.zy : fragPosition.xy);
            vec4 texel = texture(texture0, uv * textureScale);
        #else
            const vec4 texel = vec4(1.0);
        #endif
            finalColor = vec4(Fog(texel.rgb * colDiffuse.rgb * fragLight), colDiffuse.a * texel.a);
        }
        """;

    /// <summary>
    /// Rigid parts of a whole model in one mesh: each vertex follows the bone in its second texture
    /// coordinate. A flat face takes the light of its last vertex (the corners of a box are shared by its
    /// sides); a rounded surface interpolates its vertices'. Model triangles are small, so fog is taken per
    /// vertex too.
    /// </summary>
    public static readonly string ModelVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 bones[32];
        uniform float fogDensity;
        uniform vec3 viewPosition;
        out vec4 fragColor;
        flat out vec4 fragFace;
        out float fragFog;
        #ifdef TEXTURED
        out vec3 fragDetail;
        #endif

        """ + Light + """
        void main()
        {
            mat4 bone = bones[int(vertexTexCoord2.x + 0.5)];
            // Second UV: bone index, then textured (0/1) + 2 x flat face (0/1) + 4 x emission in 255ths (see ModelBatch.PackDetail).
            float steps = floor(vertexTexCoord2.y * 0.25 + 0.125);
            float flags = vertexTexCoord2.y - 4.0 * steps;
            float flatFace = floor(flags * 0.5 + 0.25);
            vec4 world = bone * vec4(vertexPosition, 1.0);
            vec3 lit = vertexColor.rgb * mix(Light(normalize(mat3(bone) * vertexNormal)), vec3(1.0), steps / 255.0);
            vec3 v = world.xyz - viewPosition;
            fragFog = 1.0 - exp(-dot(v, v) * fogDensity * fogDensity);
            fragColor = vec4(lit, vertexColor.a);
            fragFace = vec4(lit, flatFace);
        #ifdef TEXTURED
            fragDetail = vec3(vertexTexCoord, flags - 2.0 * flatFace);
        #endif
            gl_Position = mvp * world;
        }
        """;

    public static readonly string ModelFragment = """
        #version 330
        in vec4 fragColor;
        flat in vec4 fragFace;
        in float fragFog;
        #ifdef TEXTURED
        in vec3 fragDetail;
        uniform sampler2D texture0;
        #endif
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 lit = mix(fragColor.rgb, fragFace.rgb, fragFace.w);
        #ifdef TEXTURED
            lit *= mix(vec3(1.0), texture(texture0, fragDetail.xy).rgb, fragDetail.z);
        #endif
            finalColor = vec4(mix(lit, fogColor, fragFog), fragColor.a);
        }
        """;
}
