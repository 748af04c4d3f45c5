/*
 * Holds the GLSL text of the lit, depth, sky, composite and effect programs and assembles the
 * variants of their fragment stages. Stages that have one form are complete constants; the lit,
 * sky and effect fragment bodies lack a version line, and their methods put it in front together
 * with defines and scene constants. Names and types link the pieces: a vertex output must match
 * its fragment input, and a written-in constant must match the uniform it replaces. The lit, sky
 * and effect stages also share the finish vector, whose x switches the final colour work on, y
 * lifts brightness and zw scales pixel coordinates.
 */
using System.Globalization;
using System.Text;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>
/// The GLSL 330 programs. Mesa's software rasteriser is the target, so every fragment does the least that
/// still looks right: one sun with a 2x2 filtered shadow lookup, a hemisphere ambient, the point lights that
/// reach the draw, one unfiltered detail-texture fetch and the fog's amount; the haze's colour and the
/// characters' rim light are worked out per vertex.
/// </summary>
internal static class ShaderSources
{
    /// <summary>The detail texture's side; the lit program's lookup (1.1 repeats a metre) is written for it.</summary>
    public const int DetailTextureSize = 128;

    /// <summary>
    /// Attribute numbers are fixed here, so the mesh layout must use the same ones. The rim is
    /// cubed: a normal facing the camera gives 0, one with a cosine of 0.5 gives 0.125. The haze
    /// glow is raised to the sixth power, the same curve the sky uses, so fogged geometry takes the
    /// sky's tint around the sun. sunDirection points the way the light travels, so its dot with
    /// the vector towards the camera is largest when looking into the sun. The light position is
    /// mapped from -1..1 to 0..1 for the shadow lookup.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexEmission;
        uniform mat4 viewProjection;
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;
        uniform vec3 cameraPosition;
        uniform vec3 sunDirection;
        uniform vec3 fogColor;
        uniform vec3 fogGlow;
        uniform vec2 fogRange;
        uniform vec3 rimColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmission;
        out vec3 fragLightPosition;
        out vec3 fragHaze;
        invariant gl_Position;
        void main()
        {
            // Every draw is a batch already in world space with unit normals (see MeshBatch).
            vec4 world = vec4(vertexPosition, 1.0);
            vec3 n = vertexNormal;
            fragPosition = world.xyz;
            fragNormal = n;
            fragColor = vertexColor;
            // The rim and the haze's colour change slowly across a triangle: per vertex they cost the rasteriser
            // nothing. The rim is for characters (small triangles); the level's large faces go without, since
            // a far corner's grazing rim would bleed across the whole face.
            vec3 toCamera = cameraPosition - world.xyz;
            float distance = length(toCamera);
            vec3 v = toCamera / max(distance, 1e-4);
            // A rim at the silhouette keeps dark characters readable against dark walls of their own colour.
            float rim = 1.0 - max(dot(n, v), 0.0);
            fragEmission = vertexEmission.rgb + rimColor * (rim * rim * rim);
            // Pushing the lookup out along the normal removes shadow acne without a large depth bias.
            vec4 l = lightViewProjection * vec4(world.xyz + n * shadowNormalOffset, 1.0);
            // The light's view is orthographic, so the divide is linear and can be done once per vertex.
            fragLightPosition = l.xyz / l.w * 0.5 + 0.5;
            float glow = max(dot(v, sunDirection), 0.0);
            glow *= glow;
            fragHaze = fogColor + fogGlow * (glow * glow * glow);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// The lit program's fragment stage; with hardware comparison the shadow map is a shadow sampler. Given the
    /// scene's constants, they are written in instead of being uniforms (see <see cref="SpecialisedProgram{TConstants, TUniforms}"/>).
    /// </summary>
    /// <param name="pointLights">The length of the point-light arrays (<see cref="RenderSettings.PointLights"/>).</param>
    public static string LitFragment(bool hardwareShadow, LitConstants? constants = null, int pointLights = RenderSettings.DefaultPointLightsPerDraw)
    {
        // GLSL wants the version line before everything else, and the defines must precede the
        // body whose #ifdef blocks test them, so the order of these appends matters.
        var source = new StringBuilder("#version 330\n");
        if (hardwareShadow)
        {
            source.Append("#define HARDWARE_SHADOW 1\n");
        }

        // The number sizes both light arrays, so it must be at least 1, as GLSL has no zero-length
        // arrays. The body's loop runs up to pointLightCount, so the count set for a draw must
        // stay within this size.
        source.Append(CultureInfo.InvariantCulture, $"#define MAX_POINT_LIGHTS {pointLights}\n");
        if (constants is { } c)
        {
            // The define removes the body's block of uniforms, and the constants below take over
            // their names. The two lists must stay in step: a value missing here leaves an
            // undeclared name, and one declared outside that block would be declared twice. The
            // vertex stage still reads sunDirection as a uniform of its own, so that one has to be
            // set for a specialised program too.
            source.Append("#define SPECIALISED 1\n");
            ShaderLiterals.Constant(source, "sunDirection", c.SunDirection);
            ShaderLiterals.Constant(source, "sunColor", c.SunColor);
            ShaderLiterals.Constant(source, "ambientSky", c.AmbientSky);
            ShaderLiterals.Constant(source, "ambientGround", c.AmbientGround);
            ShaderLiterals.Constant(source, "fogRange", c.FogRange);
            ShaderLiterals.Constant(source, "shadowParams", c.ShadowParams);
            ShaderLiterals.Constant(source, "finish", c.Finish);
        }

        return source.Append(LitFragmentBody).ToString();
    }

    /// <summary>The sky's fragment stage, specialised for the scene's constants when they are given.</summary>
    public static string SkyFragment(SkyConstants? constants = null)
    {
        var source = new StringBuilder("#version 330\n");
        if (constants is { } c)
        {
            // These seven names replace the uniform block at the top of the sky body, with the
            // same types. The camera position and inverse matrix belong to the vertex stage and
            // remain uniforms in both builds.
            source.Append("#define SPECIALISED 1\n");
            ShaderLiterals.Constant(source, "skyTop", c.SkyTop);
            ShaderLiterals.Constant(source, "skyHorizon", c.SkyHorizon);
            ShaderLiterals.Constant(source, "fogColor", c.FogColor);
            ShaderLiterals.Constant(source, "fogGlow", c.FogGlow);
            ShaderLiterals.Constant(source, "sunDirection", c.SunDirection);
            ShaderLiterals.Constant(source, "sunColor", c.SunColor);
            ShaderLiterals.Constant(source, "finish", c.Finish);
        }

        return source.Append(SkyFragmentBody).ToString();
    }

    /// <summary>
    /// Shadow strength is full until 0.45 from the map's centre, half at 0.475 and gone at the
    /// edge, 0.5. Detail is projected along the normal's main axis; 140.8 is 1.1 repeats of 128
    /// texels, so one metre lands on texel 140 &amp; 127 = 12, and the mask also wraps negative
    /// coordinates. Both numbers depend on DetailTextureSize. Point lights fall off with the fourth
    /// power of t: at half the reach t is 0.75 and the weight about 0.32. Surfaces side-on to a
    /// light still get 0.2 of it. Fog is eased, so 0.5 becomes 0.75.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmission;
        in vec3 fragLightPosition;
        in vec3 fragHaze;
        uniform vec3 cameraPosition;
        #ifndef SPECIALISED
        uniform vec2 fogRange;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 shadowParams;
        uniform vec4 finish;
        #endif
        #ifdef HARDWARE_SHADOW
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform sampler2D detailMap;
        uniform vec4 pointLightPositions[MAX_POINT_LIGHTS];
        uniform vec3 pointLightColors[MAX_POINT_LIGHTS];
        uniform int pointLightCount;
        out vec4 finalColor;

        // When the 3D picture goes straight to the window, the composite's vignette and tone curve happen here.
        vec3 finishColor(vec3 c)
        {
            if (finish.x < 0.5) return c;
            vec2 q = gl_FragCoord.xy * finish.zw - 0.5;
            c = min(c * (1.0 - dot(q, q) * 0.85), 1.0);
            // A gentle lift of the brights, close to c * (1 + 0.12c) / (1 + 0.108c) without the divide, and the
            // player's brightness k: c + k c (1 - c). Clamped first, since the window clamps anyway and the
            // brightness term would pull colours above white back down.
            return c + c * (finish.y + c * (0.0108 - finish.y));
        }

        float sunVisibility(vec3 p)
        {
        #ifdef HARDWARE_SHADOW
            // One lookup: the sampler compares the four nearest texels and blends the answers.
            float s = texture(shadowMap, vec3(p.xy, p.z - 0.0006));
        #else
            float texel = shadowParams.x;
            vec2 uv = p.xy / texel - 0.5;
            vec2 f = fract(uv);
            vec2 base = (floor(uv) + 0.5) * texel;
            float d = p.z - 0.0006;
            float s00 = step(d, texture(shadowMap, base).r);
            float s10 = step(d, texture(shadowMap, base + vec2(texel, 0.0)).r);
            float s01 = step(d, texture(shadowMap, base + vec2(0.0, texel)).r);
            float s11 = step(d, texture(shadowMap, base + vec2(texel, texel)).r);
            float s = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        #endif
            // The map covers the view out to the shadow distance; over its outer tenth the shadow fades out
            // instead of ending in a line, and beyond it (or with shadows off, y = 0) the sun is unblocked.
            vec2 e = abs(p.xy - 0.5);
            float keep = clamp(10.0 - 20.0 * max(e.x, e.y), 0.0, 1.0) * shadowParams.y;
            return mix(1.0, s, keep);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;

            vec3 a = abs(n);
            vec2 uv = a.y > 0.7 ? fragPosition.xz : (a.x > a.z ? fragPosition.zy : fragPosition.xy);
            // The unfiltered texel: a filtered lookup costs the software rasteriser four, and the grain is finer
            // than a pixel beyond a few metres anyway. The mask repeats the 128-texel tile.
            float detail = texelFetch(detailMap, ivec2(uv * 140.8) & 127, 0).r;
            vec4 albedo = fragColor;
            albedo.rgb *= 0.88 + 0.2 * detail;

            float ndl = max(dot(n, -sunDirection), 0.0);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * (ndl * sunVisibility(fragLightPosition));
            // Only the lights that reach this draw: a chunk no torch reaches skips the loop.
            for (int i = 0; i < pointLightCount; i++)
            {
                vec3 d = pointLightPositions[i].xyz - fragPosition;
                float dd = dot(d, d);
                // w is one over the squared reach: t runs from 1 at the light to 0 at the edge of its reach. Clamped
                // rather than branched on: the rasteriser would run both sides of the branch anyway.
                float t = max(1.0 - dd * pointLightPositions[i].w, 0.0);
                float falloff = t * t;
                light += pointLightColors[i] * (falloff * falloff * max(dot(n, d) * inversesqrt(max(dd, 1e-8)) * 0.8 + 0.2, 0.0));
            }

            vec3 color = albedo.rgb * light + fragEmission;
            // The amount of fog per pixel: across a large floor the distance is far from linear, and a far
            // corner's fog would haze the ground at the hero's feet.
            float fog = clamp((length(cameraPosition - fragPosition) - fogRange.x) * fogRange.y, 0.0, 1.0);
            fog = fog * (2.0 - fog);
            finalColor = vec4(finishColor(mix(color, fragHaze, fog)), albedo.a);
        }
        """;

    /// <summary>
    /// Both this and LitVertex mark gl_Position invariant, which is what stops the compiler from
    /// rounding the same expression differently in each. The depths agree only while the qualifier,
    /// the expression and the matrix passed in are the same, so change the two stages together.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 viewProjection;
        invariant gl_Position;
        void main()
        {
            // The same expression as the lit program, so a depth pre-pass matches it exactly.
            vec4 world = vec4(vertexPosition, 1.0);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// The empty main is enough: the rasteriser writes each fragment's depth by itself, and no
    /// colour output is declared.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;

    /// <summary>
    /// vertexPosition.xy is used directly as clip coordinates, so the mesh must already be in that
    /// space. The ray equals (far point / w - camera) * |w|, which keeps its direction without a
    /// divide: with x = 20, w = 2 and the camera at 4, 20 - 8 = 12, the same as (10 - 4) * 2. The
    /// sign keeps the ray from flipping when w is negative. The matrix must be the inverse of the
    /// one the scene is drawn with, or the sky drifts against the geometry.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 inverseViewProjection;
        uniform vec3 cameraPosition;
        out vec3 viewRay;
        void main()
        {
            // The far-plane point is projective in screen space, so its homogeneous form interpolates exactly,
            // and so does the ray to it scaled by w (the same w sign at every corner): the pixel only normalises.
            vec4 farPoint = inverseViewProjection * vec4(vertexPosition.xy, 1.0, 1.0);
            viewRay = (farPoint.xyz - cameraPosition * farPoint.w) * sign(farPoint.w);
            // Just in front of the far plane: drawn after the opaque pass, it only fills what nothing covered.
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>
    /// The sky is pure fog colour up to a height of -0.02, half fog at 0.05 and clear of it from
    /// 0.12. t1024 starts as t64 squared, the 128th power, and three more squarings bring it to
    /// 1024. At a cosine of 0.99 to the sun the halo still weighs about 0.18, while the disc has
    /// all but vanished. The finish block repeats the arithmetic of the lit body's finishColor, so
    /// a change to one has to be made in the other, or sky and surfaces will differ in vignette and
    /// brightness.
    /// </summary>
    private const string SkyFragmentBody = """
        in vec3 viewRay;
        #ifndef SPECIALISED
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 fogGlow;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec4 finish;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(viewRay);
            float up = dir.y;
            vec3 sky = mix(skyHorizon, skyTop, sqrt(max(up, 0.0)));
            // Below the horizon, and just above it, the sky melts into the fog so distant geometry has no seam.
            sky = mix(sky, fogColor, 1.0 - smoothstep(-0.02, 0.12, up));
            float toSun = max(dot(dir, -sunDirection), 0.0);
            // Squarings instead of pow: the glow, the halo (64) and the disc (1024) are the same curves near enough.
            float t2 = toSun * toSun;
            float t4 = t2 * t2;
            float t8 = t4 * t4;
            float t16 = t8 * t8;
            float t32 = t16 * t16;
            float t64 = t32 * t32;
            float t1024 = t64 * t64;
            t1024 *= t1024;
            t1024 *= t1024;
            t1024 *= t1024;
            sky += fogGlow * (t4 * t2) + sunColor * (t64 * 0.35 + t1024 * 1.5);
            if (finish.x > 0.5)
            {
                vec2 q = gl_FragCoord.xy * finish.zw - 0.5;
                sky = min(sky * (1.0 - dot(q, q) * 0.85), 1.0);
                sky += sky * (finish.y + sky * (0.0108 - finish.y));
            }

            finalColor = vec4(sky, 1.0);
        }
        """;

    /// <summary>The composite of the 3D picture onto the window: a gentle vignette and tone curve.</summary>
    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float brightness;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec2 q = fragTexCoord - 0.5;
            c *= 1.0 - dot(q, q) * 0.85;
            c = c * (1.0 + c * 0.12) / (1.0 + c * 0.12 * 0.9);
            // The player's brightness lift (see the lit program's finish).
            c = min(c, 1.0);
            c += c * brightness * (1.0 - c);
            finalColor = vec4(c * fragColor.rgb, 1.0);
        }
        """;
    /// <summary>
    /// Particles, trails and lines: a texture times the vertex colour, fogged per vertex (additive light fades
    /// out in the fog, blended colour melts into it) and darkened by the vignette when drawn straight to the window.
    /// </summary>
    public const string EffectVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec3 cameraPosition;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragTexCoord = vertexNormal.xy;
            fragColor = vertexColor;
            float fog = clamp((distance(vertexPosition, cameraPosition) - fogRange.x) * fogRange.y, 0.0, 1.0);
            fragFog = fog * (2.0 - fog);
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The effect program's fragment stage for one blend and image. Both are written in rather than read from
    /// uniforms: on the software rasteriser a particle's every pixel pays for each uniform and each texture lookup,
    /// and an explosion close to the camera is a few million such pixels. The soft dot, the image of most
    /// particles and every ribbon, is worked out rather than looked up in a mipmapped texture.
    /// </summary>
    public static string EffectFragment(bool softDot, bool additive)
    {
        var source = new StringBuilder("#version 330\n");
        if (softDot)
        {
            // With the dot computed from the coordinates nothing samples texture0, so the compiler
            // may drop it; its location is then -1 and SetTexture returns without binding.
            source.Append("#define SOFT_DOT 1\n");
        }

        if (additive)
        {
            // Selects only how the colour is fogged and finished; the blend mode itself is state
            // the drawing pass must set to match.
            source.Append("#define ADDITIVE 1\n");
        }

        return source.Append(EffectFragmentBody).ToString();
    }

