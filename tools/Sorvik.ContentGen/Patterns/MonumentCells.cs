using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Turns cells given as convex polygons into a monument pattern. A face between two cells is given by each of
/// them (the same polygon, each side wound outward from its own cell), a skin face by its cell alone. Each polygon
/// gets vertices of its own with its flat normal, so the faces toward neighbours show as fresh broken stone once
/// exposed. Sections are numbered by their first use in <see cref="Cell"/> order of names given to
/// <see cref="Build"/>.
/// </summary>
internal sealed class MonumentCells
{
    /// <summary>One polygon of a cell: the cell across it (-1 for the skin), its corners, slot and shade.</summary>
    public sealed record Polygon(int Neighbor, DVec3[] Points, byte Slot, byte Shade);

    /// <summary>A cell being drawn up: its section, flags, whether it gets a chip, and its polygons.</summary>
    public sealed class Cell(int section)
    {
        public int Section { get; } = section;

        public bool Anchored { get; init; }

        public bool Permanent { get; init; }

        public bool Chip { get; init; }

        public List<Polygon> Faces { get; } = new();

        /// <summary>Centre of the cell's corners.</summary>
        public DVec3 Centre()
        {
            var sum = DVec3.Zero;
            int n = 0;
            foreach (var f in Faces)
            {
                foreach (var p in f.Points)
                {
                    sum += p;
                    n++;
                }
            }
            return n == 0 ? DVec3.Zero : sum / n;
        }
    }

    public List<Cell> Cells { get; } = new();

    /// <summary>Adds the face between cells <paramref name="a"/> and <paramref name="b"/> to both of them.</summary>
    public void Between(int a, int b, DVec3[] points, byte slot, byte shade)
    {
        Cells[a].Faces.Add(new Polygon(b, points, slot, shade));
        Cells[b].Faces.Add(new Polygon(a, points, slot, shade));
    }

    /// <summary>Adds a skin face to cell <paramref name="cell"/>.</summary>
    public void Skin(int cell, DVec3[] points, byte slot, byte shade) => Cells[cell].Faces.Add(new Polygon(-1, points, slot, shade));

    /// <summary>
    /// The pattern: sections named <paramref name="sectionNames"/>, each cell's polygons wound outward from its
    /// centre and fanned from their first corner. <paramref name="chipSeed"/> roughens the chips deterministically.
    /// </summary>
    public MonumentPatternDef Build(string name, string prop, string[] palette, IReadOnlyList<string> sectionNames, ulong chipSeed)
    {
        var surface = new MeshBuilder();
        var sections = new List<MonumentSectionDef>();
        var cells = new MonumentCellDef[Cells.Count];
        var neighbors = new List<int>[Cells.Count];
        for (int c = 0; c < Cells.Count; c++)
        {
            neighbors[c] = new List<int>();
            foreach (var f in Cells[c].Faces)
            {
                if (f.Neighbor >= 0 && !neighbors[c].Contains(f.Neighbor))
                {
                    neighbors[c].Add(f.Neighbor);
                }
            }
        }
        for (int s = 0; s < sectionNames.Count; s++)
        {
            var stone = new MeshBuilder();
            var indices = new List<int>();
            var members = new List<int>();
            int vertexStart = surface.Vertices.Count;
            var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
            var max = -min;
            for (int c = 0; c < Cells.Count; c++)
            {
                var cell = Cells[c];
                if (cell.Section != s)
                {
                    continue;
                }
                members.Add(c);
                var centre = cell.Centre();
                var faces = new List<MonumentFaceDef>();
                var cellMin = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
                var cellMax = -cellMin;
                foreach (var f in cell.Faces)
                {
                    var points = Outward(f.Points, centre);
                    var normal = Normal(points);
                    int first = stone.Vertices.Count;
                    foreach (var p in points)
                    {
                        var v = new GenVertex(p, normal, f.Slot, f.Shade);
                        stone.AddVertex(v);
                        surface.AddVertex(v);
                        cellMin = Min(cellMin, p);
                        cellMax = Max(cellMax, p);
                    }
                    int start = indices.Count;
                    for (int i = 1; i + 1 < points.Length; i++)
                    {
                        indices.Add(first);
                        indices.Add(first + i);
                        indices.Add(first + i + 1);
                        if (f.Neighbor < 0)
                        {
                            stone.AddTriangle(first, first + i, first + i + 1);
                            surface.AddTriangle(vertexStart + first, vertexStart + first + i, vertexStart + first + i + 1);
                        }
                    }
                    faces.Add(new MonumentFaceDef(f.Neighbor, start, indices.Count - start));
                }
                min = Min(min, cellMin);
                max = Max(max, cellMax);
                cells[c] = new MonumentCellDef(s, cellMin, cellMax, neighbors[c], faces)
                {
                    Anchored = cell.Anchored,
                    Permanent = cell.Permanent,
                    Chip = cell.Chip ? ChipOf(cell, centre, chipSeed + (ulong)c) : null,
                    Hull = cell.Chip ? HullOf(cell) : null,
                };
            }
            sections.Add(new MonumentSectionDef(sectionNames[s], stone, vertexStart, indices, members, min, max)
            {
                FullyDestructible = members.TrueForAll(c => !Cells[c].Permanent && !Cells[c].Anchored),
            });
        }
        return new MonumentPatternDef(name, prop, palette, surface) { Sections = sections, Cells = cells };
    }

