namespace Wheelie.Desktop.Rendering;

/// <summary>
/// The GLSL of the lit world: one sun and hemispheric ambient worked out per vertex (the shapes are low-poly, so
/// per-pixel light would buy nothing but fill cost under software GL), fog per pixel from a factor that is linear in
/// the view depth (exact, since depth is linear across a triangle), and, in variants, a main texture and a shadow
/// map. Without shadows the vertex hands over the lit colour, so a pixel costs one varying colour, a clamp and a mix.
/// Variants are the same source with TEXTURED and SHADOWS defined or not.
/// </summary>
internal static class Shaders
{
    public static string Vertex(bool textured, bool shadows) => Header(textured, shadows) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;    // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform float unlit;
        #ifdef TEXTURED
        uniform vec4 uvTransform;     // xy scale, zw offset
        out vec2 fragTexCoord;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec4 fragLightPos;
        out vec3 fragSun;
        #endif

        uniform vec3 fogParams;       // start, 1 / (end − start), density (exponential when above zero)

        out vec4 fragBase;
        #ifdef SHADOWS
        out vec3 fragLight;
        #endif
        out float fragFog;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragBase = colDiffuse * vertexColor;
            float ndl = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            #ifdef SHADOWS
            fragSun = unlit > 0.5 ? vec3(0.0) : sunColor * ndl;
            fragLight = unlit > 0.5 ? vec3(1.0) : ambient;
            fragLightPos = lightVP * world;
            #else
            // With no shadow term the light is final here: the colour goes down lit, and each pixel only fogs it.
            fragBase.rgb *= unlit > 0.5 ? vec3(1.0) : ambient + sunColor * ndl;
            #endif
            #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #endif
            // Linear in the view depth, so interpolating it is exact; the pixel clamps it (or takes the exponential).
            float depth = dot(world.xyz - viewPosition, viewForward);
            fragFog = fogParams.z > 0.0 ? fogParams.z * depth : (depth - fogParams.x) * fogParams.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string Fragment(bool textured, bool shadows) => Header(textured, shadows) + """
        in vec4 fragBase;
        in float fragFog;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef SHADOWS
        in vec3 fragLight;
        in vec4 fragLightPos;
        in vec3 fragSun;
        uniform sampler2D shadowMap;
        uniform vec3 shadowParams;    // taps across (1 or 3), texel size, bias
        #endif

        uniform vec4 fogColor;        // a: 1 on, 0 off
        uniform vec3 fogParams;

        out vec4 finalColor;

        void main()
        {
            vec4 base = fragBase;
            #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
            #endif
            #ifdef SHADOWS
            vec3 light = fragLight;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            float lit = 1.0;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0 && dot(fragSun, vec3(1.0)) > 0.0)
            {
                float z = p.z - shadowParams.z;
                if (shadowParams.x > 1.5)
                {
                    lit = 0.0;
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            lit += z > texture(shadowMap, p.xy + vec2(x, y) * shadowParams.y).r ? 0.0 : 1.0;
                    lit /= 9.0;
                }
                else lit = z > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            }
            light += fragSun * mix(0.3, 1.0, lit);
            base.rgb *= light;
            #endif
            // A branch on a uniform is a real jump under software GL, where a select would pay for both sides.
            float fog;
            if (fogParams.z > 0.0) fog = 1.0 - exp(-fragFog);
            else fog = clamp(fragFog, 0.0, 1.0);
            finalColor = vec4(mix(base.rgb, fogColor.rgb, fog * fogColor.a), base.a);
        }
        """;

    private static string Header(bool textured, bool shadows) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (shadows ? "#define SHADOWS\n" : "");

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
