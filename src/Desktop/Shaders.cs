namespace ThrottleCircuit.Desktop;

/// <summary>The lit, fogged, flat-shaded surface shader (GLSL 330, raylib's attribute and uniform names).</summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Depth only: the sun's view for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Feature bits of one compiled variant of the lit shader (see LitFragment).</summary>
    [Flags]
    public enum Lit
    {
        None = 0,
        Shadow = 1,
        Points = 2,
        Textured = 4,
        Unlit = 8,
        FogLinear = 16,
        FogExp = 32,
        FogExp2 = 48,

        /// <summary>With Points: how many lights beyond the first (0..3, in these two bits).</summary>
        MorePoints = 192,
    }

    public const Lit FogMask = Lit.FogExp2;

    /// <summary>Every feature combination indexes below this.</summary>
    public const int VariantCount = 256;

    /// <summary>The Points feature for n (1..4) lights.</summary>
    public static Lit PointsFor(int n) => Lit.Points | (Lit)((Math.Clamp(n, 1, MaxPointLights) - 1) << 6);

    private static int PointCount(Lit features) =>
        (features & Lit.Points) == 0 ? 0 : 1 + ((int)(features & Lit.MorePoints) >> 6);

    /// <summary>
    /// The lit fragment shader compiled for one set of features. The software rasterizer runs both sides of
    /// every branch (it shades eight pixels at once under a mask), so a feature a draw does not use (the sun's
    /// shadow outside the shadow map, point lights out of reach or absent, a texture, the fog modes not in use) costs
    /// full price per pixel unless it is compiled out; a variant per combination keeps each pixel to what it needs.
    /// </summary>
    public static string LitFragment(Lit features)
    {
        Lit fog = features & FogMask;
        string defines = "#version 330\n"
            + "#define SHADOW " + ((features & Lit.Shadow) != 0 ? "1" : "0") + "\n"
            + "#define POINTS " + PointCount(features).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"
            + "#define TEXTURED " + ((features & Lit.Textured) != 0 ? "1" : "0") + "\n"
            + "#define UNLIT " + ((features & Lit.Unlit) != 0 ? "1" : "0") + "\n"
            + "#define FOG " + (fog == Lit.FogExp2 ? "3" : fog == Lit.FogExp ? "2" : fog == Lit.FogLinear ? "1" : "0") + "\n";
        return defines + LitFragmentBody;
    }

    // fogParams: start, end (linear fog). Light model: hemisphere ambient (sky above, a darker bounce below)
    // + one sun (faces turned away are lit by ambient only) + up to four point lights; then emission; then
    // distance fog.
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float glow;
        uniform float mirrored;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec4 fogColor;
        uniform vec3 fogParams;
        uniform float fogDensity;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowOffset;
        out vec4 finalColor;

        #if SHADOW
        // 0 lit .. 1 in the sun's shadow; 3x3 PCF, faded out towards the map's edges.
        float SunShadow(vec3 n, float ndl)
        {
            vec4 p = lightVP * vec4(fragPosition + n * shadowOffset * (1.5 - ndl), 1.0);
            vec3 s = p.xyz / p.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 0.0;
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, s.xy + vec2(x, y) * shadowTexel).r;
                    sum += (s.z - 0.0004 > d) ? 1.0 : 0.0;
                }
            }
            float edge = smoothstep(0.0, 0.1, min(min(s.x, 1.0 - s.x), min(s.y, 1.0 - s.y)));
            return sum / 9.0 * edge;
        }
        #endif

        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
        #if TEXTURED
            albedo *= texture(texture0, fragTexCoord);
        #endif
        #if UNLIT
            vec3 lit = albedo.rgb;
        #else
            vec3 n = normalize(fragNormal);
            // Our front faces wind clockwise on screen, which GL calls back-facing (mirrored meshes: the reverse).
            bool glFront = mirrored > 0.5 ? !gl_FrontFacing : gl_FrontFacing;
            if (glFront) n = -n;
            float up = n.y * 0.5 + 0.5;
            vec3 amb = mix(groundAmbient, ambient, up);
            float ndl = max(dot(n, -sunDir), 0.0);
        #if SHADOW
            float shade = ndl > 0.0 ? SunShadow(n, ndl) : 0.0;
            vec3 light = amb + sunColor * ndl * (1.0 - 0.8 * shade);
        #else
            vec3 light = amb + sunColor * ndl;
        #endif
        #if POINTS > 0
            // As many lights as reach this draw, a constant: no masked iterations for absent ones.
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                att *= att;
                light += pointColor[i] * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
        #endif
            vec3 lit = albedo.rgb * light;
        #endif
            lit += emission;
        #if FOG == 0
            finalColor = vec4(lit, albedo.a);
        #else
            float dist = length(viewPos - fragPosition);
        #if FOG == 3
            float k = fogDensity * dist;
            float fog = 1.0 - exp(-k * k);
        #elif FOG == 2
            float fog = 1.0 - exp(-fogDensity * dist);
        #else
            float fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        #endif
            fog *= 1.0 - clamp(glow, 0.0, 1.0) * 0.8;
            finalColor = vec4(mix(lit, fogColor.rgb, fog), albedo.a);
        #endif
        }
        """;
}
