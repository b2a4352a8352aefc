/*
 * Holds the GLSL source of two shader pairs: one for single meshes placed by a model matrix, one
 * for whole models whose vertices follow bone matrices. The Lighting text is joined into both
 * fragment shaders, and each main calls its Shade first and its Fog last. Fog reads fragPosition,
 * so the text in front of Lighting must declare that input. Code outside the shaders finds
 * uniforms and vertex inputs by name, so a rename has to be made on both sides.
 */
namespace Holdout.Engine.Rendering;

/// <summary>The lit shader: per-pixel sun and hemisphere ambient, world-space texture detail, fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// The normal goes through matNormal rather than matModel so that it stays perpendicular to
    /// unevenly scaled surfaces, and its w of 0 keeps translation out. The world position is passed
    /// on because both the texture projection and the fog need it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Sun, hemisphere ambient and distance fog, shared by both lit fragment shaders (see LightingUniforms).</summary>
    private const string Lighting = """
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        vec3 Shade(vec3 albedo, vec3 n)
        {
            float sun = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            return albedo * (ambient + sunColor * sun);
        }
        vec3 Fog(vec3 lit)
        {
            float d = length(fragPosition - viewPosition) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            return mix(lit, fogColor, clamp(fog, 0.0, 1.0));
        }

        """;

    /// <summary>
    /// A textureScale of 0.5 stretches one texture repeat over 2 world units. Normals are flipped
    /// on back faces so that the visible side is the one lit. Emission blends from shaded colour at
    /// 0 to plain albedo at 1, and fog is applied afterwards, so glowing surfaces fade with
    /// distance too: density 0.01 at distance 100 gives 1 - exp(-1), about 63% fog.
    /// </summary>
    public static readonly string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float textureScale;
        uniform float emission;
        out vec4 finalColor;

        """ + Lighting + """
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // World-space projection along the dominant axis of the normal keeps the grain even on scaled parts.
            vec3 an = abs(n);
            vec2 uv = an.y > an.x && an.y > an.z ? fragPosition.xz : (an.x > an.z ? fragPosition.zy : fragPosition.xy);
            vec4 texel = texture(texture0, uv * textureScale);
            vec3 albedo = texel.rgb * colDiffuse.rgb;
            vec3 lit = mix(Shade(albedo, n), albedo, emission);
            finalColor = vec4(Fog(lit), colDiffuse.a * texel.a);
        }
        """;

    /// <summary>Rigid parts of a whole model in one mesh: each vertex follows the bone in its second texture coordinate.</summary>
    public const string ModelVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 bones[32];
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragTextured;
        out float fragEmission;
        void main()
        {
            mat4 bone = bones[int(vertexTexCoord2.x + 0.5)];
            // Second UV: bone index, then textured (0/1) + 2 x emission in 255ths (see ModelBatch.PackDetail).
            float steps = floor(vertexTexCoord2.y * 0.5 + 0.25);
            fragTextured = vertexTexCoord2.y - 2.0 * steps;
            fragEmission = steps / 255.0;
            vec4 world = bone * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(mat3(bone) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Samples by the mesh's own coordinates, so the detail moves with the bones instead of staying
    /// fixed in the world. fragTextured at 0 turns the detail white, leaving only the vertex
    /// colour. ModelVertex unpacks it together with the emission from one number: 103 gives
    /// floor(51.75) = 51 steps, so textured is 103 - 102 = 1 and emission 51 / 255 = 0.2.
    /// </summary>
    public static readonly string ModelFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragTextured;
        in float fragEmission;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """ + Lighting + """
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 detail = mix(vec3(1.0), texture(texture0, fragTexCoord).rgb, fragTextured);
            vec3 albedo = fragColor.rgb * colDiffuse.rgb * detail;
            vec3 lit = mix(Shade(albedo, n), albedo, fragEmission);
            finalColor = vec4(Fog(lit), fragColor.a * colDiffuse.a);
        }
        """;
}
