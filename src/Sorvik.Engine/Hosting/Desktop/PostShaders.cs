namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// GLSL of the post-processing passes. Every pass draws one full-screen triangle; inputs are samplers uTex0…uTex5
/// and parameters uP0…uP7 (vec4). The scene target holds display values (gamma 2, as the scene shaders write
/// them, above 1 where emission is strong); the passes square them into linear light and the final pass takes
/// them back, so with every effect neutral the picture is the one the scene drew.
/// </summary>
internal static class PostShaders
{
    public const string Vertex = """
        out vec2 vUv;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            vUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string Head = """
        in vec2 vUv;
        out vec4 finalColor;
        uniform sampler2D uTex0;
        uniform sampler2D uTex1;
        uniform sampler2D uTex2;
        uniform sampler2D uTex3;
        uniform sampler2D uTex4;
        uniform sampler2D uTex5;
        uniform vec4 uP0;
        uniform vec4 uP1;
        uniform vec4 uP2;
        uniform vec4 uP3;
        uniform vec4 uP4;
        uniform vec4 uP5;
        uniform vec4 uP6;
        uniform vec4 uP7;
        uniform mat4 uM0;
        uniform mat4 uM1;
        vec3 finite(vec3 c) { return any(isnan(c)) || any(isinf(c)) ? vec3(0.0) : c; }
        float luma(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }
        float hash12(vec2 p) { vec3 q = fract(vec3(p.xyx) * 0.1031); q += dot(q, q.yzx + 33.33); return fract((q.x + q.y) * q.z); }

        """;

    // Downsamples to half size: 13 taps (a box of boxes, stable under motion) or 4 in fast mode.
    private const string Down = """
        vec3 down(sampler2D t, vec2 uv, vec2 texel, bool fast)
        {
            if (fast)
            {
                vec4 o = texel.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
                return 0.25 * (texture(t, uv + o.xy).rgb + texture(t, uv + o.zy).rgb + texture(t, uv + o.xw).rgb + texture(t, uv + o.zw).rgb);
            }
            vec3 a = texture(t, uv + texel * vec2(-2.0, -2.0)).rgb;
            vec3 b = texture(t, uv + texel * vec2(0.0, -2.0)).rgb;
            vec3 c = texture(t, uv + texel * vec2(2.0, -2.0)).rgb;
            vec3 d = texture(t, uv + texel * vec2(-1.0, -1.0)).rgb;
            vec3 e = texture(t, uv + texel * vec2(1.0, -1.0)).rgb;
            vec3 f = texture(t, uv + texel * vec2(-2.0, 0.0)).rgb;
            vec3 g = texture(t, uv).rgb;
            vec3 h = texture(t, uv + texel * vec2(2.0, 0.0)).rgb;
            vec3 i = texture(t, uv + texel * vec2(-1.0, 1.0)).rgb;
            vec3 j = texture(t, uv + texel * vec2(1.0, 1.0)).rgb;
            vec3 k = texture(t, uv + texel * vec2(-2.0, 2.0)).rgb;
            vec3 l = texture(t, uv + texel * vec2(0.0, 2.0)).rgb;
            vec3 m = texture(t, uv + texel * vec2(2.0, 2.0)).rgb;
            return (d + e + i + j) * 0.125 + (a + b + g + f) * 0.03125 + (b + c + h + g) * 0.03125
                + (f + g + l + k) * 0.03125 + (g + h + m + l) * 0.03125;
        }

