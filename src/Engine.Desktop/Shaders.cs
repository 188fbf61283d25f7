namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// The 3D view's shaders. Every surface is drawn instanced: each instance brings the three rows of its
/// model matrix and its colour (locations 10–13), so one call draws every copy of a mesh.
/// </summary>
internal static class Shaders
{
    public const int InstanceLocation = 10;

    private const string InstanceInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in vec4 instRow0;
        layout(location = 11) in vec4 instRow1;
        layout(location = 12) in vec4 instRow2;
        layout(location = 13) in vec4 instColor;
        vec3 worldOf(vec3 p)
        {
            vec4 q = vec4(p, 1.0);
            return vec3(dot(instRow0, q), dot(instRow1, q), dot(instRow2, q));
        }
        """;

    /// <summary>The surface vertex shader; it passes on only what the look's fragment shader reads (a software renderer sets up every one per triangle).</summary>
    public static string SurfaceVertex(bool textured, bool shadows) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (shadows ? "#define SHADOWS\n" : "") + InstanceInputs + SurfaceVertexBody;

    private const string SurfaceVertexBody = """
        uniform mat4 viewProj;
        uniform vec4 uvTransform;
        uniform mat4 lightViewProj;
        uniform vec4 shadowInfo;   // texel size, unused, normal offset (m), reach (m)
        #ifdef TEXTURED
        out vec2 fragUv;
        #endif
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        #ifdef SHADOWS
        out vec3 fragShadow;
        #endif
        void main()
        {
            vec3 world = worldOf(vertexPosition);
            // Normals go through the cofactor matrix: right under stretched boxes and mirrored frames.
            mat3 a = mat3(instRow0.x, instRow1.x, instRow2.x, instRow0.y, instRow1.y, instRow2.y, instRow0.z, instRow1.z, instRow2.z);
            vec3 n = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1])) * vertexNormal;
            float det = dot(a[0], cross(a[1], a[2]));
            fragNormal = normalize(n) * sign(det);
        #ifdef TEXTURED
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
            fragColor = vertexColor * instColor;
            fragWorld = world;
        #ifdef SHADOWS
            // Where the sun's map sees this point, nudged off the surface so it does not shadow itself.
            vec4 l = lightViewProj * vec4(world + fragNormal * shadowInfo.z, 1.0);
            fragShadow = l.xyz * 0.5 + 0.5;
        #endif
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    /// <summary>The sun, sky, flashes and haze on a surface: the same whether worked out per pixel or per vertex.</summary>
    private const string Lighting = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 fogSunColor;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        uniform vec4 flashPos[4];  // xyz, range
        uniform vec4 flashColor[4];
        uniform int flashCount;

        #ifdef FLASHES
        vec3 flashes(vec3 n, vec3 world)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < flashCount; i++)
            {
                vec3 d = flashPos[i].xyz - world;
                float k = clamp(1.0 - length(d) / flashPos[i].w, 0.0, 1.0);
                sum += flashColor[i].rgb * k * k * (0.35 + 0.65 * max(dot(n, normalize(d)), 0.0));
            }
            return sum;
        }
        #endif

        // The light on a surface facing n, in the sun's shadow where its map says so.
        vec3 surfaceLight(vec3 n, vec3 world)
        {
            float facing = dot(n, -sunDir);
            float ndl = max(facing, 0.0);
        #ifdef SHADOWS
            if (ndl > 0.0) ndl *= sunShadow();
        #endif
            // A little of the sun wraps round: the sides away from it keep their shape, never a flat dark.
            float wrap = (facing * 0.5 + 0.5) * 0.18;
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * (ndl * 0.85 + wrap);
        #ifdef FLASHES
            light += flashes(n, world);
        #endif
            return light;
        }

        // A puff is lit by the sky and a little sun, from no side in particular.
        vec3 puffLight(vec3 world)
        {
            vec3 light = skyAmbient * 1.1 + sunColor * 0.55;
        #ifdef FLASHES
            light += flashes(vec3(0.0, 1.0, 0.0), world);
        #endif
            return light;
        }

        // The haze between the camera and a point: its colour, warmer looking towards the sun, and how much of it.
        vec4 hazeAt(vec3 world)
        {
            vec3 toCam = camPos - world;
            float dist = max(length(toCam), 1e-3);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            f = f * (2.0 - f);
            float toSun = max(dot(toCam / -dist, -sunDir), 0.0);
        #if defined(MODE_SHINE) || defined(MODE_GLOW)
            f *= 0.7;
        #endif
            return vec4(mix(fogColor, fogSunColor, toSun * toSun), f);
        }
        """;

    /// <summary>
    /// The surface shader for one look: lit (MODE_LIT), the ground with its grain (MODE_GROUND), shining
    /// (MODE_SHINE), a soft puff lit by the sky (MODE_PUFF) or shining (MODE_GLOW); with the sun's shadow
    /// (SHADOWS) and the light of flashes (FLASHES) only where they are wanted. A software renderer pays for
    /// every line of a shader whichever way its branches go, so each look gets only what it uses.
    /// </summary>
    public static string SurfaceFragment(string mode, bool textured, bool shadows, bool softer, bool flashes) =>
        "#version 330\n#define " + mode + "\n" + (textured ? "#define TEXTURED\n" : "") + (shadows ? "#define SHADOWS\n" : "") + (softer ? "#define SOFTER_SHADOWS\n" : "")
        + (flashes ? "#define FLASHES\n" : "") + SurfaceFragmentHead + Lighting + SurfaceFragmentBody;

    private const string SurfaceFragmentHead = """
        #ifdef TEXTURED
        in vec2 fragUv;
        #endif
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        #ifdef SHADOWS
        in vec3 fragShadow;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D detailMap;
        uniform sampler2DShadow shadowMap;
        uniform float detailScale;
        uniform mat4 lightViewProj;
        uniform vec4 shadowInfo;   // texel size, unused, normal offset (m), reach (m)
        uniform vec3 shadowCentre;
        out vec4 finalColor;

        #ifdef SHADOWS
        float sunShadow()
        {
            vec3 s = fragShadow;
            float t = shadowInfo.x;
            // Filtered taps: each compares and blends four texels, so the edge is soft and even.
        #ifdef SOFTER_SHADOWS
            float lit = texture(shadowMap, s + vec3(-t, -t, 0.0));
            lit += texture(shadowMap, s + vec3(t, -t, 0.0));
            lit += texture(shadowMap, s + vec3(-t, t, 0.0));
            lit += texture(shadowMap, s + vec3(t, t, 0.0));
            lit *= 0.25;
        #else
            float lit = (texture(shadowMap, s + vec3(-t, -t * 0.4, 0.0)) + texture(shadowMap, s + vec3(t, t * 0.4, 0.0))) * 0.5;
        #endif
            // Fade out towards the edge of the shadowed area instead of stopping at a line.
            float d = length(fragWorld.xz - shadowCentre.xz) / shadowInfo.w;
            return mix(lit, 1.0, smoothstep(0.8, 1.0, d));
        }
        #endif

        """;

    private const string SurfaceFragmentBody = """
        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(texture0, fragUv);
        #else
            vec4 tex = vec4(1.0);
        #endif
        #if defined(MODE_PUFF) || defined(MODE_GLOW)
            float alpha = fragColor.a * tex.r;
            vec3 c = fragColor.rgb;
        #else
            vec4 base = tex * fragColor;
            vec3 c = base.rgb;
            float alpha = base.a;
        #endif
            float dist = length(camPos - fragWorld);
        #if defined(MODE_PUFF) || defined(MODE_GLOW)
            alpha *= clamp((dist - 1.0) / 5.0, 0.0, 1.0); // a puff right at the lens would only blind it
        #endif
        #ifdef MODE_GROUND
            // Fine grain near the camera; far away it would only tile.
            float grain = texture(detailMap, fragWorld.xz * detailScale).r * 2.0 - 1.0;
            c *= 1.0 + grain * 0.3 * (1.0 - smoothstep(25.0, 70.0, dist));
        #endif
        #if defined(MODE_LIT) || defined(MODE_GROUND)
            c *= surfaceLight(normalize(fragNormal), fragWorld);
        #endif
        #ifdef MODE_PUFF
            c *= puffLight(fragWorld);
        #endif
            vec4 haze = hazeAt(fragWorld);
            finalColor = vec4(mix(c, haze.rgb, haze.a), alpha);
        }
        """;

    /// <summary>
    /// The surface shaders of the plain look (low quality): light and haze worked out per vertex, the pixel
    /// only tinting its texture. The faceted shapes carry one normal a face, so they look the same lit per
    /// vertex; a software renderer saves most of the cost of every pixel and of every triangle's set-up.
    /// </summary>
    public static string VertexLitVertex(string mode, bool textured, bool flashes) =>
        "#version 330\n#define " + mode + "\n" + (textured ? "#define TEXTURED\n" : "") + (flashes ? "#define FLASHES\n" : "") + InstanceInputs + VertexLitVertexHead + Lighting + VertexLitVertexBody;

    private const string VertexLitVertexHead = """
        uniform mat4 viewProj;
        uniform vec4 uvTransform;
        #ifdef TEXTURED
        out vec2 fragUv;
        #endif
        out vec4 fragColor;  // lit colour under the haze, alpha
        #ifdef TEXTURED
        out vec3 fragHaze;   // the haze over it (a plain surface is finished here: one value a vertex to carry)
        #endif

        """;

    private const string VertexLitVertexBody = """
        void main()
        {
            vec3 world = worldOf(vertexPosition);
        #ifdef TEXTURED
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
            vec4 base = vertexColor * instColor;
        #if defined(MODE_LIT) || defined(MODE_GROUND)
            mat3 a = mat3(instRow0.x, instRow1.x, instRow2.x, instRow0.y, instRow1.y, instRow2.y, instRow0.z, instRow1.z, instRow2.z);
            vec3 n = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1])) * vertexNormal;
            base.rgb *= surfaceLight(normalize(n) * sign(dot(a[0], cross(a[1], a[2]))), world);
        #endif
        #ifdef MODE_PUFF
            base.rgb *= puffLight(world);
        #endif
        #if defined(MODE_PUFF) || defined(MODE_GLOW)
            base.a *= clamp((length(camPos - world) - 1.0) / 5.0, 0.0, 1.0); // a puff right at the lens would only blind it
        #endif
            vec4 haze = hazeAt(world);
        #ifdef TEXTURED
            fragColor = vec4(base.rgb * (1.0 - haze.a), base.a);
            fragHaze = haze.rgb * haze.a;
        #else
            fragColor = vec4(base.rgb * (1.0 - haze.a) + haze.rgb * haze.a, base.a);
        #endif
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    public static string VertexLitFragment(string mode, bool textured) =>
        "#version 330\n#define " + mode + "\n" + (textured ? "#define TEXTURED\n" : "") + """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragUv;
        in vec3 fragHaze;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 tex = texture(texture0, fragUv);
        #if defined(MODE_PUFF) || defined(MODE_GLOW)
            finalColor = vec4(fragColor.rgb + fragHaze, fragColor.a * tex.r);
        #else
            finalColor = vec4(tex.rgb * fragColor.rgb + fragHaze, tex.a * fragColor.a);
        #endif
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    public const string DepthVertex = "#version 330\n" + InstanceInputs + """
        uniform mat4 viewProj;
        void main()
        {
            gl_Position = viewProj * vec4(worldOf(vertexPosition), 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The sky, drawn last where nothing else is: the gradient from the horizon up and the sun's glow worked
    /// out per vertex of a fine dome, the sun's disc and the drifting clouds per pixel.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform vec3 camPos;
        uniform float radius;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 fragDir;
        out vec3 fragSky;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            fragDir = d;
            vec3 c = mix(skyHorizon, skyTop, pow(clamp(d.y, 0.0, 1.0), 0.55));
            c = mix(c, fogColor, smoothstep(0.05, -0.03, d.y)); // below the horizon, the haze of the distance
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 40.0) * 0.35 + pow(s, 5.0) * 0.12);
            fragSky = c;
            vec4 p = viewProj * vec4(camPos + d * radius, 1.0);
            gl_Position = p.xyww; // on the far plane: drawn only where nothing else was
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        in vec3 fragSky;
        uniform sampler2D texture0;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float time;
        uniform float clouds;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragDir);
            vec3 c = fragSky;
            float s = dot(d, -sunDir);
            c += sunColor * smoothstep(0.9985, 0.9993, s) * 2.5;
            if (clouds > 0.0)
            {
                // Clouds on a flat layer overhead, thinning towards the horizon.
                float up = max(d.y, 0.0);
                vec2 uv = d.xz / (up + 0.12) * 0.18 + vec2(time * 0.004, time * 0.0015);
                float n = texture(texture0, uv).r;
                float cover = smoothstep(0.5, 0.8, n) * smoothstep(0.0, 0.25, up) * clouds;
                vec3 cloud = mix(vec3(0.8, 0.82, 0.86), vec3(1.0, 0.99, 0.96), smoothstep(0.55, 0.95, n)) + sunColor * max(s, 0.0) * 0.15;
                c = mix(c, cloud, cover * 0.85);
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
