using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using Sorvik.Scenery;

namespace Sorvik.App;

/// <summary>
/// Pictures of the built-in maps for the menu: each map drawn from above from its generated ground heights and
/// colours and its props' meshes, lit by the map's own sun with soft prop shadows, turned so the editor camera's
/// heading points up. Made once per map and kept for the process (the menu is built again on every visit).
/// Main thread only.
/// </summary>
public static class BuiltInMapPreview
{
    /// <summary>Width of a preview, pixels (1.25 pixels per canvas unit of a menu card's picture).</summary>
    public const int Width = 340;

    /// <summary>Height of a preview, pixels.</summary>
    public const int Height = 280;

    private const int supersample = 2;
    private const float viewFraction = 0.62f; // of the map's side shown across the picture
    private static readonly Dictionary<string, Sprite?> cache = new(StringComparer.OrdinalIgnoreCase);

    static BuiltInMapPreview()
    {
        EngineRuntime.RegisterReset(cache.Clear);
    }

    /// <summary>True with the preview when it was drawn already (null when it could not be).</summary>
    public static bool TryGetCached(MapDescription map, out Sprite? sprite) => cache.TryGetValue(map.Name, out sprite);

    /// <summary>
    /// The preview of <paramref name="map"/>, drawn on first request; null (reported once as a warning) when its
    /// content cannot be read.
    /// </summary>
    public static Sprite? Get(MapDescription map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (cache.TryGetValue(map.Name, out var sprite))
        {
            return sprite;
        }
        try
        {
            sprite = new Sprite("Preview " + map.Name, Width, Height, Render(map));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or KeyNotFoundException)
        {
            Log.Warning($"The preview of map '{map.Name}' cannot be drawn: {e.Message}");
            sprite = null;
        }
        cache[map.Name] = sprite;
        return sprite;
    }

    /// <summary>Draws the map's preview as RGBA bytes, rows top to bottom.</summary>
    internal static byte[] Render(MapDescription map)
    {
        var terrain = TerrainFiles.ReadHeights(ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
        var ground = TerrainFiles.ReadColors(ContentFolder.ReadFile(map.ColorsFile), map.ColorsFile, out int cw, out int ch);
        var light = map.Lighting;
        var toSun = -(light?.SunDirection ?? Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f)));
        var sun = light is null ? Vector3.One : new Vector3(light.SunColor.R, light.SunColor.G, light.SunColor.B) * MathF.Min(1.2f, light.SunIntensity);
        var ambient = light is null ? new Vector3(0.45f) : Mix(light.SkyAmbient, light.GroundAmbient) * 0.9f;