        """;

    /// <summary>Bloom's first level: linear light above the threshold (soft knee), half size. uP0 = texel, threshold, knee; uP1.x fast, .y stop-NaN.</summary>
    public const string Prefilter = Head + Down + """
        void main()
        {
            vec3 c = down(uTex0, vUv, uP0.xy, uP1.x > 0.5);
            c *= c;
            if (uP1.y > 0.5) c = finite(c);
            c = min(c, vec3(65000.0));
            float br = max(c.r, max(c.g, c.b));
            float knee = uP0.w;
            float soft = clamp(br - uP0.z + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-4);
            float contrib = max(soft, br - uP0.z) / max(br, 1e-4);
            finalColor = vec4(c * contrib, 1.0);
        }
        """;

    /// <summary>Bloom's next level down. uP0 = texel of the source, .z fast.</summary>
    public const string Downsample = Head + Down + """
        void main() { finalColor = vec4(down(uTex0, vUv, uP0.xy, uP0.z > 0.5), 1.0); }
        """;

    /// <summary>Bloom going back up: a tent over the lower level (uTex0) plus the level at this size (uTex1). uP0 = texel × spread, .z fast.</summary>
    public const string Upsample = Head + """
        void main()
        {
            vec2 d = uP0.xy;
            vec3 s;
            if (uP0.z > 0.5)
            {
                vec4 o = d.xyxy * vec4(-1.0, -1.0, 1.0, 1.0) * 0.5;
                s = 0.25 * (texture(uTex0, vUv + o.xy).rgb + texture(uTex0, vUv + o.zy).rgb + texture(uTex0, vUv + o.xw).rgb + texture(uTex0, vUv + o.zw).rgb);
            }
            else
            {
                s = texture(uTex0, vUv - d).rgb + texture(uTex0, vUv + vec2(0.0, -d.y)).rgb * 2.0 + texture(uTex0, vUv + vec2(d.x, -d.y)).rgb
                  + texture(uTex0, vUv + vec2(-d.x, 0.0)).rgb * 2.0 + texture(uTex0, vUv).rgb * 4.0 + texture(uTex0, vUv + vec2(d.x, 0.0)).rgb * 2.0
                  + texture(uTex0, vUv + vec2(-d.x, d.y)).rgb + texture(uTex0, vUv + vec2(0.0, d.y)).rgb * 2.0 + texture(uTex0, vUv + d).rgb;
                s *= 1.0 / 16.0;
            }
            finalColor = vec4(s + texture(uTex1, vUv).rgb, 1.0);
        }
        """;

    /// <summary>Log luminance of the picture (linear light) for auto exposure. uP0.x stop-NaN.</summary>
    public const string Luminance = Head + """
        void main()
        {
            vec3 c = texture(uTex0, vUv).rgb;
            c *= c;
            if (uP0.x > 0.5) c = finite(c);
            finalColor = vec4(log2(max(luma(c), 1e-5)), 0.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Exposure adaptation into a 1×1 target: uTex0 the luminance mips (uP0.x the last level), uTex1 the last exposure.
    /// uP0.y min EV, .z max EV, .w key; uP1.x speed up, .y speed down, .z delta time, .w 1 = jump (fixed or history reset).
    /// </summary>
    public const string Adapt = Head + """
        void main()
        {
            float avg = exp2(clamp(textureLod(uTex0, vec2(0.5), uP0.x).r, uP0.y, uP0.z));
            float target = uP0.w * 0.18 / max(avg, 1e-4);
            float last = texture(uTex1, vec2(0.5)).r;
            float e = target;
            if (uP1.w < 0.5 && last > 0.0)
            {
                float speed = target < last ? uP1.x : uP1.y;
                e = last + (target - last) * (1.0 - exp(-uP1.z * speed));
            }
            finalColor = vec4(e, 0.0, 0.0, 1.0);
        }
        """;

    // Inverse view depth and view position from the depth texture (uTex1). A perspective camera (uP3.x > 0) works
    // from 1 − depth, which a 24-bit depth keeps exactly near the far end: 1/z = (1 − d)·uP3.x + uP3.y, and
    // x, y from the ray (uP3.zw = 1 / the projection's scales). Others go through the inverse projection (uM0).
    private const string ViewDepth = """
        float invZ(vec2 uv)
        {
            float d = texture(uTex1, uv).r;
            if (uP3.x > 0.0) return (1.0 - d) * uP3.x + uP3.y;
            vec4 p = uM0 * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
            return p.w / p.z;
        }
        vec3 viewAt(vec2 uv)
        {
            if (uP3.x > 0.0)
            {
                float z = 1.0 / invZ(uv);
                return vec3((uv * 2.0 - 1.0) * uP3.zw * z, z);
            }
            float d = texture(uTex1, uv).r;
            vec4 p = uM0 * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
            return p.xyz / p.w;
        }

        """;

    /// <summary>
    /// Ambient occlusion (r, 1 = open) and cavity (g, 0.5 = flat) from depth. uTex1 depth, uM0 inverse projection.
    /// uP0 = full-size texel, .z AO radius (m), .w AO on; uP1.x AO samples, .y cavity samples (0 = off), .z cavity radius (px), .w frame seed;
    /// uP2.x projection scale (pixels per metre at 1 m), .y one depth-buffer step in inverse metres, .z AO intensity; uP3 see ViewDepth.
    /// </summary>
    public const string DepthEffects = Head + ViewDepth + """
        void main()
        {
            float rawDepth = texture(uTex1, vUv).r;
            if (rawDepth >= 0.99999) { finalColor = vec4(1.0, 0.5, 0.0, 1.0); return; }
            vec3 p = viewAt(vUv);
            // The normal from neighbours two pixels off, on each axis the side nearer in depth (so an edge
            // behind or before the pixel does not bend it).
            vec2 t2 = uP0.xy * 2.0;
            vec3 l = viewAt(vUv - vec2(t2.x, 0.0)), r = viewAt(vUv + vec2(t2.x, 0.0));
            vec3 b = viewAt(vUv - vec2(0.0, t2.y)), u = viewAt(vUv + vec2(0.0, t2.y));
            vec3 dx = abs(r.z - p.z) < abs(p.z - l.z) ? r - p : p - l;
            vec3 dy = abs(u.z - p.z) < abs(p.z - b.z) ? u - p : p - b;
            vec3 n = normalize(cross(dy, dx));
            float spin = hash12(gl_FragCoord.xy + uP1.w) * 6.2831853;
            float ao = 1.0;
            if (uP0.w > 0.5)
            {
                int count = int(uP1.x);
                float radiusPx = clamp(uP0.z * uP2.x / max(p.z, 0.1), 2.0, 64.0);
                float occ = 0.0;
                for (int i = 0; i < count; i++)
                {
                    float f = (float(i) + 0.5) / float(count);
                    float a = spin + float(i) * 2.3999632;
                    vec2 o = vec2(cos(a), sin(a)) * sqrt(f) * radiusPx * uP0.xy;
                    vec3 q = viewAt(vUv + o);
                    vec3 v = q - p;
                    float len = length(v);
                    float fall = clamp(1.0 - len / (uP0.z * 1.5), 0.0, 1.0);
                    occ += max(dot(n, v) / max(len, 1e-4) - 0.05, 0.0) * fall;
                }
                ao = clamp(1.0 - occ / float(max(count, 1)) * 3.0 * uP2.z, 0.0, 1.0);
            }
            float cav = 0.0;
            int pairs = int(uP1.y) / 2;
            if (pairs > 0)
            {
                // Inverse depth is linear across a plane on screen: symmetric pairs average to the centre on flat
                // ground, farther neighbours mean a ridge, nearer ones a hollow.
                float w0 = invZ(vUv);
                float sum = 0.0;
                float weight = 0.0;
                for (int i = 0; i < pairs; i++)
                {
                    float a = spin + float(i) * 3.1415926 / float(pairs);
                    float r = uP1.z * (0.6 + 0.4 * fract(float(i) * 0.618));
                    vec2 o = vec2(cos(a), sin(a)) * r * uP0.xy;
                    float wa = invZ(vUv + o);
                    float wb = invZ(vUv - o);
                    float c = (w0 - 0.5 * (wa + wb)) / w0;
                    // A depth edge is not a curve: pairs with a sample off this surface are left out.
                    float keep = step(max(abs(wa - w0), abs(wb - w0)) / w0, 0.04);
                    sum += c * keep;
                    weight += keep;
                }
                float c = weight > 0.0 ? sum / weight : 0.0;
                // Below a few steps of the depth buffer's resolution a difference is rounding, not shape.
                float quantum = max(3.0 * uP2.y / w0, 0.0015);
                cav = clamp(sign(c) * max(abs(c) - quantum, 0.0) * 40.0, -1.0, 1.0);
            }
            finalColor = vec4(ao, 0.5 + 0.5 * cav, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Depth of field by a gather over a disc. uTex0 colour, uTex1 depth, uM0 inverse projection, uP3 see ViewDepth. uP0 = texel,
    /// .z samples, .w max radius (px); uP1.x focus distance, .y lens coefficient (pixels of blur per unit of |1/z − 1/focus|).
    /// </summary>
    public const string DepthOfField = Head + ViewDepth + """
        float coc(vec2 uv) { return min(abs(invZ(uv) - 1.0 / uP1.x) * uP1.y, uP0.w); }
        void main()
        {
            float c0 = coc(vUv);
            vec3 sum = texture(uTex0, vUv).rgb;
            float weight = 1.0;
            int count = int(uP0.z);
            for (int i = 0; i < count; i++)
            {
                float f = (float(i) + 0.5) / float(count);
                float a = float(i) * 2.3999632;
                float r = sqrt(f) * uP0.w;
                vec2 uv = vUv + vec2(cos(a), sin(a)) * r * uP0.xy;
                float cs = coc(uv);
                // A sample counts where its own blur or this pixel's reaches this far.
                float w = clamp(max(min(cs, c0 * 2.0 + 1.0), c0) - r + 1.0, 0.0, 1.0);
                sum += texture(uTex0, uv).rgb * w;
                weight += w;
            }
            finalColor = vec4(sum / weight, 1.0);
        }
        """;

    /// <summary>
    /// Camera motion blur: each pixel reprojected with last frame's view-projection (uM1) from depth and this
    /// frame's inverse view-projection (uM0). uTex0 colour, uTex1 depth. uP0.x shutter share, .y samples, .z max length (uv).
    /// </summary>
    public const string MotionBlur = Head + """
        void main()
        {
            float d = texture(uTex1, vUv).r;
            vec4 world = uM0 * vec4(vUv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
            world /= world.w;
            vec4 last = uM1 * world;
            vec2 lastUv = last.xy / max(last.w, 1e-5) * 0.5 + 0.5;
            vec2 v = (vUv - lastUv) * uP0.x;
            float len = length(v);
            if (len > uP0.z) v *= uP0.z / len;
            int count = int(uP0.y);
            vec3 sum = vec3(0.0);
            float jitter = hash12(gl_FragCoord.xy) - 0.5;
            for (int i = 0; i < count; i++)
            {
                float t = (float(i) + 0.5 + jitter) / float(count) - 0.5;
                sum += texture(uTex0, vUv + v * t).rgb;
            }
            finalColor = vec4(sum / float(max(count, 1)), 1.0);
        }
        """;

    /// <summary>
    /// The final pass to the camera's target. uTex0 picture, uTex1 bloom, uTex2 AO/cavity, uTex3 depth, uTex4 exposure, uTex5 lens dirt.
    /// uP0 = full-size texel, .z chromatic aberration (0 off), .w fast CA; uP1 = bloom colour × intensity (rgb), .w dirt intensity;
    /// uP2 = exposure multiplier, .y auto exposure on, .z stop-NaN, .w tonemapper (0 none, 1 neutral, 2 filmic);
    /// uP3 = white balance × filter (rgb), .w contrast; uP4 = lift (rgb add), .w saturation; uP5 = gamma (rgb exponent), .w grain intensity;
    /// uP6 = gain (rgb), .w grading on; uP7 = vignette centre (xy), intensity, smoothness; uM0 rows: vignette colour + roundness,
    /// grain (size, lum contribution, coloured, seed), AO (on, ambient only, cavity on, cavity strength), AO colour + ridge strength;
    /// uM1 row 0: depth-aware upscale (1), vignette rounded (1), half texel of the AO target (zw).
    /// </summary>
    public const string Uber = Head + """
        vec3 tonemapNeutral(vec3 c)
        {
            // Hue kept: the largest channel follows a soft shoulder to 1, the others scale with it.
            float m = max(c.r, max(c.g, c.b));
            if (m <= 1e-5) return c;
            float t = m * (1.0 + m / 20.0) / (1.0 + m);
            return c * (t / m);
        }
        vec3 tonemapFilmic(vec3 c)
        {
            // A rational curve with a toe and a shoulder; a little desaturation in the highlights.
            c *= 0.8;
            vec3 t = (c * (2.2 * c + 0.02)) / (c * (2.1 * c + 0.62) + 0.16);
            float l = luma(t);
            return mix(t, vec3(l), clamp(l - 0.8, 0.0, 0.2));
        }
        vec2 aoUv(vec2 uv)
        {
            if (uM1[0].x < 0.5) return uv;
            // Of the four nearest half-size texels, the one whose depth is closest to this pixel's.
            float d0 = texture(uTex3, uv).r;
            vec2 h = uM1[0].zw;
            vec2 best = uv;
            float bestDiff = 1e9;
            for (int i = 0; i < 4; i++)
            {
                vec2 o = vec2(float(i & 1) * 2.0 - 1.0, float(i >> 1) * 2.0 - 1.0) * h;
                float diff = abs(texture(uTex3, uv + o).r - d0);
                if (diff < bestDiff) { bestDiff = diff; best = uv + o; }
            }
            return best;
        }
        void main()
        {
            vec2 uv = vUv;
            vec3 c;
            if (uP0.z > 0.0)
            {
                vec2 dir = (uv - 0.5) * uP0.z * 0.025;
                if (uP0.w > 0.5)
                {
                    c = vec3(texture(uTex0, uv - dir).r, texture(uTex0, uv).g, texture(uTex0, uv + dir).b);
                }
                else
                {
                    vec3 sum = vec3(0.0), weight = vec3(0.0);
                    for (int i = 0; i < 6; i++)
                    {
                        float t = float(i) / 5.0;
                        vec3 w = clamp(vec3(1.0 - 2.0 * t, 1.0 - abs(2.0 * t - 1.0), 2.0 * t - 1.0), 0.0, 1.0) + vec3(0.0, 0.001, 0.0);
                        sum += texture(uTex0, uv + dir * (2.0 * t - 1.0)).rgb * w;
                        weight += w;
                    }
                    c = sum / weight;
                }
            }
            else
            {
                c = texture(uTex0, uv).rgb;
            }
            c *= c;
            if (uP2.z > 0.5) c = finite(c);
            if (uM0[2].x > 0.5 || uM0[2].z > 0.5)
            {
                vec2 a = texture(uTex2, aoUv(uv)).rg;
                if (uM0[2].x > 0.5)
                {
                    float ao = a.r;
                    // Ambient only: sunlit (bright) pixels keep more of their light.
                    if (uM0[2].y > 0.5) ao = mix(ao, 1.0, clamp(luma(c) * 0.4, 0.0, 0.35));
                    c *= mix(uM0[3].rgb, vec3(1.0), ao);
                }
                if (uM0[2].z > 0.5)
                {
                    float cav = a.g * 2.0 - 1.0;
                    c *= 1.0 + (cav > 0.0 ? cav * uM0[3].w : cav * uM0[2].w);
                }
            }
            float exposure = uP2.x;
            if (uP2.y > 0.5) exposure *= texture(uTex4, vec2(0.5)).r;
            c *= exposure;
            if (uP1.r + uP1.g + uP1.b > 0.0)
            {
                vec3 b = texture(uTex1, uv).rgb * uP1.rgb;
                c += b;
                if (uP1.w > 0.0) c += b * texture(uTex5, uv).rgb * uP1.w;
            }
            if (uP6.w > 0.5)
            {
                c *= uP3.rgb;
                c = 0.18 * pow(max(c, vec3(0.0)) / 0.18, vec3(uP3.w));
            }
            if (uP2.w > 1.5) c = tonemapFilmic(c);
            else if (uP2.w > 0.5) c = tonemapNeutral(c);
            c = clamp(c, 0.0, 1.0);
            if (uP6.w > 0.5)
            {
                c = c * uP6.rgb + uP4.rgb * (1.0 - c);
                c = pow(clamp(c, 0.0, 1.0), uP5.rgb);
                c = clamp(mix(vec3(luma(c)), c, uP4.w), 0.0, 1.0);
            }
            vec3 display = sqrt(c);
            if (uP7.z > 0.0)
            {
                vec2 d = abs(uv - uP7.xy) * uP7.z;
                // Roundness 1 follows the picture's shape, 0 (or rounded) makes a circle.
                float aspect = uP0.y / uP0.x;
                d.x *= uM1[0].y > 0.5 ? aspect : mix(aspect, 1.0, clamp(uM0[0].w, 0.0, 1.0));
                float f = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), uP7.w * 5.0 + 0.01);
                display = mix(uM0[0].rgb, display, f);
            }
            if (uP5.w > 0.0)
            {
                vec2 g = floor(gl_FragCoord.xy / max(uM0[1].x, 0.3)) + uM0[1].w;
                vec3 n = uM0[1].z > 0.5
                    ? vec3(hash12(g), hash12(g + 17.3), hash12(g + 41.9)) - 0.5
                    : vec3(hash12(g) - 0.5);
                float lw = 1.0 - uM0[1].y * luma(display);
                display += n * uP5.w * 0.5 * lw;
            }
            finalColor = vec4(clamp(display, 0.0, 1.0), 1.0);
            gl_FragDepth = texture(uTex3, uv).r;
        }
        """;

    /// <summary>A generated lens-dirt pattern (soft smudges and specks) for bloom's dirt when no texture is given.</summary>
    public const string Dirt = Head + """
        float noise(vec2 p) { vec2 i = floor(p), f = fract(p); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash12(i), hash12(i + vec2(1, 0)), f.x), mix(hash12(i + vec2(0, 1)), hash12(i + vec2(1, 1)), f.x), f.y); }
        void main()
        {
            vec2 p = vUv * vec2(16.0, 9.0);
            float smudge = noise(p * 0.6) * 0.6 + noise(p * 1.7) * 0.3 + noise(p * 4.1) * 0.1;
            smudge = smoothstep(0.45, 0.9, smudge);
            vec2 cell = floor(p * 3.0);
            vec2 at = fract(p * 3.0) - vec2(hash12(cell), hash12(cell + 7.7));
            float speck = hash12(cell + 3.1) > 0.93 ? smoothstep(0.3, 0.0, length(at)) : 0.0;
            finalColor = vec4(vec3(smudge * 0.6 + speck * 0.5), 1.0);
        }
        """;

    /// <summary>A plain copy (render scale with no effect on). uTex0 picture, uTex3 depth.</summary>
    public const string Copy = Head + """
        void main()
        {
            finalColor = vec4(texture(uTex0, vUv).rgb, 1.0);
            gl_FragDepth = texture(uTex3, vUv).r;
        }
        """;
}
