/*
 * Holds GLSL source for two programs as string constants: Vertex with Fragment draws meshes and
 * their shadow depth, and SkyVertex with SkyFragment draws the backdrop. The strings carry no
 * #version line, which GLSL wants first, so that and the variant's defines have to go in front
 * before compiling, with the same defines for both stages so their in and out variables match.
 * InstanceBuffer.Bind feeds attributes 8 to 13, and PixelLights.SetUniforms looks up the
 * point-light uniforms by name, so renaming or renumbering must be done on both sides. The sky
 * needs no vertex attributes: vertex numbers 0 to 2 give corners (-1,-1), (3,-1) and (-1,3), which
 * cover the screen.
 */
namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// GLSL of the scene's shader set. One vertex shader serves every variant: it reads the mesh attributes and
/// the per-instance matrix, colour and emission. The fragment shader is compiled per variant with defines:
/// LIT (sun with a cascaded shadow map, hard or soft, up to four point lights, sky and ground ambient, a soft highlight), TEXTURED, VERTEX_COLOR,
/// ALPHA_TEST; DEPTH_ONLY for the shadow pass; CUSTOM_SURFACE with a shader's own surface function put in at
/// the marker line (see <see cref="Rendering.Shader.SurfaceSource"/>). All colours come in as display values and are lit in linear
/// space (gamma 2). Matrices are uploaded exactly as System.Numerics lays them out (row vectors), which GLSL reads as
/// the transpose, so <c>m * v</c> here equals <c>v * m</c> on the C# side.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The six instance attributes are the six 16-byte slices of InstanceBuffer's 96-byte stride:
    /// three scaled axes, the translation, then two free vectors. Normals use cofactors because
    /// plain scaling would tilt them: with scale (2,1,1), normal (1,1,0) becomes (1,2,0), still
    /// perpendicular to the stretched tangent (2,-1,0). Code put in at the VERTEX marker must
    /// define placeVertex when CUSTOM_VERTEX is set. It runs before vWorld and both projections, so
    /// displaced vertices also cast displaced shadows, while vRestWorld keeps the position from
    /// before. The depth pass projects the point without the normal offset, which applies only to
    /// the lookup position.
    /// </summary>
    public const string Vertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instRow3;
        layout(location = 12) in vec4 instColor;
        layout(location = 13) in vec4 instEmission;
        uniform mat4 uViewProj;
        uniform mat4 uLightViewProj;
        uniform vec4 uTexST;
        uniform float uNormalOffset;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        out vec4 vColor;
        out vec3 vEmission;
        out vec4 vLightPos;
        #ifdef CUSTOM_SURFACE
        out vec4 vInst0;
        out vec4 vInst1;
        out vec3 vObjectPos;
        out vec3 vObjectScale;
        out vec3 vRestWorld;
        #endif
        //@VERTEX
        void main()
        {
            vec3 c0 = instRow0.xyz, c1 = instRow1.xyz, c2 = instRow2.xyz;
            vec3 world = vertexPosition.x * c0 + vertexPosition.y * c1 + vertexPosition.z * c2 + instRow3.xyz;
            // Cofactor matrix: the inverse transpose up to scale, so normals survive non-uniform scale.
            mat3 cof = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            vec3 n = cof * vertexNormal;
            float len = length(n);
            n = len > 1e-12 ? n / len : vec3(0.0, 1.0, 0.0);
        #ifdef CUSTOM_SURFACE
            vRestWorld = world;
        #endif
        #ifdef CUSTOM_VERTEX
            placeVertex(world, n);
        #endif
            vWorld = world;
            vNormal = n;
            vUv = vertexTexCoord * uTexST.xy + uTexST.zw;
        #ifdef CUSTOM_SURFACE
            // A surface function reads the instance slots as its own values; the mesh's colours are its albedo.
            vInst0 = instColor;
            vInst1 = instEmission;
            vObjectPos = vertexPosition;
            vObjectScale = vec3(length(c0), length(c1), length(c2));
        #ifdef VERTEX_COLOR
            vColor = vertexColor;
        #else
            vColor = vec4(1.0);
        #endif
            vEmission = vec3(0.0);
        #else
        #ifdef VERTEX_COLOR
            vColor = instColor * vertexColor;
        #else
            vColor = instColor;
        #endif
            vEmission = instEmission.rgb;
        #endif
            // Offsetting along the normal keeps lit faces from shadowing themselves (acne) without the
            // large depth bias that would lift shadows off their casters.
            vLightPos = uLightViewProj * vec4(world + n * uNormalOffset, 1.0);
        #ifdef DEPTH_ONLY
            gl_Position = uLightViewProj * vec4(world, 1.0);
        #else
            gl_Position = uViewProj * vec4(world, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Both discards come before the DEPTH_ONLY branch, so cut-out holes are missing from the
    /// shadow too. A cascade returning -1 passes the point to the next one, and a point outside
    /// them all counts as lit. The bias grows from 0.5 depth steps facing the sun to about 3.1 at
    /// ndl 0.5. Shadow strength 0.6 leaves 0.4 of the sunlight in full shadow. A point light at
    /// half its reach gives k = 0.75, so 0.5625 of its colour. Arrays and loops are fixed at four
    /// entries and must change together. Lighting and fog work on linear values; the square root
    /// comes after them.
    /// </summary>
    public const string Fragment = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        in vec4 vColor;
        in vec3 vEmission;
        in vec4 vLightPos;
        #ifdef CUSTOM_SURFACE
        in vec4 vInst0;
        in vec4 vInst1;
        in vec3 vObjectPos;
        in vec3 vObjectScale;
        in vec3 vRestWorld;
        #endif
        uniform sampler2D uMainTex;
        uniform sampler2DShadow uShadowMap;
        uniform vec3 uCameraPos;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;
        uniform vec3 uFogColor;
        uniform vec4 uFog;       // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        uniform vec4 uShadow;    // strength (0 = no shadow map), texel size, fade start, fade end (metres from camera)
        uniform float uShadowBias; // depth units per shadow texel
        uniform float uGloss;
        uniform float uCutoff;
        out vec4 finalColor;

        // Gamma 2 instead of 2.2: a square and a square root are far cheaper on a software rasteriser and look the same.
        vec3 toLinear(vec3 c) { return c * c; }

        uniform int uPointCount;
        uniform vec4 uPointPos[4];     // position, reach (m)
        uniform vec4 uPointColor[4];   // linear colour times intensity
        uniform mat4 uCascadeMatrix[4];
        uniform vec4 uCascadeRect[4];  // atlas tile: offset xy, size zw
        uniform vec4 uCascadeTexel[4]; // normal offset (m), depth units per texel
        uniform vec4 uShadowAtlas;     // 1 / width, 1 / height, soft (0 or 1), cascade count

        // One cascade's lookup: 1 lit, 0 shadowed, -1 when the point lies outside the cascade.
        float cascadeVisibility(int c, vec3 n, float ndl)
        {
            vec4 lp = uCascadeMatrix[c] * vec4(vWorld + n * uCascadeTexel[c].x, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            // A margin of two texels keeps the soft taps inside the tile.
            vec2 margin = 2.0 * uShadowAtlas.xy / uCascadeRect[c].zw;
            if (p.x <= margin.x || p.x >= 1.0 - margin.x || p.y <= margin.y || p.y >= 1.0 - margin.y) return -1.0;
            if (p.z >= 1.0) return 1.0;
            // A small slope-scaled bias on top of the normal offset; surfaces nearly edge-on to the sun need more.
            float bias = uCascadeTexel[c].y * (0.5 + 1.5 * sqrt(1.0 - ndl * ndl) / max(ndl, 0.2));
            float z = p.z - bias;
            vec2 uv = uCascadeRect[c].xy + p.xy * uCascadeRect[c].zw;
            if (uShadowAtlas.z < 0.5)
            {
                // Hard: one hardware-filtered tap (a 2 x 2 filtered test).
                return texture(uShadowMap, vec3(uv, z));
            }
            // Soft: four filtered taps on a rotated grid and the centre, each itself a 2 x 2 test, so the edge is
            // a smooth ramp about three texels wide.
            vec2 a = vec2(0.45, 1.35) * uShadowAtlas.xy;
            vec2 b = vec2(1.35, -0.45) * uShadowAtlas.xy;
            return 0.2 * (texture(uShadowMap, vec3(uv, z)) + texture(uShadowMap, vec3(uv + a, z)) + texture(uShadowMap, vec3(uv - a, z))
                + texture(uShadowMap, vec3(uv + b, z)) + texture(uShadowMap, vec3(uv - b, z)));
        }

        float shadowVisibility(vec3 n, vec3 l)
        {
            if (uShadow.x <= 0.0) return 1.0;
            float ndl = clamp(dot(n, l), 0.0, 1.0);
            // The first cascade that holds the point: the nearest cascades have the finest texels.
            float vis = 1.0;
            int count = int(uShadowAtlas.w + 0.5);
            for (int c = 0; c < 4; c++)
            {
                if (c >= count) break;
                float v = cascadeVisibility(c, n, ndl);
                if (v >= 0.0) { vis = v; break; }
            }
            float d = length(vWorld - uCameraPos);
            float fade = smoothstep(uShadow.z, uShadow.w, d);
            return mix(vis, 1.0, fade);
        }

        //@SURFACE

        void main()
        {
            vec4 albedo = vColor;
        #ifdef TEXTURED
            albedo *= texture(uMainTex, vUv);
        #endif
            vec3 emitted = vEmission;
        #ifdef CUSTOM_SURFACE
            {
                vec3 sn = normalize(vNormal);
                albedo = surface(albedo, vInst0, vInst1, vObjectPos, vObjectScale, vWorld, gl_FrontFacing ? sn : -sn, vUv, emitted);
                if (albedo.a <= 0.002) discard;
            }
        #endif
        #ifdef ALPHA_TEST
            if (albedo.a < uCutoff) discard;
        #endif
        #ifdef DEPTH_ONLY
            finalColor = vec4(1.0);
        #else
            vec3 base = toLinear(albedo.rgb);
            vec3 viewVec = uCameraPos - vWorld;
            float dist = length(viewVec);
            vec3 v = viewVec / max(dist, 1e-5);
        #ifdef LIT
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -uSunDir;
            float ndl = max(dot(n, l), 0.0);
            float vis = ndl > 0.0 ? shadowVisibility(n, l) : 1.0;
            float shade = 1.0 - uShadow.x * (1.0 - vis);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specPower = mix(16.0, 256.0, uGloss);
            float spec = pow(max(dot(n, h), 0.0), specPower) * (0.04 + 0.5 * uGloss) * ndl;
            // A faint rim from the sky keeps silhouettes readable against dark ground.
            float r = 1.0 - max(dot(n, v), 0.0);
            float rim = r * r * r * 0.12;
            vec3 color = base * (ambient + uSunColor * ndl * shade) + uSunColor * spec * shade + uSkyAmbient * rim * base;
            // Point lights: diffuse with a smooth fall-off that reaches zero at the light's reach.
            vec3 pointLight = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= uPointCount) break;
                vec3 toLight = uPointPos[i].xyz - vWorld;
                float dl = length(toLight);
                float reach = uPointPos[i].w;
                if (dl >= reach) continue;
                float k = 1.0 - dl * dl / (reach * reach);
                pointLight += uPointColor[i].rgb * (k * k) * max(dot(n, toLight / max(dl, 1e-4)), 0.0);
            }
            color += base * pointLight;
        #else
            vec3 color = base;
        #endif
            color += toLinear(emitted);
            if (uFog.x > 0.5)
            {
                float f;
                if (uFog.x < 1.5) f = clamp((dist - uFog.z) / max(uFog.w - uFog.z, 1e-3), 0.0, 1.0);
                else if (uFog.x < 2.5) f = 1.0 - exp(-uFog.y * dist);
                else { float k = uFog.y * dist; f = 1.0 - exp(-k * k); }
                // Fog facing the sun glows a little with its colour, as the sky backdrop does.
                float s1 = max(dot(v, uSunDir), 0.0);
                float s2 = s1 * s1;
                float toward = s2 * s2 * s2 * 0.35;
                vec3 fogColor = mix(uFogColor, uSunColor, toward);
                color = mix(color, fogColor, f);
            }
            vec3 display = sqrt(max(color, vec3(0.0)));
            // A gentle S-curve: a little more contrast than plain lighting gives, so shapes read at a distance.
            display = mix(display, display * display * (3.0 - 2.0 * clamp(display, 0.0, 1.0)), 0.3);
            finalColor = vec4(display, albedo.a);
        #endif
        }
        """;

    /// <summary>The sky backdrop: a full-screen triangle coloured by view direction, with the sun's glow and disc.</summary>
    public const string SkyVertex = """
        uniform mat4 uInvViewProj;
        out vec4 vFar;
        out vec4 vNear;
        void main()
        {
            vec2 p = vec2(gl_VertexID == 1 ? 3.0 : -1.0, gl_VertexID == 2 ? 3.0 : -1.0);
            // Homogeneous points interpolate linearly across the screen; divide per pixel.
            vFar = uInvViewProj * vec4(p, 1.0, 1.0);
            vNear = uInvViewProj * vec4(p, -1.0, 1.0);
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// Dividing by w per pixel and subtracting near from far gives the view ray. The square roots
    /// make colour change fastest at the horizon: y = 0.25 is already halfway to uSkyTop, while
    /// below it the factor 4 reaches uSkyBottom fully at y = -0.25. uSunDir points away from the
    /// sun, hence the minus. Repeated squaring builds a wide glow (power 8) and a tight one (power
    /// 64): at c = 0.9 they are about 0.43 and 0.001. The disc's edge softens over the first
    /// quarter between uSun.y and 1, and step removes the disc below y = -0.02.
    /// </summary>
    public const string SkyFragment = """
        in vec4 vFar;
        in vec4 vNear;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform vec3 uSkyBottom;
        uniform vec3 uFogColor;
        uniform vec4 uSun;       // glow 0..1, cos of the disc radius, fog at the horizon 0..1, unused
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(vFar.xyz / vFar.w - vNear.xyz / vNear.w);
            float y = dir.y;
            // Colours arrive linear.
            vec3 horizon = mix(uSkyHorizon, uFogColor, uSun.z);
            vec3 color = y >= 0.0
                ? mix(horizon, uSkyTop, sqrt(clamp(y, 0.0, 1.0)))
                : mix(horizon, uSkyBottom, sqrt(clamp(-y * 4.0, 0.0, 1.0)));
            vec3 sun = uSunColor;
            float c = max(dot(dir, -uSunDir), 0.0);
            float c2 = c * c, c4 = c2 * c2, c8 = c4 * c4, c16 = c8 * c8, c64 = c16 * c16 * c16 * c16;
            color += sun * (c8 * 0.25 + c64 * 0.45) * uSun.x;
            float disc = smoothstep(uSun.y, mix(uSun.y, 1.0, 0.25), c);
            color = mix(color, sun * 1.6 + vec3(0.4), disc * step(-0.02, y));
            finalColor = vec4(sqrt(max(color, vec3(0.0))), 1.0);
        }
        """;
}