        var raster = new MapPreviewRaster(Width, Height, supersample, Vector2.Zero, map.CameraYaw, terrain.Size * viewFraction);
        DrawGround(raster, terrain, ground, cw, ch, toSun, sun, ambient);
        DrawProps(raster, map, toSun, sun, ambient);
        return raster.ToRgba();
    }

    private static void DrawGround(MapPreviewRaster raster, TerrainHeights terrain, Color[] colors, int cw, int ch, Vector3 toSun, Vector3 sun, Vector3 ambient)
    {
        float size = terrain.Size;
        float step = size / Math.Max(1, terrain.Data.Resolution - 1);
        int n = raster.Supersample;
        // PERF: the ground is smooth at this scale, so it is lit once per output pixel; only prop edges are supersampled.
        for (int oy = 0; oy < raster.OutputHeight; oy++)
        {
            for (int ox = 0; ox < raster.OutputWidth; ox++)
            {
                var w = raster.OutputWorldAt(ox, oy);
                float h = terrain.HeightAt(w.X, w.Y);
                // Central differences over one height sample give the slope the sun lights.
                float dx = terrain.HeightAt(w.X + step, w.Y) - terrain.HeightAt(w.X - step, w.Y);
                float dz = terrain.HeightAt(w.X, w.Y + step) - terrain.HeightAt(w.X, w.Y - step);
                var normal = Vector3.Normalize(new Vector3(-dx, 2f * step, -dz));
                var albedo = SampleColor(colors, cw, ch, (w.X - terrain.Origin.X) / size, (w.Y - terrain.Origin.Z) / size);
                var lit = Light(albedo, normal, toSun, sun, ambient);
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        raster.SetGround(ox * n + sx, oy * n + sy, lit, h);
                    }
                }
            }
        }
    }

    private static void DrawProps(MapPreviewRaster raster, MapDescription map, Vector3 toSun, Vector3 sun, Vector3 ambient)
    {
        // Shadows fall along the sun's direction onto the ground at the prop's foot; a low sun is clamped so a
        // shadow stays a few times its prop's height.
        var down = -toSun;
        float drop = MathF.Max(0.35f, -down.Y);
        var shift = new Vector3(down.X, 0f, down.Z) / drop;
        var corners = new Vector3[3];
        var windings = new Dictionary<Mesh, float>(ReferenceEqualityComparer.Instance);
        foreach (var p in map.Props)
        {
            if (!PropCatalog.TryGet(p.Prop, out var template))
            {
                throw new KeyNotFoundException($"Map '{map.Name}' places prop '{p.Prop}', which the prop catalogue does not hold.");
            }
            var mesh = template.GetMesh(p.Variant);
            var vertices = mesh.Vertices;
            var tint = mesh.HasColors ? mesh.Colors : null;
            var triangles = mesh.Triangles;
            if (!windings.TryGetValue(mesh, out float outward))
            {
                windings[mesh] = outward = OutwardSign(mesh);
            }
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f);
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                var color = Vector3.Zero;
                for (int k = 0; k < 3; k++)
                {
                    int v = triangles[t + k];
                    corners[k] = p.Position + Vector3.Transform(vertices[v] * p.Scale, turn);
                    color += tint is null ? new Vector3(0.6f) : new Vector3(tint[v].R, tint[v].G, tint[v].B);
                }
                var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
                if (normal.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                normal = Vector3.Normalize(normal) * outward;
                // A closed shape's shadow is the shadow of its faces towards the sun, and from above only its
                // upward faces show.
                if (Vector3.Dot(normal, toSun) > 0f)
                {
                    raster.ShadeTriangle(Shadow(raster, corners[0], p.Position.Y, shift), Shadow(raster, corners[1], p.Position.Y, shift),
                        Shadow(raster, corners[2], p.Position.Y, shift), 0.58f);
                }
                if (normal.Y <= 0f)
                {
                    continue;
                }
                raster.FillTriangle(corners[0], corners[1], corners[2], Light(color / 3f, normal, toSun, sun, ambient));
            }
        }
    }

    // +1 when the cross product of a triangle's edges points out of the shape, -1 when the mesh winds the other
    // way: the sign of the enclosed volume.
    private static float OutwardSign(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        double volume = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        }
        return volume < 0 ? -1f : 1f;
    }

    private static Vector2 Shadow(MapPreviewRaster raster, Vector3 corner, float groundY, Vector3 shift) =>
        raster.ToPixel(corner + shift * MathF.Max(0f, corner.Y - groundY));

    private static Vector3 Light(Vector3 albedo, Vector3 normal, Vector3 toSun, Vector3 sun, Vector3 ambient) =>
        albedo * (ambient + sun * (0.85f * MathF.Max(0f, Vector3.Dot(normal, toSun))));

    private static Vector3 Mix(Color sky, Color groundColor) =>
        new Vector3(sky.R + groundColor.R, sky.G + groundColor.G, sky.B + groundColor.B) * 0.5f;

    private static Vector3 SampleColor(Color[] colors, int w, int h, float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * (w - 1), fz = Math.Clamp(v, 0f, 1f) * (h - 1);
        int x0 = (int)fx, z0 = (int)fz;
        int x1 = Math.Min(w - 1, x0 + 1), z1 = Math.Min(h - 1, z0 + 1);
        float tx = fx - x0, tz = fz - z0;
        var a = Vector3.Lerp(V(colors[z0 * w + x0]), V(colors[z0 * w + x1]), tx);
        var b = Vector3.Lerp(V(colors[z1 * w + x0]), V(colors[z1 * w + x1]), tx);
        return Vector3.Lerp(a, b, tz);
    }

    private static Vector3 V(Color c) => new(c.R, c.G, c.B);
}
