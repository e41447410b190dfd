using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

public sealed partial class SceneryChipBurst
{
    // Chip shapes in units of the particle's size (a particle of size 1 draws them as given).
    private static readonly Vector3[] ChipPoints =
    {
        new(0f, 0.55f, 0f), new(-0.11f, -0.3f, 0f), new(0.09f, -0.45f, 0f), new(0f, -0.18f, 0.055f),
    };

    private static readonly int[] ChipTriangles = { 0, 2, 1, 0, 1, 3, 1, 2, 3, 2, 0, 3 };

    private static readonly Vector3[] SplinterPoints =
    {
        new(0.01f, 0.5f, 0f), new(-0.03f, -0.5f, 0.005f), new(-0.085f, 0.08f, -0.02f),
        new(0.07f, -0.04f, -0.025f), new(0.06f, 0.14f, 0.03f), new(-0.075f, -0.1f, 0.028f),
    };

    private static readonly int[] SplinterCorners = { 0, 3, 2, 0, 4, 3, 0, 5, 4, 0, 2, 5, 1, 2, 3, 1, 3, 4, 1, 4, 5, 1, 5, 2 };

    private static readonly Vector3[] LeafPoints =
    {
        new(-0.07f, -0.48f, 0f), new(-0.18f, 0.03f, -0.06f), new(0.12f, 0.52f, -0.04f), new(0.15f, 0.04f, -0.12f), new(0f, 0.02f, 0.14f),
    };

    private static readonly int[] LeafCorners = { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 };

    private static readonly Vector3[] ScrapPoints =
    {
        new(-0.52f, 0f, -0.32f), new(0.35f, 0.12f, -0.38f), new(0.5f, -0.04f, 0.24f), new(-0.32f, 0.08f, 0.41f),
    };

    /// <summary>"Tapered clipping": a four-cornered crumb of stone, every vertex at the palette point in the colour.</summary>
    internal static Mesh MakeChip(Vector2 palette, EngineColor color)
    {
        var uv = new Vector2[4];
        var colors = new EngineColor[4];
        Array.Fill(uv, palette);
        Array.Fill(colors, color);
        return Finish("Tapered clipping", (Vector3[])ChipPoints.Clone(), uv, colors, (int[])ChipTriangles.Clone());
    }

    /// <summary>
    /// "Wood splinter": eight flat faces of six points; two faces show <paramref name="face"/> (the struck
    /// surface), the rest <paramref name="wood"/> (fresh wood). No vertex colours.
    /// </summary>
    internal static Mesh MakeSplinter(Vector2 wood, Vector2 face)
    {
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[24];
        for (int k = 0; k < 24; k++)
        {
            vertices[k] = SplinterPoints[SplinterCorners[k]];
            uv[k] = k is >= 3 and <= 5 or >= 15 and <= 17 ? face : wood;
            triangles[k] = k;
        }
        return Finish("Wood splinter", vertices, uv, null, triangles);
    }

    /// <summary>"Folded grass clipping": a fan of four triangles, both sides, at the palette point in the tint.</summary>
    internal static Mesh MakeLeaf(Vector2 palette, EngineColor tint)
    {
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var colors = new EngineColor[24];
        var triangles = new int[24];
        for (int k = 0; k < 24; k++)
        {
            // The second half walks the corners backwards: the same triangles wound the other way.
            int corner = k < 12 ? k : 23 - k;
            vertices[k] = LeafPoints[LeafCorners[corner]];
            uv[k] = palette;
            colors[k] = tint;
            triangles[k] = k;
        }
        return Finish("Folded grass clipping", vertices, uv, colors, triangles);
    }

    /// <summary>
    /// "Printed paper scrap": a four-cornered sheet, both sides, printed with the source's most upward-facing
    /// triangle of texture (the whole first quarter of the texture without a usable source). No vertex colours.
    /// </summary>
    internal static Mesh MakeScrap(Mesh? paper)
    {
        Vector2 a = Vector2.Zero, b = Vector2.UnitX, c = Vector2.UnitY;
        if (paper is not null && paper.IsReadable && paper.Uv.Length == paper.VertexCount && paper.VertexCount > 0)
        {
            var positions = paper.Vertices;
            var uvs = paper.Uv;
            float best = float.NegativeInfinity;
            bool found = false;
            for (int s = 0; s < paper.SubMeshCount; s++)
            {
                var triangles = paper.GetTriangles(s);
                for (int t = 0; t + 2 < triangles.Length; t += 3)
                {
                    var pa = positions[triangles[t]];
                    var ab = positions[triangles[t + 1]] - pa;
                    var ac = positions[triangles[t + 2]] - pa;
                    float score = ab.Z * ac.X - ab.X * ac.Z;
                    if (score > best)
                    {
                        best = score;
                        a = uvs[triangles[t]];
                        b = uvs[triangles[t + 1]];
                        c = uvs[triangles[t + 2]];
                        found = true;
                    }
                }
            }
            if (!found)
            {
                (a, b, c) = (Vector2.Zero, Vector2.UnitX, Vector2.UnitY);
            }
        }
        var g = (a + b + c) / 3f;
        Span<Vector2> corners = stackalloc Vector2[]
        {
            g + 0.7f * (a - g), g + 0.65f * (b - g), g + 0.8f * ((b + c) * 0.5f - g), g + 0.75f * (c - g),
        };
        var vertices = new Vector3[8];
        var uv = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            vertices[i] = ScrapPoints[i % 4];
            uv[i] = corners[i % 4];
        }
        return Finish("Printed paper scrap", vertices, uv, null, new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7 });
    }

    private static Mesh Finish(string name, Vector3[] vertices, Vector2[] uv, EngineColor[]? colors, int[] triangles)
    {
        var mesh = new Mesh(name) { Vertices = vertices };
        mesh.Uv = uv;
        if (colors is not null)
        {
            mesh.Colors = colors;
        }
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        UploadParticleMesh(mesh);
        return mesh;
    }
}
