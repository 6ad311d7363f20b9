namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The lighting shader: moonlight, the static lamps baked into a light map of the ground, the
/// few dynamic lights that reach each screen tile, emissive, fog.
/// </summary>
static class Shaders
{
    /// <summary>Dynamic lights lit per pixel in a frame (one bit each in a tile's mask).</summary>
    public const int MaxLights = 8;
    public const int TileCols = 16, TileRows = 9;

    const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragSurface;
        """;

    public const string Vertex = VertexCommon + """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 emissive;
        uniform float smoothness;
        void main()
        {
            fragSurface = vec4(emissive, smoothness);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Repeated props: one draw for many copies, each placed by its own instance matrix.
    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        uniform vec3 emissive;
        uniform float smoothness;
        void main()
        {
            fragSurface = vec4(emissive, smoothness);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    // The merged city: already in world space, each vertex carrying its material's colour, and
    // its emissive colour and smoothness in the tangent slot.
    public const string VertexStatic = VertexCommon + """

        in vec4 vertexTangent;
        void main()
        {
            fragSurface = vertexTangent;
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The depth of the solid city, drawn first so the lit pass shades each pixel once: nothing but
    // the position, pushed a hair further away so the lit pass's own fragments pass the depth test.
    public const string VertexDepth = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z += 1e-5 * gl_Position.w;
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    public const string GlowFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec4 fragSurface;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            float fd = length(viewPos - fragPosition) * fogDensity;
            float fog = 1.0 - exp(-fd * fd);
            // Fades with the fog instead of tinting toward it: a glow far off is simply gone.
            finalColor = vec4(fragSurface.rgb, colDiffuse.a * fragColor.a * (1.0 - fog));
        }
        """;

    /// <summary>
    /// The lit fragment shader, with the dynamic lights or without. A software rasteriser runs
    /// every branch of a shader for every pixel whatever its conditions, so the city's parts no
    /// dynamic light reaches are drawn with the shader that has no such branch at all.
    /// </summary>
    public static string FragmentFor(bool pointLights) => Fragment.Replace("#define POINT_LIGHTS 1", pointLights ? "#define POINT_LIGHTS 1" : "#define POINT_LIGHTS 0");

    public const string Fragment = """
        #version 330
        #define POINT_LIGHTS 1
        #define MAX_LIGHTS 8
        #define TILE_COLS 16
        #define TILE_ROWS 9
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragSurface;
        uniform sampler2D texture0;
        // The static lights (street lamps) baked at load, seen from above: light on the ground.
        uniform sampler2D lightMap;
        uniform vec4 lightMapRect;           // xy lower corner on the ground (render space x, z), zw one over its size
        uniform float lightMapScale;
        uniform vec4 colDiffuse;
        uniform float texScale;
        uniform vec3 viewPos;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform vec3 ambient;
        // What moves or flashes, lit per pixel: each screen tile names the few lights that reach it.
        uniform vec2 tileSize;
        uniform int tileMask[TILE_COLS * TILE_ROWS];
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];   // xyz position, w range
        uniform vec4 lightColor[MAX_LIGHTS]; // rgb colour times intensity, w 1 for a spot
        uniform vec4 lightDir[MAX_LIGHTS];   // xyz spot direction, w cosine of the half cone
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float lightFar;
        out vec4 finalColor;

        // Schlick's stand-in for pow(x, n): one division instead of a log and an exp, which a
        // software renderer pays for per light and per pixel.
        float specPow(float x, float n) { return x / (n - n * x + x); }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * texScale);
            vec3 albedo = tex.rgb * colDiffuse.rgb * fragColor.rgb;
            vec3 n = normalize(fragNormal);
            vec3 toView = viewPos - fragPosition;
            float viewDist = length(toView);
            vec3 v = toView / max(viewDist, 0.0001);
            float smoothness = fragSurface.a;
            vec3 emissive = fragSurface.rgb;
            float shininess = mix(8.0, 120.0, smoothness);
            float specK = smoothness * 1.5;

            vec3 diffuse = ambient;
            vec3 spec = vec3(0.0);
            vec3 l = normalize(-moonDir);
            diffuse += moonColor * max(dot(n, l), 0.0);
            spec += moonColor * specPow(max(dot(n, normalize(l + v)), 0.0), shininess) * specK;

            // Baked lamp light: the ground takes it as it is; walls, poles and people take the
            // light of the ground just in front of them, fading above the lamps' height.
            float below = 1.0 - smoothstep(4.0, 11.0, fragPosition.y);
            if (below > 0.0)
            {
                float facing = max(n.y, 0.0) + (1.0 - abs(n.y)) * 0.8;
                vec2 at = fragPosition.xz + n.xz * 0.6;
                vec3 baked = texture(lightMap, (at - lightMapRect.xy) * lightMapRect.zw).rgb * lightMapScale;
                diffuse += baked * (facing * below);
                // Wet ground gives back some of the lamp light whatever its own colour: the amber sheen of a pool.
                spec += baked * (max(n.y, 0.0) * below * smoothness * 0.45);
            }

        #if POINT_LIGHTS
            ivec2 tile = clamp(ivec2(gl_FragCoord.xy / tileSize), ivec2(0), ivec2(TILE_COLS - 1, TILE_ROWS - 1));
            int mask = viewDist < lightFar ? tileMask[tile.y * TILE_COLS + tile.x] : 0;
            if (mask != 0)
            {
                float lightFade = 1.0 - smoothstep(lightFar * 0.7, lightFar, viewDist);
                vec3 pointDiffuse = vec3(0.0);
                vec3 pointSpec = vec3(0.0);
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    if ((mask & (1 << i)) == 0) continue;
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float dist = length(d);
                    float range = lightPos[i].w;
                    if (dist >= range) continue;
                    l = d / max(dist, 0.0001);
                    float att = 1.0 - dist / range;
                    att *= att;
                    if (lightColor[i].w > 0.5)
                    {
                        float c = dot(-l, lightDir[i].xyz);
                        float outer = lightDir[i].w;
                        att *= smoothstep(outer, mix(outer, 1.0, 0.35), c);
                    }
                    vec3 lc = lightColor[i].rgb * att;
                    pointDiffuse += lc * max(dot(n, l), 0.0);
                    pointSpec += lc * specPow(max(dot(n, normalize(l + v)), 0.0), shininess) * specK;
                }
                diffuse += pointDiffuse * lightFade;
                spec += pointSpec * lightFade;
            }

        #endif

            // Texture alpha masks the glowing parts (lit windows); plain surfaces glow all over.
            vec3 color = albedo * diffuse + spec + emissive * tex.rgb * tex.a;
            float fd = viewDist * fogDensity;
            float fog = 1.0 - exp(-fd * fd);
            finalColor = vec4(mix(color, fogColor, fog), colDiffuse.a * fragColor.a);
        }
        """;
}
