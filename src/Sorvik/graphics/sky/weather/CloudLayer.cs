using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Sky.Weather;

/// <summary>
/// The cloud layer: a dome around the camera whose tiling cloud texture is projected onto a flat ceiling, so the
/// clouds shrink toward the horizon and drift with the wind. The texture is made from two deterministic noise
/// fields (heaped clouds and high wisps) when the layer is configured; a weather's coverages only rebuild its
/// colours. Desktop clouds are 512 texels with six octaves, mobile ones 256 with four.
/// </summary>
public sealed class CloudLayer : Component
{
    /// <summary>Radius of the dome around the camera (inside the map's fog, outside its play space).</summary>
    public const float DomeRadius = 90f;

    // Height of the imagined cloud ceiling over one tile of texture: sets how large the clouds look.
    private const float CeilingOverTile = 0.22f;

    private MeshRenderer? meshRenderer;
    private Material? material;
    private Texture2D? texture;
    private float[] heap = [];
    private float[] wisp = [];
    private int size;
    private Vector2 offset;
    private WeatherProfile? coverageFor;

    /// <summary>The style the texture was made for (none: the layer draws nothing).</summary>
    public SkyStyle Style { get; private set; } = SkyStyle.None;

    /// <summary>The generated texture; none before the layer is configured.</summary>
    public Texture2D? CloudTexture => texture;

    /// <summary>How far the wind has moved the clouds, in texture tiles.</summary>
    public Vector2 Drift => offset;

    /// <summary>The dome's renderer.</summary>
    public MeshRenderer? DomeRenderer => meshRenderer;

