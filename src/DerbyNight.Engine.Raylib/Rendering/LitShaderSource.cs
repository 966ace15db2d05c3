namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>What a surface needs of the lit shader; each combination is compiled into a shader of its own.</summary>
[Flags]
internal enum SurfaceFeatures
{
    None = 0,

    /// <summary>Reads a texture (a surface without one reads white, which changes nothing).</summary>
    Textured = 1,

    /// <summary>Has a highlight (gloss above zero).</summary>
    Glossy = 2,

    /// <summary>Lit from whichever side faces the viewer (planes and custom meshes).</summary>
    TwoSided = 4,

    /// <summary>Its colour as it stands, no light.</summary>
    Unlit = 8,

    /// <summary>
    /// Lit once per vertex instead of per pixel, for a surface whose every triangle is flat: the
    /// directional lights' diffuse light is the same over each triangle, so the result is the same. A
    /// glossy one still takes its highlight per pixel, from values that are linear over the triangle
    /// (the way to the viewer and its dot products) and so interpolate exactly, instead of normalising
    /// the normal, the viewer's direction and the half vector at every pixel.
    /// </summary>
    VertexLit = 16,

    All = Textured | Glossy | TwoSided | Unlit | VertexLit,
}

/// <summary>
/// The lit material shader: up to four directional lights, ambient light, the material's colour
/// times its texture, an optional Blinn-Phong highlight (gloss) and an unlit switch. GLSL 330 for
/// desktop OpenGL, GLSL 100 for OpenGL ES 2.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxLights = 4;

    /// <summary>
    /// A surface whose gloss is below this is matte and draws no highlight: the highlight would add at most
    /// gloss × 0.6 of a light's colour where it peaks (under 2 % of it), too faint to see.
    /// </summary>
    public const float MatteGloss = 0.03f;

    /// <summary>The vertex shader for a fixed number of lights and a surface's features (only a vertex-lit surface's depends on them).</summary>
    public static string Vertex(bool es2, int lights = 0, SurfaceFeatures features = 0) => WithDefines(es2 ? Vertex100 : Vertex330, lights, features);

    /// <summary>
    /// The fragment shader for a fixed number of lights and a surface's features. A constant loop count
    /// unrolls into straight code, which software OpenGL runs far faster than a loop bounded by a uniform;
    /// and a software renderer runs both sides of a branch on a uniform, so what a surface does not use
    /// (the texture read, the highlight, the viewer's direction, the lighting of an unlit surface) is left
    /// out of its shader rather than switched off. What a shader computes for a surface is the same either way.
    /// </summary>
    public static string Fragment(bool es2, int lights, SurfaceFeatures features = SurfaceFeatures.Textured | SurfaceFeatures.Glossy | SurfaceFeatures.TwoSided) =>
        WithDefines(es2 ? Fragment100 : Fragment330, lights, features);

    private static string WithDefines(string source, int lights, SurfaceFeatures features)
    {
        int firstLine = source.IndexOf('\n') + 1;
        string defines = $"#define LIGHTS {lights}\n#define LIGHT_SLOTS {Math.Max(1, lights)}\n"
            + $"#define TEXTURED {Flag(features, SurfaceFeatures.Textured)}\n#define GLOSSY {Flag(features, SurfaceFeatures.Glossy)}\n"
            + $"#define TWO_SIDED {Flag(features, SurfaceFeatures.TwoSided)}\n#define UNLIT {Flag(features, SurfaceFeatures.Unlit)}\n"
            + $"#define VERTEX_LIT {Flag(features, SurfaceFeatures.VertexLit)}\n"
            + LightValues(lights);
        return source[..firstLine] + defines + source[firstLine..];
    }

    /// <summary>
    /// The type of a value per light passed from vertex to pixel, and its element for a light: one float
    /// for one light, so that a pixel interpolates no more than the lights there are.
    /// </summary>
    private static string LightValues(int lights) => Math.Max(1, lights) == 1
        ? "#define LIGHT_VEC float\n#define LIGHT_AT(v, i) v\n"
        : $"#define LIGHT_VEC vec{Math.Min(lights, MaxLights)}\n#define LIGHT_AT(v, i) v[i]\n";

    private static int Flag(SurfaceFeatures features, SurfaceFeatures flag) => (features & flag) != 0 ? 1 : 0;

    private const string Vertex330 = """
        #version 330
        #define ATTRIBUTE in
        #define PASSED out
        #define FLAT flat
        """ + "\n" + VertexDeclarations;

    private const string Vertex100 = """
        #version 100
        #define ATTRIBUTE attribute
        #define PASSED varying
        #define FLAT
        """ + "\n" + VertexDeclarations;

    private const string Fragment330 = """
        #version 330
        #define PASSED in
        #define FLAT flat
        out vec4 finalColor;
        #define TEXTURE2D texture
        #define FRAG_COLOR finalColor
        """ + "\n" + FragmentDeclarations;

    private const string Fragment100 = """
        #version 100
        precision mediump float;
        #define PASSED varying
        #define FLAT
        #define TEXTURE2D texture2D
        #define FRAG_COLOR gl_FragColor
        """ + "\n" + FragmentDeclarations;

    /// <summary>
    /// What the vertex shader hands the fragment shader, declared once for both stages and both shading
    /// languages (the two stages must agree on it): out/in under GLSL 330, varying under GLSL 100; values that
    /// are the same over a flat triangle are passed flat where the language has it.
    /// </summary>
    private const string Passed = """
        PASSED vec2 fragTexCoord;
        #if VERTEX_LIT
        FLAT PASSED vec3 fragLight;
        #if GLOSSY
        PASSED vec3 fragToView;
        PASSED float fragFacing;
        FLAT PASSED LIGHT_VEC fragLightNormal;
        PASSED LIGHT_VEC fragLightView;
        #endif
        #else
        PASSED vec3 fragPosition;
        PASSED vec3 fragNormal;
        #endif
        """;

    /// <summary>The lights and the viewer, which the fragment stage and a vertex-lit surface's vertex stage read.</summary>
    private const string Lighting = """
        uniform vec3 ambientColor;
        uniform vec3 lightDirections[LIGHT_SLOTS];
        uniform vec3 lightColors[LIGHT_SLOTS];
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform int orthographic;
        """;

    private const string VertexDeclarations = """
        ATTRIBUTE vec3 vertexPosition;
        ATTRIBUTE vec2 vertexTexCoord;
        ATTRIBUTE vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #if VERTEX_LIT
        """ + "\n" + Lighting + "\n" + """
        #endif
        """ + "\n" + Passed + "\n" + VertexMain;

    private const string FragmentDeclarations = Passed + "\n" + """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        """ + "\n" + Lighting + "\n" + """
        uniform float gloss;
        """ + "\n" + FragmentMain;

    /// <summary>The vertex shader's body, the same under both shading languages; only the declarations differ.</summary>
    private const string VertexMain = """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragTexCoord = vertexTexCoord;
        #if VERTEX_LIT
            // The same diffuse light as the per-pixel shader works out, once per vertex.
            vec3 n = normalize(normal);
        #if TWO_SIDED
            vec3 v = orthographic == 1 ? -viewForward : normalize(viewPosition - position);
            if (dot(n, v) < 0.0) n = -n;
        #endif
            vec3 diffuse = ambientColor;
            for (int i = 0; i < LIGHTS; i++)
            {
                diffuse += lightColors[i] * max(dot(n, -lightDirections[i]), 0.0);
            }
            fragLight = diffuse;
        #if GLOSSY
            // What the highlight needs that is linear in the position over a flat triangle, and so
            // interpolates exactly: the way to the viewer and its dot products with the normal and each
            // light; the normal's with each light is the same over the triangle.
            vec3 toView = orthographic == 1 ? -viewForward : viewPosition - position;
            fragToView = toView;
            fragFacing = dot(n, toView);
            fragLightNormal = LIGHT_VEC(0.0);
            fragLightView = LIGHT_VEC(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                LIGHT_AT(fragLightNormal, i) = dot(n, -lightDirections[i]);
                LIGHT_AT(fragLightView, i) = dot(-lightDirections[i], toView);
            }
        #endif
        #else
            fragPosition = position;
            fragNormal = normal;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment shader's body, the same under both shading languages; the texture read and the output are named by the declarations.</summary>
    private const string FragmentMain = """
        void main()
        {
        #if TEXTURED
            vec4 albedo = TEXTURE2D(texture0, fragTexCoord) * colDiffuse;
        #else
            vec4 albedo = colDiffuse;
        #endif
        #if UNLIT
            FRAG_COLOR = albedo;
        #elif VERTEX_LIT && GLOSSY
            // The per-pixel highlight below with the viewer's direction v = toView / |toView| and the
            // half vector's length |l + v| = sqrt(2 + 2 l.v) written out: n.h = (n.l + n.v) / |l + v|.
            float toViewScale = inversesqrt(dot(fragToView, fragToView));
            float facing = fragFacing * toViewScale;
            vec3 specular = vec3(0.0);
            float shininess = mix(8.0, 96.0, gloss);
            for (int i = 0; i < LIGHTS; i++)
            {
                float lightNormal = LIGHT_AT(fragLightNormal, i);
                float halfLength = inversesqrt(max(2.0 + 2.0 * LIGHT_AT(fragLightView, i) * toViewScale, 1e-12));
                float ndh = (lightNormal + facing) * halfLength;
                specular += lightColors[i] * (pow(max(ndh, 0.0), shininess) * step(0.0001, lightNormal));
            }
            specular *= gloss * 0.6;
            FRAG_COLOR = vec4(albedo.rgb * fragLight + specular, albedo.a);
        #elif VERTEX_LIT
            FRAG_COLOR = vec4(albedo.rgb * fragLight, albedo.a);
        #else
            vec3 n = normalize(fragNormal);
        #if TWO_SIDED || GLOSSY
            vec3 v = orthographic == 1 ? -viewForward : normalize(viewPosition - fragPosition);
        #endif
        #if TWO_SIDED
            if (dot(n, v) < 0.0) n = -n;
        #endif
            vec3 diffuse = ambientColor;
        #if GLOSSY
            vec3 specular = vec3(0.0);
            float shininess = mix(8.0, 96.0, gloss);
        #endif
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 l = -lightDirections[i];
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColors[i] * ndl;
        #if GLOSSY
                vec3 h = normalize(l + v);
                specular += lightColors[i] * (pow(max(dot(n, h), 0.0), shininess) * step(0.0001, ndl));
        #endif
            }
        #if GLOSSY
            specular *= gloss * 0.6;
            FRAG_COLOR = vec4(albedo.rgb * diffuse + specular, albedo.a);
        #else
            FRAG_COLOR = vec4(albedo.rgb * diffuse, albedo.a);
        #endif
        #endif
        }
        """;
}
