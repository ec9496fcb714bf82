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

    // fogParams: start, end, mode (0 off, 1 linear, 2 exponential, 3 exponential squared).
    // Light model: hemisphere ambient (sky above, a darker bounce below) + one sun (wrapped a little so
    // faces turned away are not black) + up to four point lights; then emission; then distance fog.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float glow;
        uniform float unlit;
        uniform float mirrored;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 groundAmbient;
        uniform vec4 fogColor;
        uniform vec3 fogParams;
        uniform float fogDensity;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float shadowOffset;
        out vec4 finalColor;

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

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Our front faces wind clockwise on screen, which GL calls back-facing (mirrored meshes: the reverse).
            bool glFront = mirrored > 0.5 ? !gl_FrontFacing : gl_FrontFacing;
            if (glFront) n = -n;
            vec3 lit;
            if (unlit > 0.5)
            {
                lit = albedo.rgb;
            }
            else
            {
                float up = n.y * 0.5 + 0.5;
                vec3 amb = mix(groundAmbient, ambient, up);
                float ndl = max(dot(n, -sunDir), 0.0);
                float shade = (shadowOn > 0.5 && ndl > 0.0) ? SunShadow(n, ndl) : 0.0;
                vec3 light = amb + sunColor * ndl * (1.0 - 0.8 * shade);
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i] - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    att *= att;
                    light += pointColor[i] * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
                }
                lit = albedo.rgb * light;
            }
            lit += emission;
            float dist = length(viewPos - fragPosition);
            float fog = 0.0;
            if (fogParams.z > 2.5)
            {
                float k = fogDensity * dist;
                fog = 1.0 - exp(-k * k);
            }
            else if (fogParams.z > 1.5)
            {
                fog = 1.0 - exp(-fogDensity * dist);
            }
            else if (fogParams.z > 0.5)
            {
                fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            }
            fog *= 1.0 - clamp(glow, 0.0, 1.0) * 0.8;
            finalColor = vec4(mix(lit, fogColor.rgb, fog), albedo.a);
        }
        """;
}