    /// <summary>Makes the dome and the texture of a style; none hides the layer.</summary>
    public void Configure(SkyStyle style)
    {
        Style = style;
        // The layer is scenery of the presentation: its renderer must not take numbers from the battle's objects.
        using (EngineObject.PresentationIds())
        {
            EnsureRenderer();
        }
        if (style == SkyStyle.None)
        {
            meshRenderer!.Enabled = false;
            return;
        }
        int want = style == SkyStyle.Desktop ? 512 : 256;
        if (texture is null || size != want)
        {
            size = want;
            int octaves = style == SkyStyle.Desktop ? 6 : 4;
            heap = CloudNoise.Field(size, 8, octaves, 0x5EED_C10D, stretch: 1f);
            wisp = CloudNoise.Field(size, 4, octaves, 0x0C1E_5A11, stretch: 4f);
            texture = new Texture2D(size, size, "Cloud Layer") { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
            material!.MainTexture = texture;
            coverageFor = null;
        }
        meshRenderer!.Enabled = true;
    }

    /// <summary>Rebuilds the texture's colours for a weather's coverages (nothing when the weather did not change).</summary>
    public void SetCoverage(WeatherProfile? weather)
    {
        if (texture is null || ReferenceEquals(weather, coverageFor))
        {
            return;
        }
        coverageFor = weather;
        float cumulus = weather?.cumulusCoverage ?? 0.3f, stratus = weather?.stratusCoverage ?? 0f, cirrus = weather?.cirrusCoverage ?? 0.2f;
        float alto = weather?.altocumulusCoverage ?? 0f, nimbus = weather?.nimbusCoverage ?? 0f;
        float heaped = Math.Clamp(MathF.Max(cumulus, alto * 0.8f), 0f, 1f);
        var pixels = texture.GetRawData();
        for (int i = 0; i < heap.Length; i++)
        {
            float h = heap[i];
            // Heaps: the field above a threshold that falls as coverage rises, with soft edges.
            float threshold = 0.78f - 0.5f * heaped;
            float heapDensity = Smooth(threshold, threshold + 0.18f, h);
            float sheet = stratus * (0.75f + 0.25f * h);
            float wisps = cirrus * Smooth(0.45f, 0.8f, wisp[i]) * 0.6f;
            float alpha = Math.Clamp(MathF.Max(MathF.Max(heapDensity, sheet), wisps), 0f, 1f);
            // Thick parts are darker underneath; rain clouds darker still.
            float thickness = MathF.Max(heapDensity * Smooth(threshold, 1f, h), sheet * 0.6f);
            float shade = Math.Clamp(1f - thickness * (0.35f + 0.45f * nimbus), 0.2f, 1f);
            byte g = (byte)(shade * 255f + 0.5f);
            int p = i * 4;
            pixels[p] = g;
            pixels[p + 1] = g;
            pixels[p + 2] = (byte)Math.Min(255f, shade * 255f * 1.02f + 0.5f);
            pixels[p + 3] = (byte)(alpha * 255f + 0.5f);
        }
        texture.Apply();
    }

    /// <summary>Follows the camera, drifts with the wind and takes the sky's cloud colour.</summary>
    public void Step(Vector3 cameraPosition, Vector2 wind, float deltaTime, float scale, Color lit)
    {
        if (material is null || Style == SkyStyle.None)
        {
            return;
        }
        Transform.Position = cameraPosition;
        // One texture tile spans about 2 km of sky at scale 1.
        float tileMetres = 2000f * MathF.Max(scale, 0.1f);
        offset += wind * (deltaTime / tileMetres);
        offset = new Vector2(offset.X - MathF.Floor(offset.X), offset.Y - MathF.Floor(offset.Y));
        material.MainTextureOffset = offset;
        material.MainTextureScale = new Vector2(1f / MathF.Max(scale, 0.1f));
        material.Color = lit;
    }

    protected override void OnDestroy()
    {
        texture?.ReleaseNative();
    }

    private void EnsureRenderer()
    {
        if (meshRenderer is not null)
        {
            return;
        }
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        meshRenderer.Mesh = BuildDome();
        meshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        meshRenderer.ReceiveShadows = false;
        // First of the transparent queue: the sky's clouds are behind every smoke and spark.
        material = new Material(Shader.UnlitTransparent, "Cloud Layer") { Cull = CullMode.Off, RenderQueue = 2500 };
        meshRenderer.SharedMaterial = material;
    }

    // A cap from 2° above the horizon to the zenith, its texture projected on a ceiling; the lowest rows fade out.
    private static Mesh BuildDome()
    {
        const int segments = 48, rings = 14;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        for (int r = 0; r <= rings; r++)
        {
            float t = r / (float)rings;
            float elevation = (2f + 88f * t * t) * MathF.PI / 180f;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = s / (float)segments * MathF.Tau;
                var d = new Vector3(MathF.Cos(elevation) * MathF.Cos(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(azimuth));
                vertices.Add(d * DomeRadius);
                float k = CeilingOverTile / MathF.Max(d.Y, 0.06f);
                uvs.Add(new Vector2(d.X * k, d.Z * k));
                float fade = Smooth(2f, 16f, elevation * 180f / MathF.PI);
                colors.Add(new Color(1f, 1f, 1f, fade));
            }
        }
        var triangles = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        var mesh = new Mesh("Cloud Dome") { Vertices = [.. vertices], Uv = [.. uvs], Colors = [.. colors], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Tiling value noise from a hash (no random stream): the same texture on every run.</summary>
internal static class CloudNoise
{
    /// <summary>A size × size field 0..1 of fractal noise with the given base cell count; stretch widens it along x.</summary>
    public static float[] Field(int size, int cells, int octaves, int seed, float stretch)
    {
        var field = new float[size * size];
        float amplitudeSum = 0f;
        float amplitude = 1f;
        int cellsY = cells;
        int cellsX = Math.Max(1, (int)(cells / stretch));
        for (int o = 0; o < octaves; o++)
        {
            for (int y = 0; y < size; y++)
            {
                float fy = y / (float)size * cellsY;
                for (int x = 0; x < size; x++)
                {
                    float fx = x / (float)size * cellsX;
                    field[y * size + x] += amplitude * Value(fx, fy, cellsX, cellsY, seed + o * 7919);
                }
            }
            amplitudeSum += amplitude;
            amplitude *= 0.5f;
            cellsX *= 2;
            cellsY *= 2;
        }
        float min = float.MaxValue, max = float.MinValue;
        foreach (float v in field)
        {
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        float span = MathF.Max(max - min, 1e-6f);
        for (int i = 0; i < field.Length; i++)
        {
            field[i] = (field[i] - min) / span;
        }
        return field;
    }

    private static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float a = Hash(x0, y0, periodX, periodY, seed), b = Hash(x0 + 1, y0, periodX, periodY, seed);
        float c = Hash(x0, y0 + 1, periodX, periodY, seed), d = Hash(x0 + 1, y0 + 1, periodX, periodY, seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static float Hash(int x, int y, int periodX, int periodY, int seed)
    {
        x = ((x % periodX) + periodX) % periodX;
        y = ((y % periodY) + periodY) % periodY;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2246822519u);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
