/*
 * Supplies the GLSL text that the renderer compiles, as constant strings plus one method that
 * assembles the lit surfaces' fragment shader. GLSL wants #version first, so SceneFragmentBody and
 * PostBody leave it out: SceneFragmentFor puts the version line and one define per requested light
 * kind before the first, and the two Post constants do the same for the second, with or without
 * GAMMA. SceneVertex and PrepassVertex compute gl_Position by the same invariant expression, and
 * the distances DistanceFragment writes are the ones pointShadow compares against, so such pairs
 * must change together.
 */
namespace HollowHouse.Desktop.Rendering;

/// <summary>GLSL 3.30 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Must equal the MAX_LIGHTS define in SceneFragmentBody. That string is not interpolated, so
    /// the 8 is written out there again and the compiler will not notice a difference. It sizes the
    /// five per-light uniform arrays (position, direction, colour, spot and shadow), which share
    /// one index, so a light's values go into the same slot of each. Slots run from 0 to 7, and
    /// since uLightRanges holds exclusive ends, its last component may be 8 at most: a larger one
    /// would make the loops index past the arrays, which GLSL leaves undefined.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>Lit surfaces: world-space lighting in the game's own (left-handed) coordinates.</summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uShadowVP;
        uniform float uShadowOffset;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragShadow;
        // The same depths as the depth pre-pass, to the last bit, so the lit pass finds its pixels there.
        invariant gl_Position;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            // Look the shadow map up a little off the surface, along its normal: no acne, no light leaking at joints.
            fragShadow = uShadowVP * (wp + vec4(fragNormal * uShadowOffset, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit surfaces' fragment shader with the loops of <paramref name="kinds"/> only (see <see cref="LitShaders"/>);
    /// with <paramref name="depthCompare"/> the shadow maps are read through a comparing sampler
    /// (<see cref="DepthCompareSampler"/>).
    /// </summary>
    public static string SceneFragmentFor(LitKinds kinds, bool depthCompare) =>
        "#version 330\n" +
        (depthCompare ? "#define DEPTH_COMPARE\n" : "") +
        ((kinds & LitKinds.Moon) != 0 ? "#define MOON_LIGHT\n" : "") +
        ((kinds & LitKinds.Directional) != 0 ? "#define DIRECTIONAL_LIGHTS\n" : "") +
        ((kinds & LitKinds.LampShadowed) != 0 ? "#define SHADOWED_LAMPS\n" : "") +
        ((kinds & LitKinds.Plain) != 0 ? "#define PLAIN_LAMPS\n" : "") +
        SceneFragmentBody;

    /// <summary>
    /// The loops rely on the defines and uLightRanges agreeing. With ranges (1, 1, 3, 5) slot 0 is
    /// the moon, slots 1 and 2 are shadowed lamps and 3 and 4 plain ones; DIRECTIONAL_LIGHTS must
    /// then be off, since its loop would run its body once anyway and light from slot 1. In
    /// localLight a point light's att at half its reach is 0.9375² / 7.25, about 0.12, and falls to
    /// 0 at the reach. In pointShadow a way of (2, 1, 0) leaves by face 0 at uv (0.5, 0.75); the
    /// clamp keeps samples off neighbouring faces' tiles.
    /// </summary>
    private const string SceneFragmentBody = """
        #define MAX_LIGHTS 8
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        #ifdef DEPTH_COMPARE
        uniform sampler2DShadow uShadowMap;
        uniform sampler2DShadow uPointShadows;
        #else
        uniform sampler2D uShadowMap;
        uniform sampler2D uPointShadows;
        #endif
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform vec4 uTiling;
        uniform int uMapping;
        uniform float uSmooth;
        uniform int uUnlit;
        uniform vec3 uCamPos;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        // Where each kind of light ends in this draw's list: the directional light the moon's map shadows,
        // the other directional ones, the lamp-shadowed ones, the unshadowed ones. Each kind has a loop of
        // its own bounded by these, in the variant of the shader for draws that have that kind at all: a
        // software rasteriser runs every branch for every pixel, masked or not, and a loop's body at least
        // once. The loops test their end after the body, so a kind of n lights costs n bodies, not n + 1.
        uniform ivec4 uLightRanges;
        uniform float uShadowTexel;
        uniform vec4 uLightPos[MAX_LIGHTS];
        uniform vec4 uLightDir[MAX_LIGHTS];
        uniform vec4 uLightColor[MAX_LIGHTS];
        uniform vec4 uLightSpot[MAX_LIGHTS];
        uniform vec4 uLightShadow[MAX_LIGHTS];
        uniform vec4 uAtlas;
        out vec4 finalColor;

        // Shadow of a point or spot light from its six-face distance map in the atlas (uAtlas: the atlas's
        // size in texels; uLightShadow: first row of the light's strip, normal offset, distance bias, face side).
        float pointShadow(int i, vec3 n)
        {
            float slot = uLightShadow[i].x;
            vec3 p = fragPos + n * uLightShadow[i].y - uLightPos[i].xyz;
            vec3 a = abs(p);
            // The face the way to the pixel leaves the lamp by, and where on it: each face's view looks
            // along its axis, so its projection is two of the way's components over the third, read off
            // the faces' views (PointShadows' face views). A matrix picked per pixel would be
            // fetched by a software rasteriser lane by lane.
            int face;
            vec2 st;
            float w;
            if (a.x >= a.y && a.x >= a.z) { face = p.x > 0.0 ? 0 : 1; st = vec2(p.x > 0.0 ? -p.z : p.z, p.y); w = a.x; }
            else if (a.y >= a.z) { face = p.y > 0.0 ? 2 : 3; st = vec2(p.y > 0.0 ? -p.x : p.x, p.z); w = a.y; }
            else { face = p.z > 0.0 ? 4 : 5; st = vec2(p.z > 0.0 ? p.x : -p.x, p.y); w = a.z; }
            vec2 uv = st / w * 0.5 + 0.5;
            float side = uLightShadow[i].w;
            float texel = 1.0 / side;
            uv = clamp(uv, vec2(texel * 1.5), vec2(1.0 - texel * 1.5));
            vec2 tile = vec2(side) / uAtlas.xy;
            vec2 origin = vec2(float(face) * side, slot) / uAtlas.xy;
            float d = length(p) / uLightPos[i].w - uLightShadow[i].z;
        #ifdef DEPTH_COMPARE
            // The four texels around the point, each tested, weighed by how near the point is to it.
            return texture(uPointShadows, vec3(origin + uv * tile, d));
        #else
            float lit = 0.0;
            lit += d > texture(uPointShadows, origin + (uv + vec2(-0.5, -0.5) * texel) * tile).r ? 0.0 : 1.0;
            lit += d > texture(uPointShadows, origin + (uv + vec2(0.5, -0.5) * texel) * tile).r ? 0.0 : 1.0;
            lit += d > texture(uPointShadows, origin + (uv + vec2(-0.5, 0.5) * texel) * tile).r ? 0.0 : 1.0;
            lit += d > texture(uPointShadows, origin + (uv + vec2(0.5, 0.5) * texel) * tile).r ? 0.0 : 1.0;
            return lit * 0.25;
        #endif
        }

        float shadowFactor(vec3 n, vec3 l)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0003 + 0.0012 * (1.0 - clamp(dot(n, l), 0.0, 1.0));
        #ifdef DEPTH_COMPARE
            return texture(uShadowMap, vec3(p.xy, p.z - bias));
        #else
            float lit = 0.0;
            for (int x = 0; x < 2; x++)
            for (int y = 0; y < 2; y++)
            {
                float d = texture(uShadowMap, p.xy + (vec2(x, y) - 0.5) * uShadowTexel * 1.5).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
            }
            return lit * 0.25;
        #endif
        }

        // Brightness of a point or spot light at this pixel, before shadows; l gets the way to the light.
        // What divides by a light's own values is worked out once per light (uLightColor.w: one over
        // the reach; uLightSpot: the cone's outer and inner cosines, one over their difference, one
        // over the inner one's distance to 1), so each pixel multiplies instead.
        float localLight(int i, out vec3 l)
        {
            vec3 d = uLightPos[i].xyz - fragPos;
            float dd = max(dot(d, d), 1e-8);
            float inv = inversesqrt(dd);
            l = d * inv;
            float x = dd * inv * uLightColor[i].w;
            float x2 = x * x;
            float window = clamp(1.0 - x2 * x2, 0.0, 1.0);
            float att = window * window / (1.0 + 25.0 * x2);
            if (uLightDir[i].w > 0.5)
            {
                float cd = dot(-l, uLightDir[i].xyz);
                float t = clamp((cd - uLightSpot[i].x) * uLightSpot[i].z, 0.0, 1.0);
                // A brighter hot spot in the middle of the beam, as torches have.
                float h = clamp((cd - uLightSpot[i].y) * uLightSpot[i].w, 0.0, 1.0);
                att *= t * t * (3.0 - 2.0 * t) * (1.0 + 0.8 * h * h * (3.0 - 2.0 * h));
            }
            return att;
        }

        // A light that does not reach the pixel comes with no brightness (att 0) and adds nothing: a
        // software rasteriser would run the light's work for the pixel all the same, test or not.
        void addLight(int i, vec3 l, float att, vec3 n, vec3 v, float shininess, float specularStrength,
                      inout vec3 diffuse, inout vec3 specular)
        {
            float nl = dot(n, l);
            // Wrap the light a little around the terminator so lit shapes read softly.
            float wrapped = max((nl + 0.15) * (1.0 / 1.15), 0.0);
            diffuse += uLightColor[i].rgb * wrapped * att;
            vec3 h = normalize(l + v);
            specular += uLightColor[i].rgb * pow(max(dot(n, h), 0.0), shininess) * specularStrength * att * max(nl, 0.0);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec2 uv = fragUV;
            if (uMapping == 1)
            {
                vec3 an = abs(n);
                if (an.y > an.x && an.y > an.z) uv = fragPos.xz;
                else if (an.x > an.z) uv = vec2(fragPos.z, -fragPos.y);
                else uv = vec2(fragPos.x, -fragPos.y);
            }
            uv = uv * uTiling.xy + uTiling.zw;
            vec4 tex = texture(texture0, uv);
            vec3 albedo = tex.rgb * uColor.rgb;
            float alpha = uColor.a * tex.a;
            vec3 toCam = uCamPos - fragPos;
            float camDD = max(dot(toCam, toCam), 1e-8);
            float invDist = inversesqrt(camDD);
            float dist = camDD * invDist;
            float fog = 1.0 - exp(-(dist * uFogDensity) * (dist * uFogDensity));
            if (uUnlit == 1)
            {
                finalColor = vec4(mix(albedo + uEmission, uFogColor, fog * 0.6), alpha);
                return;
            }
            vec3 v = toCam * invDist;
            // Ambient from above a little stronger than from below.
            vec3 diffuse = uAmbient * (0.75 + 0.25 * n.y);
            vec3 specular = vec3(0.0);
            float shininess = mix(6.0, 90.0, uSmooth);
            float specularStrength = mix(0.03, 0.7, uSmooth);
        #ifdef MOON_LIGHT
            // the moon's light is the first of the list when the draw has it, and the only one of its kind
            {
                vec3 l = -uLightDir[0].xyz;
                addLight(0, l, shadowFactor(n, l), n, v, shininess, specularStrength, diffuse, specular);
            }
        #endif
        #ifdef DIRECTIONAL_LIGHTS
            int d = uLightRanges.x;
            do addLight(d, -uLightDir[d].xyz, 1.0, n, v, shininess, specularStrength, diffuse, specular);
            while (++d < uLightRanges.y);
        #endif
        #ifdef SHADOWED_LAMPS
            int s = uLightRanges.y;
            do
            {
                vec3 l;
                float att = localLight(s, l);
                att *= pointShadow(s, n);
                addLight(s, l, att, n, v, shininess, specularStrength, diffuse, specular);
            }
            while (++s < uLightRanges.z);
        #endif
        #ifdef PLAIN_LAMPS
            int p = uLightRanges.z;
            do
            {
                vec3 l;
                float att = localLight(p, l);
                addLight(p, l, att, n, v, shininess, specularStrength, diffuse, specular);
            }
            while (++p < uLightRanges.w);
        #endif
            vec3 color = albedo * diffuse + specular * tex.rgb * 1.5 + uEmission;
            finalColor = vec4(mix(color, uFogColor, fog), alpha);
        }
        """;

    /// <summary>Distance from a light over its reach, written as the depth of the point-light shadow atlas.</summary>
    public const string DistanceVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Replaces the projected depth with the straight distance over the reach (uLight.w, which must
    /// be above 0), so pointShadow can compare length(p) / uLightPos.w with it directly, whichever
    /// face it reads. With a reach of 8, a surface 2 units away is stored as 0.25; one 0.1 away is
    /// discarded and leaves no depth. The distance is worked out per pixel from the interpolated
    /// position because it does not change linearly across a triangle. The upper clamp keeps
    /// surfaces beyond the reach just under 1, the far end of the depth range. Position and reach
    /// must be in world units, as fragPos is.
    /// </summary>
    public const string DistanceFragment = """
        #version 330
        in vec3 fragPos;
        uniform vec4 uLight;
        void main()
        {
            float dist = length(fragPos - uLight.xyz);
            // What wraps the light itself (its bulb, the top of its stand) does not shadow the room.
            if (dist < 0.12) discard;
            gl_FragDepth = clamp(dist / uLight.w, 0.0, 0.99999);
        }
        """;

    /// <summary>
    /// The opaque surfaces' depths alone, before they are lit: the lit pass then shades each pixel once,
    /// for the surface that shows, instead of for every surface drawn over it.
    /// </summary>
    public const string PrepassVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        invariant gl_Position;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>Depth only, for the moonlight's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant because the result that counts is the depth, which the rasteriser
    /// takes from gl_Position. Nothing here writes gl_FragDepth or discards, so the driver remains
    /// free to test depth before running the shader. No texture is read either: a surface with
    /// transparent parts in its texture still writes depth over its whole triangles and casts a
    /// solid shadow. There are no inputs from the vertex stage, so it links with a vertex shader
    /// that gives a position alone, as DepthVertex and PrepassVertex do.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// A rectangle of one depth map put into another by drawing it: the rectangle's corners come in clip
    /// space, and each texel takes the depth of the texel <c>uShift</c> away in <c>texture0</c>, unfiltered.
    /// </summary>
    public const string CopyDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    /// <summary>
    /// Each pixel reads the source texel with its own integer coordinates: gl_FragCoord (10.5,
    /// 20.5) becomes texel (10, 20) of level 0. The copy therefore shifts nothing, and the
    /// rectangle drawn must lie inside the source, since texelFetch applies no wrapping or clamping
    /// and is undefined outside it. The written depth replaces the quad's own and still goes
    /// through the depth test, so OpenGL stores it only with the test enabled, depth writes on and
    /// a comparison that lets it pass. The source must not be the depth texture being drawn into,
    /// because reading and writing one texture at once is undefined.
    /// </summary>
    public const string CopyDepthFragment = """
        #version 330
        uniform sampler2D texture0;
        void main() { gl_FragDepth = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r; }
        """;

    /// <summary>
    /// The sky dome: a night panorama turned by the sky rotation, with the moon drawn sharp. The texture
    /// holds the panorama's upper rows only (<c>uSkyRows</c>: its rows, the panorama's); under them the
    /// panorama is a plain gradient from the horizon to the nadir, worked out here instead. What is the
    /// same for the whole frame (the rotation's cosine and sine, the moon's way in the panorama and the
    /// axes across its disc) comes worked out in uniforms (<see cref="SkyPass"/>), not per pixel.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        // the inverse of the camera's turn and projection: from the screen back to ways in the world
        uniform mat4 uSkyInverseVP;
        out vec3 skyDir;
        void main()
        {
            // A quad over the whole screen: the way each pixel looks is the one through its corners'
            // ways interpolated, which is exactly its own (a way is linear across the screen).
            vec4 far = uSkyInverseVP * vec4(vertexPosition.xy, 1.0, 1.0);
            skyDir = far.xyz / far.w;
            // On the far plane: depth-tested against the scene, it fills only the pixels nothing covers.
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>
    /// Rows count down from the zenith: straight up gives uv.y 0, the horizon 0.5, straight down 1.
    /// With uSkyRows (600, 1024) the horizon is row 512 and is read at 512 / 600 of the texture,
    /// while row 700 is past 598 and takes the gradient, which reaches uNadir where s.y is
    /// -uNadirFade. The texture's alpha is cloud cover; the gradient's alpha of 1 counts as full
    /// cloud and leaves 15% of the moon. The disc is full within about 2.2 degrees of uMoonDir and
    /// gone by 2.5, which holds only if uMoonDir has length 1.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 skyDir;
        uniform sampler2D texture0;
        // cosine and sine of the sky's rotation
        uniform vec2 uTurn;
        // the way to the moon in the world (turned with the sky), and two axes across its disc
        uniform vec3 uMoonDir;
        uniform vec3 uMoonSide;
        uniform vec3 uMoonUp;
        uniform vec3 uMoonColor;
        uniform vec3 uTint;
        uniform vec3 uFogColor;
        uniform vec2 uSkyRows;
        uniform vec3 uHorizon;
        uniform vec3 uNadir;
        uniform float uNadirFade;
        out vec4 finalColor;
        const float PI = 3.14159265;
        void main()
        {
            vec3 d = normalize(skyDir);
            // The sky turns by +rotation about the vertical: sample the panorama turned back.
            vec3 s = vec3(uTurn.x * d.x - uTurn.y * d.z, d.y, uTurn.y * d.x + uTurn.x * d.z);
            float lon = atan(s.x, s.z);
            float lat = asin(clamp(s.y, -1.0, 1.0));
            vec2 uv = vec2(lon / (2.0 * PI) + 0.5, 0.5 - lat / PI);
            // Rows of the panorama: the texture's last two are still read for the rows just above them.
            float row = uv.y * uSkyRows.y;
            vec4 sky;
            if (row < uSkyRows.x - 2.0) sky = texture(texture0, vec2(uv.x, row / uSkyRows.x));
            else
            {
                float t = clamp(s.y / -uNadirFade, 0.0, 1.0);
                sky = vec4(mix(uHorizon, uNadir, t * t * (3.0 - 2.0 * t)), 1.0);
            }
            vec3 color = sky.rgb * uTint;
            float cloud = sky.a;
            vec3 m = uMoonDir;
            float md = dot(d, m);
            float disc = smoothstep(0.99905, 0.99925, md);
            // Maria: darker patches on the disc, fixed to the moon.
            vec2 q = vec2(dot(d - m, uMoonSide), dot(d - m, uMoonUp)) * 28.0;
            float maria = 0.75 + 0.25 * sin(q.x * 2.1 + 1.3) * sin(q.y * 1.7 + 0.4);
            // The powers of md below share one logarithm (a power is an exponential of one anyway); md
            // near 0 gives a power of 0 as before.
            float lmd = log2(max(md, 1e-6));
            float glow = exp2(900.0 * lmd) * 0.35 + exp2(60.0 * lmd) * 0.12;
            vec3 moon = uMoonColor * (disc * maria * 1.1 + glow);
            color += moon * (1.0 - cloud * 0.85);
            // Clouds in front of the moon catch its light at their edges.
            color += uMoonColor * cloud * exp2(40.0 * lmd) * 0.25;
            // Towards and below the horizon the sky sinks into the fog.
            color = mix(color, uFogColor, smoothstep(0.15, -0.1, d.y) * 0.7);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>Soft round billboards for particles.</summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float a = smoothstep(1.0, 0.2, dot(p, p));
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    /// <summary>The final pass with the player's gamma applied (<see cref="PostFragment"/> leaves it out).</summary>
    public const string PostGammaFragment = "#version 330\n#define GAMMA\n" + PostBody;

    /// <summary>The final pass: exposure, a cold film grade, vignette and grain.</summary>
    public const string PostFragment = "#version 330\n" + PostBody;

    /// <summary>
    /// The order of steps matters. Brightness is measured after exposure, so the grade follows the
    /// exposed picture. The shoulder leaves values up to 0.8 alone and bends higher ones towards 1:
    /// 1.8 becomes 0.9 and 5 about 0.96. Grain comes after the vignette, so dark corners keep it;
    /// with uGrain 0.05 it is up to 0.025 either way in black and 0.01 in white. It can push a
    /// channel below 0, hence the clamp before pow, which is undefined for negative bases. A gamma
    /// of 2 lifts 0.25 to 0.5. Alpha must stay 1, because RaylibRenderer neither clears beforehand
    /// nor blends the copy.
    /// </summary>
    private const string PostBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float uExposure;
        uniform vec2 uResolution;
        // the window's width over its height
        uniform float uAspect;
        // where this frame's grain is taken from (it moves every frame)
        uniform float uGrainShift;
        uniform float uVignette;
        uniform float uGrain;
        uniform float uGamma;
        out vec4 finalColor;
        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb * uExposure;
            float lum = dot(c, vec3(0.299, 0.587, 0.114));
            // Desaturate a little and push the shadows towards a cold blue.
            c = mix(vec3(lum), c, 0.82);
            c *= mix(vec3(0.86, 0.95, 1.18), vec3(1.0), smoothstep(0.02, 0.45, lum));
            // Soft shoulder so lamps bloom into white instead of clipping hard.
            c = c / (1.0 + max(c - 0.8, 0.0));
            vec2 cen = (uv - 0.5) * vec2(uAspect, 1.0);
            float vig = smoothstep(1.15, 0.25, length(cen));
            c *= mix(1.0, vig, uVignette);
            float g = hash(uv * uResolution + uGrainShift) - 0.5;
            c += g * uGrain * (1.0 - 0.6 * clamp(lum, 0.0, 1.0));
            // the player's brightness: a gamma on the finished picture, so the darkest corners open up first
            // (an unset uniform reads 0: as drawn). At a gamma of 1 the variant without it is used: a
            // software rasteriser pays for a power per channel and pixel even when it changes nothing.
        #ifdef GAMMA
            float gamma = uGamma > 0.0 ? uGamma : 1.0;
            c = pow(clamp(c, 0.0, 1.0), vec3(1.0 / gamma));
        #else
            c = clamp(c, 0.0, 1.0);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;
}
