/*
 * Generates geometry and tiling textures in code and encodes both through ContentBundleWriter.
 * Box, Cylinder and Grid each start an empty PackageMesh, append vertices and triangle indices to
 * its lists and return it; ToBytes then encodes what the lists hold. The texture methods give Make
 * a seed and a function from texel position and noise to colour, and Make fills an RGBA buffer and
 * encodes it at once. Hash derives the noise from coordinates and seed alone, so no random state
 * carries over between calls.
 */
using System.Numerics;
using Sorvik.ContentGen.Geometry;
using Sorvik.Engine.Bundles;

namespace Sorvik.ContentGen.Packages;

/// <summary>Meshes of a sample map package: boxes and cylinders with world-scaled texture coordinates, height grids and planes.</summary>
internal sealed class PackageMesh
{
    public readonly List<Vector3> V = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> Uv = new();
    public readonly List<int> I = new();

    public byte[] ToBytes(bool readable) => ContentBundleWriter.MeshBytes(V, N, Uv, null, I, readable);

    /// <summary>
    /// The corners must go in order around the face, because the two triangles share the diagonal
    /// from a to c. The four vertices are the quad's own, so adjoining box faces keep separate
    /// normals and a hard edge.
    /// </summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        // Read before the vertices are added: with 8 already present, the triangles are 8, 9, 10
        // and 8, 10, 11.
        int s = V.Count;
        V.Add(a); V.Add(b); V.Add(c); V.Add(d);
        N.Add(n); N.Add(n); N.Add(n); N.Add(n);
        Uv.Add(ua); Uv.Add(ub); Uv.Add(uc); Uv.Add(ud);
        I.Add(s); I.Add(s + 1); I.Add(s + 2);
        I.Add(s); I.Add(s + 2); I.Add(s + 3);
    }

    /// <summary>A box of <paramref name="size"/> centred on the origin; <paramref name="tile"/> metres per texture repeat.</summary>
    public static PackageMesh Box(Vector3 size, float tile)
    {
        var m = new PackageMesh();
        var h = size / 2f;
        // Each face: its corners counter-clockwise seen from outside, and its width and height for the texture.
        m.Face(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ, size.X, size.Y, tile);
        m.Face(new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), -Vector3.UnitZ, size.X, size.Y, tile);
        m.Face(new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), Vector3.UnitX, size.Z, size.Y, tile);
        m.Face(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitX, size.Z, size.Y, tile);
        m.Face(new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), Vector3.UnitY, size.X, size.Z, tile);
        m.Face(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY, size.X, size.Z, tile);
        return m;
    }

    /// <summary>
    /// Converts metres to texture repeats, so large and small faces show the pattern at one scale:
    /// a 4 by 3 face with a tile of 2 gets u up to 2 and v up to 1.5. The tile must not be zero.
    /// </summary>
    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float w, float hgt, float tile)
    {
        float u = w / tile, v = hgt / tile;
        Quad(a, b, c, d, n, new(0, 0), new(u, 0), new(u, v), new(0, v));
    }

    /// <summary>An upright cylinder of <paramref name="radius"/> and <paramref name="height"/>, centred on the origin, capped.</summary>
    public static PackageMesh Cylinder(float radius, float height, int segments, float tile)
    {
        var m = new PackageMesh();
        float h = height / 2f;
        for (int i = 0; i < segments; i++)
        {
            double a0 = 2 * DetMath.Pi * i / segments, a1 = 2 * DetMath.Pi * (i + 1) / segments;
            var d0 = new Vector3((float)DetMath.Sin(a0), 0, (float)DetMath.Cos(a0));
            var d1 = new Vector3((float)DetMath.Sin(a1), 0, (float)DetMath.Cos(a1));
            // Angle times radius is the arc length, so the texture wraps round the side in metres.
            // Each segment has its own vertices, which lets the last one end at the full
            // circumference instead of returning to u = 0.
            float u0 = (float)(a0 * radius / tile), u1 = (float)(a1 * radius / tile), v = height / tile;
            int s = m.V.Count;
            m.V.Add(d0 * radius + new Vector3(0, -h, 0)); m.V.Add(d1 * radius + new Vector3(0, -h, 0));
            m.V.Add(d1 * radius + new Vector3(0, h, 0)); m.V.Add(d0 * radius + new Vector3(0, h, 0));
            // Radial normals, equal where neighbouring segments meet, shade the flat strips as a
            // round surface.
            m.N.Add(d0); m.N.Add(d1); m.N.Add(d1); m.N.Add(d0);
            m.Uv.Add(new(u0, 0)); m.Uv.Add(new(u1, 0)); m.Uv.Add(new(u1, v)); m.Uv.Add(new(u0, v));
            m.I.Add(s); m.I.Add(s + 2); m.I.Add(s + 1);
            m.I.Add(s); m.I.Add(s + 3); m.I.Add(s + 2);
            // Caps as fans from the centre.
            int c = m.V.Count;
            // The caps repeat the rim positions because their normals point up or down, not
            // outwards. A segment thus adds 10 vertices and 12 indices.
            m.V.Add(new(0, h, 0)); m.V.Add(d0 * radius + new Vector3(0, h, 0)); m.V.Add(d1 * radius + new Vector3(0, h, 0));
            m.V.Add(new(0, -h, 0)); m.V.Add(d0 * radius + new Vector3(0, -h, 0)); m.V.Add(d1 * radius + new Vector3(0, -h, 0));
            for (int k = 0; k < 3; k++)
            {
                m.N.Add(Vector3.UnitY);
            }
            for (int k = 0; k < 3; k++)
            {
                m.N.Add(-Vector3.UnitY);
            }
            // A cap shows the circle inscribed in one texture repeat, whatever the radius or tile.
            m.Uv.Add(new(0.5f, 0.5f)); m.Uv.Add(new(0.5f + d0.X / 2, 0.5f + d0.Z / 2)); m.Uv.Add(new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            m.Uv.Add(new(0.5f, 0.5f)); m.Uv.Add(new(0.5f + d0.X / 2, 0.5f + d0.Z / 2)); m.Uv.Add(new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            m.I.Add(c); m.I.Add(c + 1); m.I.Add(c + 2);
            // The order is swapped against the top cap so that this triangle faces down.
            m.I.Add(c + 3); m.I.Add(c + 5); m.I.Add(c + 4);
        }
        return m;
    }

    /// <summary>A height grid over [x0, x1] × [z0, z1] with <paramref name="cells"/> cells a side, heights from <paramref name="height"/>.</summary>
    public static PackageMesh Grid(float x0, float x1, float z0, float z1, int cells, Func<float, float, float> height, float tile)
    {
        var m = new PackageMesh();
        // There is one more vertex than cells along each side, and cells must be at least 1
        // because it divides the extents below.
        int n = cells + 1;
        float dx = (x1 - x0) / cells, dz = (z1 - z0) / cells;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = x0 + i * dx, z = z0 + j * dz;
                m.V.Add(new Vector3(x, height(x, z), z));
                // The samples lie one unit apart, so each difference is already the slope; a rise
                // of 1 per unit of x gives the normal (-0.71, 0.71, 0). At the borders this calls
                // height up to 0.5 outside the grid, so the function must be defined there.
                float hx = height(x + 0.5f, z) - height(x - 0.5f, z), hz = height(x, z + 0.5f) - height(x, z - 0.5f);
                m.N.Add(Vector3.Normalize(new Vector3(-hx, 1f, -hz)));
                m.Uv.Add(new Vector2(x / tile, z / tile));
            }
        }
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                // Corners of one cell: b is the next vertex in x, c the next in z. With 2 cells a
                // side, n is 3 and the first cell uses 0, 1, 3 and 4.
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                m.I.Add(a); m.I.Add(c); m.I.Add(b);
                m.I.Add(b); m.I.Add(c); m.I.Add(d);
            }
        }
        return m;
    }
}

