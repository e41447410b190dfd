using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// Builds the litter that spills from torn rubbish bags: crushed cans, carton scraps, rumpled paper and bottles,
/// each a stack of rings of equal vertex count closed by a fan at each end, about one unit tall and centred on its
/// origin (pieces are scaled to size). Flat-shaded, untinted: the bands are grey or white vertex colours that a
/// tint multiplies. Holds no data; every call makes a new mesh the caller owns.
/// </summary>
public static class RefuseGeometry
{
    /// <summary>Litter kinds, as <see cref="Litter"/> and the spill take them; any other number builds a bottle.</summary>
    public const int Can = 0, Carton = 1, Paper = 2, Bottle = 3;

    /// <summary>The grey band colour (half of white), which comes out at about half the tint.</summary>
    public static readonly EngineColor Grey = EngineColor.FromBytes(128, 128, 128);

    private static readonly EngineColor W = EngineColor.White, G = Grey;

    /// <summary>The mesh name of kind <paramref name="kind"/>, which every piece of that kind also carries.</summary>
    public static string NameOf(int kind) => kind switch
    {
        Can => "Crushed can",
        Carton => "Carton scrap",
        Paper => "Rumpled paper",
        _ => "Discarded bottle",
    };

    /// <summary>A new untinted mesh of litter kind <paramref name="kind"/> (0 can, 1 carton, 2 paper, else a bottle).</summary>
    public static Mesh Litter(int kind)
    {
        int sides;
        float[] radii, heights;
        EngineColor[] bands;
        switch (kind)
        {
            case Can:
                sides = 9;
                radii = [0.31f, 0.38f, 0.36f, 0.39f, 0.35f];
                heights = [-0.48f, -0.41f, 0.27f, 0.35f, 0.39f];
                bands = [G, W, G, W, G];
                break;
            case Carton:
                sides = 4;
                radii = [0.46f, 0.51f, 0.47f, 0.30f];
                heights = [-0.35f, -0.28f, 0.21f, 0.35f];
                bands = [G, W, W, G];
                break;
            case Paper:
                sides = 7;
                radii = [0.31f, 0.55f, 0.48f, 0.19f];
                heights = [-0.09f, -0.04f, 0.035f, 0.14f];
                bands = [G, W, W, G];
                break;
            default:
                sides = 7;
                radii = [0.21f, 0.28f, 0.26f, 0.10f, 0.12f, 0.117f];
                heights = [-0.52f, -0.46f, 0.20f, 0.34f, 0.48f, 0.54f];
                bands = [G, W, W, G, W, G];
                break;
        }
        var rings = new Vector3[radii.Length][];
        for (int i = 0; i < radii.Length; i++)
        {
            var ring = new Vector3[sides];
            bool top = i == radii.Length - 1;
            for (int j = 0; j < sides; j++)
            {
                float a = (j + 0.5f) * MathF.Tau / sides;
                float wobble = 1f, lift = 0f, width = 1f, depth = 1f;
                if (kind == Carton)
                {
                    depth = 0.66f;
                    lift = top ? 0.065f * MathF.Sin(2f * a) : 0f;
                }
                else if (kind == Paper)
                {
                    wobble = 1f + 0.19f * MathF.Sin(3f * a);
                    lift = 0.065f * MathF.Sin(2f * a);
                    width = 1.35f;
                }
                float r = radii[i] * wobble;
                ring[j] = new Vector3(MathF.Cos(a) * r * width, heights[i] + lift, MathF.Sin(a) * r * depth);
            }
            rings[i] = ring;
        }
        return RingMesh(NameOf(kind), rings, Vector2.Zero, bands);
    }

    /// <summary>
    /// A closed, flat-shaded mesh named <paramref name="name"/> from a stack of <paramref name="rings"/> (bottom to
    /// top, each the first ring's vertex count): a fan on the first ring, two triangles per side between
    /// neighbouring rings, a fan on the last. Every vertex takes the texture coordinate <paramref name="palette"/>
    /// and the colour of its band (<paramref name="bandColors"/>[b] for the band above ring b, the bottom fan
    /// band 0, the top fan the last band; white without band colours).
    /// </summary>
    public static Mesh RingMesh(string name, IReadOnlyList<Vector3[]> rings, Vector2 palette, EngineColor[]? bandColors)
    {
        int n = rings[0].Length;
        int count = rings.Count;
        var bottom = Centre(rings[0], n);
        var top = Centre(rings[count - 1], n);
        int triangles = n * (2 + 2 * (count - 1));
        var positions = new Vector3[triangles * 3];
        var colors = new EngineColor[positions.Length];
        var uv = new Vector2[positions.Length];
        var indices = new int[positions.Length];
        int at = 0;
        void Face(int band, Vector3 a, Vector3 b, Vector3 c)
        {
            var color = bandColors is null ? EngineColor.White : bandColors[band];
            positions[at] = a;
            positions[at + 1] = b;
            positions[at + 2] = c;
            for (int k = 0; k < 3; k++)
            {
                colors[at + k] = color;
                uv[at + k] = palette;
                indices[at + k] = at + k;
            }
            at += 3;
        }
        for (int j = 0; j < n; j++)
        {
            int k = (j + 1) % n;
            Face(0, bottom, rings[0][j], rings[0][k]);
            for (int b = 0; b + 1 < count; b++)
            {
                Face(b, rings[b][j], rings[b + 1][j], rings[b + 1][k]);
                Face(b, rings[b][j], rings[b + 1][k], rings[b][k]);
            }
            Face(count - 1, top, rings[count - 1][k], rings[count - 1][j]);
        }
        var mesh = new Mesh(name) { Vertices = positions, Uv = uv, Colors = colors };
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3 Centre(Vector3[] ring, int n)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            sum += ring[i];
        }
        return sum / n;
    }
}