    /// <summary>
    /// fragTexCoord arrives through the vertex normal's xy. Halfway to the rim the dot's weight is
    /// 0.75 squared, 0.5625. The clamp at zero matters because of the squaring: in a corner 1 - 2 =
    /// -1 would otherwise square to full strength. Alpha is left unfogged, so additive light has to
    /// be faded through its colour, reaching nothing at full fog. The brightness lift needs colours
    /// of at most 1, as above that its last factor turns negative; with a lift of 0.2, 0.5 becomes
    /// 0.55.
    /// </summary>
    private const string EffectFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec4 finish;
        out vec4 finalColor;
        void main()
        {
        #ifdef SOFT_DOT
            // The same falloff as the soft dot texture: (1 - d^2)^2 to zero at the rim.
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float dot2 = max(1.0 - dot(d, d), 0.0);
            vec4 c = vec4(fragColor.rgb, fragColor.a * dot2 * dot2);
        #else
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #endif
            if (c.a < 0.004) discard;
        #ifdef ADDITIVE
            vec3 rgb = c.rgb * (1.0 - fragFog);
        #else
            vec3 rgb = mix(c.rgb, fogColor, fragFog);
        #endif
            if (finish.x > 0.5)
            {
                vec2 q = gl_FragCoord.xy * finish.zw - 0.5;
                rgb *= 1.0 - dot(q, q) * 0.85;
        #ifndef ADDITIVE
                // Smoke and dust take the player's brightness like the surfaces behind them; added light
                // is left as it is, since it lands on a picture already brightened.
                rgb = min(rgb, 1.0);
                rgb += rgb * finish.y * (1.0 - rgb);
        #endif
            }

            finalColor = vec4(rgb, c.a);
        }
        """;
}