    // The cell's own shape as its collision hull: every polygon, flat, in the prop's space.
    private static MeshBuilder HullOf(Cell cell)
    {
        var hull = new MeshBuilder();
        var centre = cell.Centre();
        foreach (var f in cell.Faces)
        {
            hull.Paint(f.Slot, f.Shade).Face(f.Points, Centroid(f.Points) - centre);
        }
        return hull;
    }

    // A loose chip: the cell drawn in a little toward its centre with each corner nudged, so it reads as a broken
    // stone rather than a clean block. It stays where the cell is, in the prop's space.
    private static MeshBuilder ChipOf(Cell cell, DVec3 centre, ulong seed)
    {
        var chip = new MeshBuilder();
        foreach (var f in cell.Faces)
        {
            var points = new DVec3[f.Points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                var p = f.Points[i];
                int hx = (int)Math.Round(p.X * 1000), hy = (int)Math.Round(p.Y * 1000), hz = (int)Math.Round(p.Z * 1000);
                double pull = 0.06 + 0.08 * DetRandom.Hash(hx, hy ^ hz, seed);
                points[i] = p + (centre - p) * pull;
            }
            chip.Paint(f.Slot, (byte)Math.Min(255, f.Shade + 6)).Face(points, Centroid(points) - centre);
        }
        return chip;
    }

    // The polygon wound so that its normal points away from the cell's centre.
    private static DVec3[] Outward(DVec3[] points, DVec3 centre)
    {
        var n = Normal(points);
        if (DVec3.Dot(n, Centroid(points) - centre) >= 0)
        {
            return points;
        }
        // Reversed about the first corner, so both sides of a shared face fan into the same triangles.
        var reversed = new DVec3[points.Length];
        reversed[0] = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            reversed[i] = points[points.Length - i];
        }
        return reversed;
    }

    private static DVec3 Normal(DVec3[] p)
    {
        // Newell's method: robust for slightly non-planar polygons.
        double x = 0, y = 0, z = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            x += (a.Y - b.Y) * (a.Z + b.Z);
            y += (a.Z - b.Z) * (a.X + b.X);
            z += (a.X - b.X) * (a.Y + b.Y);
        }
        return new DVec3(x, y, z).Normalized();
    }

    private static DVec3 Centroid(DVec3[] points)
    {
        var sum = DVec3.Zero;
        foreach (var p in points)
        {
            sum += p;
        }
        return sum / points.Length;
    }

    private static DVec3 Min(DVec3 a, DVec3 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));

    private static DVec3 Max(DVec3 a, DVec3 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));
}
