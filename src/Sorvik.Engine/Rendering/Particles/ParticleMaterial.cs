using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>The sprites particles and billboards are drawn with.</summary>
public enum ParticleSprite
{
    /// <summary>A soft, cloudy puff: dust, smoke, spray (alpha blended).</summary>
    Puff,
    /// <summary>An irregular solid chip: clods, stone chips, splinters, glass shards (alpha blended).</summary>
    Chunk,
    /// <summary>A round droplet with a bright rim: water and blood drops (alpha blended).</summary>
    Drop,
    /// <summary>A smooth round glow (additive).</summary>
    Glow,
    /// <summary>A thin hot streak, drawn stretched along the velocity (additive).</summary>
    Spark,
    /// <summary>A many-pointed muzzle burst (additive).</summary>
    Flash,
}

/// <summary>
/// One material per sprite, shared by every particle system and billboard: all particles of a sprite are one
/// instanced draw per camera, however many effects are playing. Made again by <see cref="EngineRuntime.Reset"/>.
/// </summary>
public static class ParticleMaterials
{
    private const int Size = 64;
    private static Material[]? materials;
    private static Mesh? quad;

    static ParticleMaterials()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            materials = null;
            quad = null;
        });
    }

    /// <summary>Number of sprites (and materials).</summary>
    public const int Count = 6;

    /// <summary>The unit quad (1 × 1 on XY, centred) every particle is drawn as.</summary>
    public static Mesh Quad => quad ??= Primitives.CreateQuad(1f, 1f);

    /// <summary>True for sprites that add their light instead of covering what is behind.</summary>
    public static bool IsAdditive(ParticleSprite sprite) => sprite is ParticleSprite.Glow or ParticleSprite.Spark or ParticleSprite.Flash;

    /// <summary>The shared material of a sprite.</summary>
    public static Material For(ParticleSprite sprite)
    {
        var all = materials ??= Build();
        return all[(int)sprite];
    }

    /// <summary>Paints the sprites and makes their materials and quad now, instead of at the first draw.</summary>
    internal static void Warm()
    {
        materials ??= Build();
        quad ??= Primitives.CreateQuad(1f, 1f);
    }

    private static Material[] Build()
    {
        var result = new Material[Count];
        for (int i = 0; i < Count; i++)
        {
            var sprite = (ParticleSprite)i;
            var texture = new Texture2D(Size, Size, Paint(sprite), "Particle " + sprite)
            {
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Bilinear,
            };
            var shader = IsAdditive(sprite) ? Shader.Additive : Shader.UnlitTransparent;
            result[i] = new Material(shader, "Particles " + sprite) { MainTexture = texture, Cull = CullMode.Off };
        }
        return result;
    }

    /// <summary>The RGBA texels of a sprite (rows bottom to top); deterministic.</summary>
    internal static byte[] Paint(ParticleSprite sprite)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Centred coordinates in [-1, 1].
                float u = (x + 0.5f) / Size * 2f - 1f;
                float v = (y + 0.5f) / Size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float a;
                float shade = 1f;
                switch (sprite)
                {
                    case ParticleSprite.Puff:
                    {
                        // Soft body broken up by two octaves of noise, so overlapping puffs read as cloud.
                        float n = 0.6f * Noise(u * 3f, v * 3f, 1) + 0.4f * Noise(u * 7f, v * 7f, 2);
                        float body = Smooth(1f - r);
                        a = Math.Clamp(body * (0.8f + 0.7f * n) - 0.04f, 0f, 1f);
                        shade = 0.78f + 0.22f * n + 0.12f * (v * 0.5f + 0.5f);
                        break;
                    }
                    case ParticleSprite.Chunk:
                    {
                        // A lumpy polygon: the edge radius wobbles with the angle.
                        float ang = MathF.Atan2(v, u);
                        float edge = 0.62f + 0.16f * MathF.Sin(ang * 3f + 0.7f) + 0.1f * MathF.Sin(ang * 5f + 2.1f);
                        a = Math.Clamp((edge - r) * 14f, 0f, 1f);
                        // Lit from the top left, darker towards the lower right edge.
                        shade = 0.62f + 0.38f * Math.Clamp(0.5f + 0.6f * (v - u) * 0.5f + 0.3f * (1f - r / edge), 0f, 1f);
                        break;
                    }
                    case ParticleSprite.Drop:
                    {
                        a = Math.Clamp((0.78f - r) * 10f, 0f, 1f);
                        float highlight = MathF.Max(0f, 1f - MathF.Sqrt((u + 0.3f) * (u + 0.3f) + (v - 0.3f) * (v - 0.3f)) * 3.2f);
                        shade = 0.72f + 0.28f * (1f - r) + 0.6f * highlight;
                        break;
                    }
                    case ParticleSprite.Glow:
                        a = MathF.Exp(-r * r * 5f) * Math.Clamp((1f - r) * 4f, 0f, 1f);
                        break;
                    case ParticleSprite.Spark:
                    {
                        // Long along v, thin along u, hottest in the middle.
                        float across = MathF.Exp(-u * u * 14f);
                        float along = Math.Clamp(1f - MathF.Abs(v), 0f, 1f);
                        a = across * MathF.Sqrt(along);
                        break;
                    }
                    default:
                    {
                        // Flash: a hot core with six uneven prongs.
                        float ang = MathF.Atan2(v, u);
                        float prong = MathF.Pow(MathF.Abs(MathF.Cos(ang * 3f)), 6f) * (0.75f + 0.25f * MathF.Cos(ang * 5f + 1f));
                        float core = MathF.Exp(-r * r * 14f);
                        float rays = prong * Math.Clamp(1f - r, 0f, 1f) * Math.Clamp(1f - r * 0.9f, 0f, 1f);
                        a = Math.Clamp(core + rays * 1.1f, 0f, 1f);
                        break;
                    }
                }
                int i = (y * Size + x) * 4;
                byte s = (byte)Math.Clamp((int)MathF.Round(shade * 255f), 0, 255);
                px[i] = s;
                px[i + 1] = s;
                px[i + 2] = s;
                px[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
            }
        }
        return px;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Value noise on an integer lattice, smoothly interpolated; [0, 1].
    private static float Noise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
