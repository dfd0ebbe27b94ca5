/*
 * Supplies the GLSL text for the stages of a frame: a depth pass that fills the shadow map, the
 * lit pass, and a post pass over the finished image. The depth and post sources are complete
 * constants, while the lit pair is assembled by `Lit` for a set of features. The lit vertex stage
 * projects each world position through `shadowNear` and `shadowFar`, and the fragment stage
 * compares the result with the stored depth. The post stage smooths edges first, then applies
 * exposure, saturation and contrast, clamps, and darkens the corners last. Nothing is compiled
 * here, so uniform names and attribute locations are the contract with the loading code.
 */
namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// GLSL 3.30 sources. Every mesh is drawn instanced (a single object is one instance): the instance matrix's
/// bottom row, always (0, 0, 0, 1) for a placement, carries the instance's colour instead, so objects of any
/// colour share one draw call. Explicit attribute locations keep the instance matrix at the same slots in the
/// lit and depth shaders, since both draw the same vertex arrays.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The GLSL never states this number: `shadowMap` is declared without a texture unit, so that
    /// has to be assigned from C#. The equal 10 in `layout(location = 10)` is a vertex attribute
    /// location, a separate numbering, so neither value has to follow the other. The sampler is a
    /// `sampler2DShadow`, which needs depth comparison enabled on the bound texture for its reads
    /// to be defined.
    /// </summary>
    public const int ShadowMapSlot = 10;

    /// <summary>The lit shader's sources with only <paramref name="features"/> compiled in.</summary>
    public static (string Vertex, string Fragment) Lit(LitFeatures features)
    {
        // Each define ends in a newline because a preprocessor directive must have its line to
        // itself. `Lighting | Fog` gives "#define LIGHTING\n#define FOG\n"; no flags give an empty
        // string, leaving texture times `colDiffuse` times tint. Shadows darken nothing without
        // Lighting, since the `litFraction` call sits inside the LIGHTING block, yet the vertex
        // stage would still compute both shadow positions. Fog works alone: with `fogRange` (10,
        // 30), a point 20 away is mixed halfway to the fog colour.
        var defines = (features.HasFlag(LitFeatures.Lighting) ? "#define LIGHTING\n" : "")
            + (features.HasFlag(LitFeatures.Shadows) ? "#define SHADOWS\n" : "")
            + (features.HasFlag(LitFeatures.Fog) ? "#define FOG\n" : "");
        // The version line has to precede the defines, as GLSL allows only comments and white
        // space before it. Both stages get the same defines because the fragment inputs
        // `fragShadowNear` and `fragShadowFar` need matching vertex outputs to link. A driver may
        // drop uniforms that a variant leaves unused, so looking up their location can give -1.
        return (Version + defines + LitVertex, Version + defines + LitFragment);
    }

    /// <summary>
    /// Kept apart from the lit sources so that the defines can go between it and the body. The
    /// depth and post sources carry their own version line and must not be given this one.
    /// </summary>
    private const string Version = "#version 330\n";

    /// <summary>
    /// The tint must be read before the bottom row is reset, or every instance would turn (0, 0, 0,
    /// 1). Without the reset the colour would leak into w: red 1 at x = 2 adds 2 to it. `mvp` is
    /// applied to a position already in world space, so it must hold no model transform. Normals
    /// use the inverse transpose to stay perpendicular under uneven scaling, which needs an
    /// invertible matrix: a scale of zero on an axis breaks it. With `uvTransform` (0, 0, 1, 1), v
    /// = 0.25 becomes 0.75.
    /// </summary>
    private const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragTint;
        #ifdef SHADOWS
        uniform mat4 shadowNear;
        uniform mat4 shadowFar;
        out vec3 fragShadowNear;
        out vec3 fragShadowFar;
        #endif
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = transpose(inverse(mat3(m))) * vertexNormal;
            // Texture coordinates have v up (0 at the image's bottom row); images are stored top row first.
            vec2 uv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragUV = vec2(uv.x, 1.0 - uv.y);
        #ifdef SHADOWS
            // The sun's view is orthographic: no division.
            fragShadowNear = (shadowNear * world).xyz;
            fragShadowFar = (shadowFar * world).xyz;
        #endif
            gl_Position = mvp * world;
        }
        """;

    // The software rasteriser runs both sides of a branch for every pixel, so what a batch does not need is left
    // out of its variant rather than skipped by a condition.
    private const string LitFragment = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        #ifdef SHADOWS
        in vec3 fragShadowNear;
        in vec3 fragShadowFar;
        uniform sampler2DShadow shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec4 shadowNearArea;
        uniform vec4 shadowFarArea;

        bool inside(vec3 p, vec4 area)
        {
            return p.x > area.x && p.x < area.z && p.y > area.y && p.y < area.w && p.z < 1.0;
        }

        float litFraction(float ndl)
        {
            // The near part where it reaches, the coarser far part beyond; outside both nothing is in shadow.
            vec3 p;
            if (inside(fragShadowNear, shadowNearArea)) p = fragShadowNear;
            else if (inside(fragShadowFar, shadowFarArea)) p = fragShadowFar;
            else return 1.0;
            // Two reads half a texel either way along the diagonal; the sampler compares the four texels round each
            // and blends them: an edge that fades over two texels (nine plain reads cost a good part of the frame
            // under software drawing, one read showed the texels' steps along the runner's shadow).
            float z = p.z - mix(0.004, 0.0008, ndl);
            vec2 h = vec2(0.5 * shadowTexel);
            return 0.5 * (texture(shadowMap, vec3(p.xy - h, z)) + texture(shadowMap, vec3(p.xy + h, z)));
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragTint;
            vec3 col = base.rgb;
        #ifdef LIGHTING
            vec3 n = normalize(fragNormal);
            // The mirrored view makes true front faces clockwise, which the API calls back faces.
            if (gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            float sh = 1.0;
        #ifdef SHADOWS
            if (ndl > 0.0) sh = mix(1.0, litFraction(ndl), shadowStrength);
        #endif
            col = base.rgb * (ambient + (vec3(1.0) - ambient) * lightColor * ndl * sh);
        #endif
        #ifdef FOG
            float f = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor.rgb, f);
        #endif
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// Resets the bottom row exactly as the lit vertex stage does, but drops the colour held there;
    /// otherwise an object's tint would distort its shadow. A change to how instances are placed
    /// has to be made in both shaders, or the stored depths stop matching the surfaces compared
    /// with them. The matrix takes four consecutive attribute locations, 10 to 13.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a constant; the depth that matters comes from rasterisation, as `gl_FragDepth`
    /// is not written. No texture or tint is read and nothing is discarded, so a transparent texel
    /// leaves the same depth as a solid one.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Edge smoothing, vignette and colour grading over the finished frame. Saturation and contrast are -100..100,
    // exposure in stops. texel is one pixel of the frame in texture units; zero leaves edges as drawn.
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 vignette;
        uniform vec3 vignetteColor;
        uniform vec3 grade;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        float luma(vec2 uv) { return dot(texture(texture0, uv).rgb, LUMA); }
        // Blends across an edge along its direction, found from the four diagonal neighbours; flat areas are
        // left alone so text and flat faces stay sharp.
        vec3 smoothEdges(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            if (texel.x <= 0.0) return c;
            float nw = luma(uv + vec2(-texel.x, -texel.y));
            float ne = luma(uv + vec2(texel.x, -texel.y));
            float sw = luma(uv + vec2(-texel.x, texel.y));
            float se = luma(uv + vec2(texel.x, texel.y));
            float m = dot(c, LUMA);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) return c;
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -4.0, 4.0) * texel;
            vec3 inner = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 outer = 0.5 * inner + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lOuter = dot(outer, LUMA);
            // The wider blend crossed a second edge: keep the narrow one.
            return (lOuter < lo || lOuter > hi) ? inner : outer;
        }
        void main()
        {
            vec3 c = smoothEdges(fragTexCoord);
            c *= exp2(grade.z);
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, 1.0 + grade.x / 100.0);
            c = (c - 0.5) * (1.0 + grade.y / 100.0) + 0.5;
            c = clamp(c, 0.0, 1.0);
            if (vignette.x > 0.0 && vignette.y > 0.0)
            {
                // r: 0 at the centre, 1 in the corners. Smoothness moves where darkening starts (1: near the
                // centre, 0: beyond the corners, so none); intensity is how dark the corners get.
                float r = length(fragTexCoord - 0.5) * 1.41421356;
                float start = mix(1.0, 0.25, clamp(vignette.y, 0.0, 1.0));
                float f = smoothstep(start, start + 0.75, r) * clamp(vignette.x, 0.0, 1.0);
                c = mix(c, vignetteColor, f);
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
