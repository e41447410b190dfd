using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Bench;

/// <summary>
/// A shelf of goods of exactly 5,000 faces for the fracture benchmark: four levels of 26 × 4 boxed goods
/// (416 items of twelve faces each) on a frame of a back panel and three shelf boards (eight faces). The goods are
/// listed level by level, row by row, so each hit block of 24 faces covers two neighbouring goods. Fixture space:
/// x across (−1 to 1 m), y up, the open face toward −z.
/// </summary>
internal static class FractureShelf
{
    public const int Levels = 4, Across = 26, Deep = 4;
    private const float Width = 2f, Depth = 0.4f, LevelHeight = 0.45f;
    private static readonly Vector3 ItemSize = new(0.06f, 0.22f, 0.08f);

    /// <summary>Depth of the shelf's open face.</summary>
    public const float Front = -Depth * 0.5f;

    private static float X(int i) => -Width * 0.5f + (i + 0.5f) * (Width / Across);

    private static float Z(int j) => Front + (j + 0.5f) * (Depth / Deep);

    private static float Y(int level) => level * LevelHeight + 0.02f + ItemSize.Y * 0.5f;

    public static SceneryStockPattern Build()
    {
        var vertices = new List<Vector3>();
        var faces = new List<int>();
        var owners = new List<int>();
        var parts = new List<SceneryFragmentPattern.Part>();
        var shape = Box("SM_Prop_Shelf_Goods", ItemSize);
        var half = new Vector3(ItemSize.X * 0.5f, ItemSize.Y, ItemSize.Z);
        var left = Box("SM_Prop_Shelf_Goods_a", half);
        var right = Box("SM_Prop_Shelf_Goods_b", half);

        void Quad(int item, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int at = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            vertices.Add(d);
            faces.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
            owners.Add(item);
            owners.Add(item);
        }

        for (int level = 0; level < Levels; level++)
        {
            for (int j = 0; j < Deep; j++)
            {
                for (int i = 0; i < Across; i++)
                {
                    var centre = new Vector3(X(i), Y(level), Z(j));
                    int item = parts.Count;
                    parts.Add(new SceneryFragmentPattern.Part
                    {
                        kind = PartKind.Solid,
                        shape = new SceneryFragmentPattern.Piece(shape, null, centre),
                        fragments =
                        [
                            new SceneryFragmentPattern.Piece(left, null, new Vector3(-ItemSize.X * 0.25f, 0f, 0f)),
                            new SceneryFragmentPattern.Piece(right, null, new Vector3(ItemSize.X * 0.25f, 0f, 0f)),
                        ],
                    });
                    var min = centre - ItemSize * 0.5f;
                    var max = centre + ItemSize * 0.5f;
                    Quad(item, new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z));
                    Quad(item, new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
                    Quad(item, new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z));
                    Quad(item, new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z));
                    Quad(item, new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z));
                    Quad(item, new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z));
                }
            }
        }
        // The frame: the back panel and the boards under the three upper levels.
        float top = Levels * LevelHeight, back = -Front + 0.005f, w = Width * 0.5f;
        Quad(-1, new(-w, 0f, back), new(w, 0f, back), new(w, top, back), new(-w, top, back));
        for (int level = 1; level < Levels; level++)
        {
            float y = level * LevelHeight + 0.01f;
            Quad(-1, new(-w, y, Front), new(w, y, Front), new(w, y, back), new(-w, y, back));
        }
        var mesh = new Mesh("SM_Bench_Shelf") { Vertices = vertices.ToArray() };
        mesh.SetTriangles(faces.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var pattern = new SceneryStockPattern
        {
            name = "Bench shelf",
            template = mesh,
            items = parts.ToArray(),
            triangleItems = owners.ToArray(),
            slotEnds = [faces.Count],
            hasShelf = true,
            looseMaterial = MaterialBase.MaterialName.Wood,
        };
        if (pattern.Check() is { } fault)
        {
            throw new InvalidOperationException($"The bench shelf fails its checks: {fault}");
        }
        return pattern;
    }

    /// <summary>The centre of a seeded item.</summary>
    public static Vector3 RandomItemCentre(Random random) =>
        new(X(random.Next(Across)), Y(random.Next(Levels)), Z(random.Next(Deep)));

    /// <summary>
    /// The item <see cref="SceneryStockPattern.Pick(SceneryStockPattern, bool[], Vector3, Vector3)"/> should answer,
    /// found by testing every face: the nearest two-sided hit of the ray that starts 6 cm behind
    /// <paramref name="point"/>, ties keeping the earlier face; -1 for a frame face or nothing.
    /// </summary>
    public static int BruteForce(SceneryStockPattern pattern, Vector3 point, Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var o = point - 0.06f * d;
        var positions = pattern.Vertices;
        var faces = pattern.Indices;
        float best = float.PositiveInfinity;
        int result = -1;
        for (int i = 0; i < faces.Length; i += 3)
        {
            if (SceneryStockPattern.RayTriangle(o, d, positions[faces[i]], positions[faces[i + 1]], positions[faces[i + 2]], out float t) && t >= 0f && t < best)
            {
                best = t;
                result = pattern.triangleItems[i / 3];
            }
        }
        return result < 0 ? -1 : result;
    }

    private static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = name;
        return mesh;
    }
}
