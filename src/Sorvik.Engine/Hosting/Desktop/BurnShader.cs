namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// GLSL of the burn look (<see cref="Rendering.Shader.Burn"/>). The vertex stage turns the body about its pivot and
/// moves it by the offset. The surface blackens paint inside the burn front and wherever the scorch volume holds
/// scorch, with a ragged, sooty edge; heat (near the front while it burns, and the volume's red) shows as embers
/// glowing through cracks in the char; a burnt-out body is charred, dull and rust-streaked all over. Everything
/// is measured at the body's rest position, so the marks ride with it when it is thrown.
/// </summary>
internal static class BurnShader
{
    /// <summary>The placement and surface functions of <paramref name="shader"/>: the host's own for a host program, else the shader's.</summary>
    public static (string? Vertex, string? Surface) SourcesOf(Rendering.Shader shader) =>
        shader.HostProgram == Rendering.Shader.BurnProgram ? (Vertex, Surface) : (shader.VertexSource, shader.SurfaceSource);

    public const string Vertex = """
        uniform vec4 _ChassisPivot;
        uniform vec4 _ChassisOffset;
        uniform vec4 _ChassisRotation;
        vec3 turnByQuaternion(vec4 q, vec3 v) { return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v); }
        void placeVertex(inout vec3 world, inout vec3 normal)
        {
            vec4 q = _ChassisRotation;
            float len2 = dot(q, q);
            q = len2 > 1e-8 ? q * inversesqrt(len2) : vec4(0.0, 0.0, 0.0, 1.0);
            world = _ChassisPivot.xyz + turnByQuaternion(q, world - _ChassisPivot.xyz) + _ChassisOffset.xyz;
            normal = turnByQuaternion(q, normal);
        }
        """;

    public const string Surface = """
        uniform vec4 _BurnOrigin;
        uniform float _BurnRadius;
        uniform float _BurnHeat;
        uniform float _WreckBurn;
        uniform sampler3D _ScorchMask;
        uniform float _HasScorchMask;
        uniform mat4 _WorldToScorchUV;

        float burnHash(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.x + p.y) * p.z);
        }

        // Smooth value noise, 0 to 1.
        float burnNoise(vec3 p)
        {
            vec3 i = floor(p);
            vec3 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = mix(mix(burnHash(i), burnHash(i + vec3(1, 0, 0)), f.x), mix(burnHash(i + vec3(0, 1, 0)), burnHash(i + vec3(1, 1, 0)), f.x), f.y);
            float b = mix(mix(burnHash(i + vec3(0, 0, 1)), burnHash(i + vec3(1, 0, 1)), f.x), mix(burnHash(i + vec3(0, 1, 1)), burnHash(i + vec3(1, 1, 1)), f.x), f.y);
            return mix(a, b, f.z);
        }

        vec4 surface(vec4 albedo, vec4 inst0, vec4 inst1, vec3 objectPos, vec3 objectScale, vec3 world, vec3 normal, vec2 uv, out vec3 emission)
        {
            vec3 rest = vRestWorld;
            vec4 paint = albedo * inst0; // inst0: the "_Color" tint
            float coarse = burnNoise(rest * 2.3);
            float fine = burnNoise(rest * 9.0 + 17.0);
            float grain = coarse * 0.65 + fine * 0.35;

            // The burn front: charred inside, a ragged sooty rim just beyond.
            float d = distance(rest, _BurnOrigin.xyz);
            float r = max(_BurnRadius, 0.0);
            float edge = r * (0.8 + 0.45 * grain);
            float front = r > 0.001 ? 1.0 - smoothstep(edge - 0.12, edge + 0.18, d) : 0.0;

            vec4 mask = vec4(0.0);
            if (_HasScorchMask > 0.5)
            {
                mask = texture(_ScorchMask, (_WorldToScorchUV * vec4(rest, 1.0)).xyz);
            }
            float scorch = max(front, smoothstep(0.05, 0.95, mask.a + (grain - 0.5) * 0.35));
            float wreck = clamp(_WreckBurn, 0.0, 1.0);
            scorch = max(scorch, wreck * (0.82 + 0.18 * coarse));

            // Paint blisters brown at the edge of the char, then turns to soot; a burnt-out shell shows rust.
            vec3 blister = paint.rgb * vec3(0.45, 0.33, 0.24) + vec3(0.08, 0.04, 0.01);
            vec3 soot = vec3(0.055, 0.05, 0.046) * (0.6 + 0.8 * fine);
            vec3 rust = mix(vec3(0.22, 0.11, 0.05), vec3(0.36, 0.18, 0.08), fine);
            vec3 charred = mix(soot, rust, wreck * smoothstep(0.55, 0.85, coarse) * 0.7);
            vec3 color = mix(paint.rgb, blister, smoothstep(0.0, 0.45, scorch));
            color = mix(color, charred, smoothstep(0.35, 0.9, scorch));

            // Embers: heat shows in the char's cracks, brightest where the fire sits.
            float heat = max(mask.r, front * clamp(_BurnHeat, 0.0, 1.0) * (1.0 - smoothstep(0.0, edge + 0.05, d) * 0.6));
            float cracks = smoothstep(0.55, 0.8, fine) * (0.6 + 0.4 * coarse);
            vec3 glow = mix(vec3(0.7, 0.12, 0.02), vec3(1.0, 0.55, 0.15), heat);
            emission = glow * heat * heat * (0.25 + 1.4 * cracks) * smoothstep(0.3, 0.8, scorch);
            return vec4(color, paint.a);
        }
        """;
}
