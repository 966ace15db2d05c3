namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// The lit material shader: up to four directional lights, ambient light, the material's colour
/// times its texture, an optional Blinn-Phong highlight (gloss) and an unlit switch. GLSL 330 for
/// desktop OpenGL, GLSL 100 for OpenGL ES 2.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxLights = 4;

    public static string Vertex(bool es2) => es2 ? Vertex100 : Vertex330;

    /// <summary>
    /// The fragment shader for a fixed number of lights: a constant loop count unrolls into straight
    /// code, which software OpenGL runs far faster than a loop bounded by a uniform.
    /// </summary>
    public static string Fragment(bool es2, int lights)
    {
        var source = es2 ? Fragment100 : Fragment330;
        int firstLine = source.IndexOf('\n') + 1;
        string defines = $"#define LIGHTS {lights}\n#define LIGHT_SLOTS {Math.Max(1, lights)}\n";
        return source[..firstLine] + defines + source[firstLine..];
    }

    private const string Vertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment330 = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform vec3 lightDirections[LIGHT_SLOTS];
        uniform vec3 lightColors[LIGHT_SLOTS];
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform int orthographic;
        uniform float gloss;
        uniform int unlit;
        uniform int twoSided;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { finalColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = orthographic == 1 ? -viewForward : normalize(viewPosition - fragPosition);
            if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
            vec3 diffuse = ambientColor;
            vec3 specular = vec3(0.0);
            float shininess = mix(8.0, 96.0, gloss);
                for (int i = 0; i < LIGHTS; i++)
            {
                vec3 l = -lightDirections[i];
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColors[i] * ndl;
                if (gloss > 0.0)
                {
                    vec3 h = normalize(l + v);
                    specular += lightColors[i] * (pow(max(dot(n, h), 0.0), shininess) * step(0.0001, ndl));
                }
            }
            specular *= gloss * 0.6;
            finalColor = vec4(albedo.rgb * diffuse + specular, albedo.a);
        }
        """;

    private const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        varying vec3 fragPosition;
        varying vec2 fragTexCoord;
        varying vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment100 = """
        #version 100
        precision mediump float;
        varying vec3 fragPosition;
        varying vec2 fragTexCoord;
        varying vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform vec3 lightDirections[LIGHT_SLOTS];
        uniform vec3 lightColors[LIGHT_SLOTS];
        uniform vec3 viewPosition;
        uniform vec3 viewForward;
        uniform int orthographic;
        uniform float gloss;
        uniform int unlit;
        uniform int twoSided;
        void main()
        {
            vec4 albedo = texture2D(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { gl_FragColor = albedo; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = orthographic == 1 ? -viewForward : normalize(viewPosition - fragPosition);
            if (twoSided == 1 && dot(n, v) < 0.0) n = -n;
            vec3 diffuse = ambientColor;
            vec3 specular = vec3(0.0);
            float shininess = mix(8.0, 96.0, gloss);
                for (int i = 0; i < LIGHTS; i++)
            {
                vec3 l = -lightDirections[i];
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColors[i] * ndl;
                if (gloss > 0.0)
                {
                    vec3 h = normalize(l + v);
                    specular += lightColors[i] * (pow(max(dot(n, h), 0.0), shininess) * step(0.0001, ndl));
                }
            }
            specular *= gloss * 0.6;
            gl_FragColor = vec4(albedo.rgb * diffuse + specular, albedo.a);
        }
        """;
}
