using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics;

/// <summary>
/// The corpse overlay material, registered as the resource <see cref="ResourcePath"/>: drawn in the overlay slot
/// of a burnt or zombified body's renderers, blended over the body. It reads per instance "_CrispAmount",
/// "_CharcoalAmount", "_Heat", "_ZombieAmount", "_PatternOffset" (x, y), "_PatternUVScale" and "_UseStableUV", and
/// takes the body's world scale ("_PatternSpaceScale") from the instance itself, so the overlays of many corpses
/// share one draw per mesh.
/// </summary>
public static class CorpseOverlayMaterial
{
    /// <summary>The resource path of the material.</summary>
    public const string ResourcePath = "CorpseOverlays/CorpseSurfaceOverlay";

    /// <summary>The shader's name.</summary>
    public const string ShaderName = "Sorvik/Corpse Surface Overlay";

    /// <summary>Registers the material, made on first load.</summary>
    public static void Register() => Resources.RegisterLazy(ResourcePath, static () => Create());

    /// <summary>A new overlay material with its shader.</summary>
    public static Material Create()
    {
        var shader = Shader.Find(ShaderName);
        if (shader is null)
        {
            shader = new Shader(ShaderName, lit: true, BlendMode.Transparent)
            {
                InstanceChannels = new[]
                {
                    new ShaderInstanceChannel("_CrispAmount"),
                    new ShaderInstanceChannel("_CharcoalAmount"),
                    new ShaderInstanceChannel("_Heat"),
                    new ShaderInstanceChannel("_ZombieAmount"),
                    new ShaderInstanceChannel("_PatternOffset", 0),
                    new ShaderInstanceChannel("_PatternOffset", 1),
                    new ShaderInstanceChannel("_PatternUVScale"),
                    new ShaderInstanceChannel("_UseStableUV"),
                },
                DerivedPerInstance = new[] { Shader.PropertyToID("_PatternSpaceScale") },
                SurfaceSource = SurfaceGlsl,
                DepthOffset = true,
            };
            Shader.Register(shader);
        }
        var material = new Material(shader, "CorpseSurfaceOverlay") { RenderQueue = 2600 };
        material.SetFloat("_Glossiness", 0.1f);
        return material;
    }

    // Patterns are measured in metres on the body: from the mesh's UVs when they give a steady size (uv x world
    // units per UV unit), else from the object-space position times the world scale. Crisp skin is a blotchy
    // reddened brown; charcoal spreads through the noise as it grows, near black with a faint ash sheen; heat
    // glows orange in the cracks of the char and fades as it cools; zombie skin is a greyish green with dark veins.
    private const string SurfaceGlsl = """
        float ovHash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float ovNoise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(ovHash(i), ovHash(i + vec3(1, 0, 0)), f.x),
                           mix(ovHash(i + vec3(0, 1, 0)), ovHash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(ovHash(i + vec3(0, 0, 1)), ovHash(i + vec3(1, 0, 1)), f.x),
                           mix(ovHash(i + vec3(0, 1, 1)), ovHash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        float ovFbm(vec3 p)
        {
            return ovNoise(p) * 0.55 + ovNoise(p * 2.03 + 11.0) * 0.3 + ovNoise(p * 4.11 + 23.0) * 0.15;
        }

        vec4 surface(vec4 albedo, vec4 inst0, vec4 inst1, vec3 objectPos, vec3 objectScale, vec3 world, vec3 normal, vec2 uv, out vec3 emission)
        {
            float crisp = clamp(inst0.x, 0.0, 1.0);
            float charcoal = clamp(inst0.y, 0.0, 1.0);
            float heat = clamp(inst0.z, 0.0, 1.0);
            float zombie = clamp(inst0.w, 0.0, 1.0);
            vec3 p = inst1.w > 0.5 ? vec3(uv * inst1.z, 0.37) : objectPos * objectScale;
            p += vec3(inst1.x * 37.0, inst1.y * 53.0, (inst1.x + inst1.y) * 11.0);
            float n = ovFbm(p * 7.0);
            float fine = ovNoise(p * 31.0);
            // Cracks: thin ridges where a noise crosses its middle.
            float ridge = abs(ovNoise(p * 11.0 + 5.0) * 2.0 - 1.0);
            float crack = 1.0 - smoothstep(0.03, 0.14, ridge);

            vec3 color = albedo.rgb;
            float alpha = 0.0;

            vec3 crispColor = mix(vec3(0.50, 0.17, 0.10), vec3(0.28, 0.09, 0.05), n) * (0.85 + 0.3 * fine);
            color = mix(color, crispColor, crisp * 0.9);
            alpha = max(alpha, crisp * 0.88);

            float charMask = clamp((charcoal * 1.25 - (1.0 - n)) * 5.0, 0.0, 1.0) * step(0.001, charcoal);
            float ash = smoothstep(0.62, 0.85, n) * 0.5;
            vec3 charColor = mix(vec3(0.055, 0.047, 0.042) * (0.6 + 0.9 * fine), vec3(0.22, 0.21, 0.20), ash);
            color = mix(color, charColor, charMask);
            alpha = max(alpha, charMask);

            float glow = heat * crack * max(charMask, crisp * 0.35) * (0.55 + 0.45 * ovNoise(p * 4.0 + 3.0));
            color = mix(color, vec3(0.18, 0.04, 0.01), glow * 0.6);
            emission = vec3(1.0, 0.38, 0.07) * (glow * 1.5);

            float vein = (1.0 - smoothstep(0.02, 0.09, ridge)) * 0.5;
            vec3 zombieColor = mix(vec3(0.44, 0.52, 0.40), vec3(0.31, 0.37, 0.30), n) * (1.0 - vein * 0.6) * (0.9 + 0.2 * fine);
            float zombieMask = zombie * 0.9 * (1.0 - charMask);
            color = mix(color, zombieColor, zombieMask);
            alpha = max(alpha, zombieMask);

            return vec4(color, alpha);
        }
        """;
}