/// <summary>Small tiling textures of a sample map package, made from hashed noise so they are the same on every run.</summary>
internal static class PackageTextures
{
    /// <summary>
    /// The patterns below are laid out in texels, and WoodPlanks writes this width as a literal 64,
    /// so a new size changes how they repeat.
    /// </summary>
    public const int Size = 64;

    private static double Hash(int x, int y, int seed)
    {
        // The products are meant to wrap around on overflow; checked arithmetic would throw here.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // The low 24 bits scaled to 0 to 1, both ends included.
        return (h & 0xFFFFFF) / (double)0xFFFFFF;
    }

    private static byte[] Make(int seed, Func<int, int, double, (double r, double g, double b)> pixel)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b) = pixel(x, y, Hash(x, y, seed));
                int o = (y * Size + x) * 4;
                rgba[o] = ToByte(r);
                rgba[o + 1] = ToByte(g);
                rgba[o + 2] = ToByte(b);
                rgba[o + 3] = 255;
            }
        }
        return ContentBundleWriter.TextureBytes(Size, Size, rgba);
    }

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 becomes 128 and 1.2 becomes 255.
    /// </summary>
    private static byte ToByte(double v) => (byte)Math.Clamp((int)(v * 255.0 + 0.5), 0, 255);

    /// <summary>Dressed stone blocks in courses, with darker mortar.</summary>
    public static byte[] StoneBlocks() => Make(1, (x, y, n) =>
    {
        int row = y / 16;
        // Odd courses shift by half a 24-texel block: at x = 12, y = 16 the sum is 24, so xs is 0
        // and the texel is mortar.
        int xs = (x + (row % 2) * 12) % 24;
        bool mortar = y % 16 < 2 || xs < 2;
        // Hashing the block's column and row, not the texel, gives a block one shade. The column
        // needs the same shift as xs, or the shade would change mid-block.
        double blockShade = 0.85 + 0.15 * Hash((x + (row % 2) * 12) / 24, row, 11);
        double v = mortar ? 0.42 : (0.62 + 0.12 * n) * blockShade;
        return (v, v * 0.98, v * 0.93);
    });

    /// <summary>Weathered planks running along the texture's u direction, with grain and seams.</summary>
    public static byte[] WoodPlanks() => Make(2, (x, y, n) =>
    {
        // Planks are 16 texels high, and their end joints step by 21 texels a row, falling at x =
        // 0, 43, 22 and 1.
        bool seam = y % 16 == 0 || ((x + (y / 16) * 21) % 64 == 0);
        double grain = 0.5 + 0.5 * DetMath.Sin(x * 0.35 + Hash(0, y / 16, 5) * 6 + (y % 16) * 0.2);
        double v = seam ? 0.35 : 0.78 + 0.1 * grain + 0.08 * n;
        return (0.55 * v, 0.38 * v, 0.24 * v);
    });

    /// <summary>Ribbed sheet steel, painted; the material's colour tints it.</summary>
    public static byte[] MetalRibs() => Make(3, (x, y, n) =>
    {
        // One rib spans 8 texels, so eight fit the width and the wave meets itself at the edge.
        double rib = 0.75 + 0.25 * DetMath.Sin(x * DetMath.Pi / 4);
        // About 7% of texels rust: green drops to 0.8 and blue to 0.64 of red, which shifts them
        // towards orange.
        double rust = n > 0.93 ? 0.8 : 1.0;
        double v = (0.8 + 0.06 * n) * rib;
        return (v, v * rust, v * rust * rust);
    });

    /// <summary>Pale shore sand with pebbles.</summary>
    public static byte[] Sand() => Make(4, (x, y, n) =>
    {
        // Roughly 3% of texels become pebbles, at about 0.67 against 0.8 or more for the sand.
        double v = 0.8 + 0.12 * n - (n > 0.97 ? 0.25 : 0);
        return (0.86 * v, 0.77 * v, 0.6 * v);
    });

    /// <summary>Dark harbour mud.</summary>
    public static byte[] Mud() => Make(5, (x, y, n) => (0.28 + 0.05 * n, 0.25 + 0.04 * n, 0.2 + 0.03 * n));

    /// <summary>Red bricks in stretcher bond.</summary>
    public static byte[] Bricks() => Make(6, (x, y, n) =>
    {
        int row = y / 8;
        bool mortar = y % 8 == 0 || (x + (row % 2) * 8) % 16 == 0;
        double v = mortar ? 0.7 : 0.75 + 0.15 * Hash((x + (row % 2) * 8) / 16, row, 3) + 0.05 * n;
        // Mortar is tested again because brightness alone does not select between the greyish and
        // the red tint.
        return mortar ? (v, v * 0.96, v * 0.9) : (0.62 * v, 0.28 * v, 0.2 * v);
    });

    /// <summary>Green-blue water with soft ripples.</summary>
    public static byte[] Ripples() => Make(7, (x, y, n) =>
    {
        // The inner sine shifts the phase by up to 2 radians from row to row, bending the crests;
        // r stays within 0 to 1.
        double r = 0.5 + 0.5 * DetMath.Sin(x * 0.3 + DetMath.Sin(y * 0.2) * 2);
        return (0.14 + 0.05 * r, 0.36 + 0.08 * r, 0.42 + 0.08 * r + 0.03 * n);
    });
}
