using System.Numerics;
using Sorvik.ContentGen.Geometry;
using Sorvik.Engine.Physics;
using Mesh = Sorvik.Engine.Rendering.Mesh;
using Sorvik.Scenery.Glass;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Glass furniture for the shops and the glass light in the shop yards. A table or shelf unit has two loose
/// boards: its frame (every leg or upright a separate piece of one mesh) and its glass, drawn clear and mounted on
/// the frame by the game. The pavement light is a frosted glass slab set flush in the paving.
/// </summary>
internal static class GlassFurniture
{
    /// <summary>Thickness of the coffee table's glass top.</summary>
    public const double TopThickness = 0.012;

    /// <summary>Thickness of a shelf's glass.</summary>
    public const double ShelfThickness = 0.008;

    /// <summary>Height of the pavement light's glass above the paving it is set in.</summary>
    public const double LightProud = 0.004;

    public static IReadOnlyList<PropDef> All()
    {
        var all = new[] { CoffeeTable(), Shelf(), PavementLight() };
        foreach (var p in all)
        {
            if (p.Receiver is { Kind: "glasstable" })
            {
                Check(p);
            }
        }
        return all;
    }

    /// <summary>
    /// Throws naming the prop and the field when its frame (board 0) does not fall apart into 3 to 16 pieces or its
    /// glass (board 1) is not flat and level, the checks the game makes at load; a floor light's one board (its
    /// glass) must be flat and level.
    /// </summary>
    public static void Check(PropDef p)
    {
        if (p.Boards.Count == 1)
        {
            // A floor light: glass alone, which must lie flat and level.
            var light = MeshOf(p.Boards[0].Mesh, p.Name);
            if (!BreakableGlass.IsLevelBox(light.Bounds))
            {
                throw new InvalidOperationException($"Prop '{p.Name}' has a bad glass light (boards[0] (glass): it is not flat and level).");
            }
            return;
        }
        if (p.Boards.Count != 2)
        {
            throw new InvalidOperationException($"Prop '{p.Name}' has a bad glass table (boards: {p.Boards.Count}, not a frame and a top).");
        }
        var frame = p.Boards[0];
        var top = p.Boards[1];
        var failure = BreakableGlass.TableFailure(PhysicsOf(frame.Mesh), MeshOf(top.Mesh, p.Name + " top"),
            Matrix4x4.CreateTranslation(ToVector(top.Center)));
        if (failure is not null)
        {
            string field = failure.StartsWith("the frame", StringComparison.Ordinal) ? "boards[0] (frame)" : "boards[1] (top)";
            throw new InvalidOperationException($"Prop '{p.Name}' has a bad glass table ({field}: {failure}).");
        }
    }

    /// <summary>A low coffee table: four square chrome legs, each a piece of its own, under a 12 mm glass top.</summary>
    private static PropDef CoffeeTable()
    {
        const double w = 1.1, d = 0.6, h = 0.42, leg = 0.034;
        double under = h - TopThickness;
        var frame = new MeshBuilder();
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var c = new DVec3(x * (w / 2 - 0.08), 0, z * (d / 2 - 0.07));
            Leg(frame, c, leg, under);
        }
        var glass = new MeshBuilder().Paint(Trim, 150);
        Shapes.BoxFromTo(glass, new DVec3(-w / 2, under, -d / 2), new DVec3(w / 2, h, d / 2));
        var p = new PropBuilder();
        p.Mesh.Append(frame);
        p.Mesh.Append(glass);
        p.Blocker(new DVec3(-w / 2, 0, -d / 2), new DVec3(w / 2, h, d / 2));
        return p.Build("glass_coffee_table", "furniture",
            PropPalette.Of(metal: "#b9bec4", trim: "#cfe6e0", dark: "#3a3d40"),
            PropPalette.Of(metal: "#2f3236", trim: "#d6e4e8", dark: "#1f2124")) with
        {
            Material = "Metal",
            Footprint = 0.7,
            Boards = [Board(frame), Board(glass)],
            Receiver = new PropReceiverDef("glasstable", null) { Health = 1 },
        };
    }

    /// <summary>A shop display unit: four slim uprights with feet and four glass shelves resting between them.</summary>
    private static PropDef Shelf()
    {
        const double w = 0.92, d = 0.38, h = 1.62, post = 0.026;
        double[] shelves = [0.14, 0.56, 0.98, 1.4];
        var frame = new MeshBuilder();
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            Upright(frame, new DVec3(x * (w / 2 - post / 2), 0, z * (d / 2 - post / 2)), post, h);
        }
        var glass = new MeshBuilder().Paint(Trim, 150);
        foreach (double y in shelves)
        {
            Shapes.BoxFromTo(glass, new DVec3(-w / 2 + 0.004, y, -d / 2 + 0.004), new DVec3(w / 2 - 0.004, y + ShelfThickness, d / 2 - 0.004));
        }
        var p = new PropBuilder();
        p.Mesh.Append(frame);
        p.Mesh.Append(glass);
        p.Blocker(new DVec3(-w / 2, 0, -d / 2), new DVec3(w / 2, h, d / 2));
        return p.Build("glass_shelf", "furniture",
            PropPalette.Of(metal: "#aeb3b8", trim: "#cfe6e0", dark: "#34373a"),
            PropPalette.Of(metal: "#c8a45a", trim: "#dbe8e4", dark: "#3a3226")) with
        {
            Material = "Metal",
            Footprint = 0.6,
            Boards = [Board(frame), Board(glass)],
            Receiver = new PropReceiverDef("glasstable", null) { Health = 1 },
        };
    }

    /// <summary>
    /// A pavement light: a 0.9 m square of frosted glass lenses in a cast grid, set flush in the paving so it is
    /// walked over; its top stands a few millimetres proud, in a surround of stone flags. The glass is the prop's one
    /// board with no frame, so the game breaks it as one pane and keeps its walkable footing; the prop's own mesh
    /// is the surround.
    /// </summary>
    private static PropDef PavementLight()
    {
        const double s = 0.9, depth = 0.05, tiles = 4, grout = 0.018, apron = 0.3, joint = 0.008;
        var p = new PropBuilder();
        var m = new MeshBuilder();
        double top = LightProud, bottom = LightProud - depth;
        // The stone surround it is set in: four edge flags and four corner flags, laid flush with the glass.
        double inner = s / 2 + joint, outer = s / 2 + apron;
        for (int k = 0; k < 4; k++)
        {
            var turn = DQuat.AxisAngle(DVec3.UnitY, 90 * k);
            using (p.Mesh.Place(DVec3.Zero, turn))
            {
                p.Mesh.Paint(Stone, (byte)(118 + k * 5));
                Shapes.BoxFromTo(p.Mesh, new DVec3(-s / 2, -0.03, inner), new DVec3(s / 2, top + 0.002, outer), 0.006);
                p.Mesh.Paint(Stone, (byte)(108 + k * 4));
                Shapes.BoxFromTo(p.Mesh, new DVec3(s / 2 + joint, -0.03, inner), new DVec3(outer, top + 0.002, outer), 0.006);
            }
        }
        // Slab body under the top face; its top is left to the tiles and grid.
        m.Paint(Dark, 110);
        m.Quad(new DVec3(-s / 2, bottom, -s / 2), new DVec3(s / 2, bottom, -s / 2), new DVec3(s / 2, bottom, s / 2), new DVec3(-s / 2, bottom, s / 2), -DVec3.UnitY);
        foreach (var (a, b, n) in new[]
        {
            (new DVec3(-s / 2, 0, -s / 2), new DVec3(s / 2, 0, -s / 2), -DVec3.UnitZ),
            (new DVec3(s / 2, 0, -s / 2), new DVec3(s / 2, 0, s / 2), DVec3.UnitX),
            (new DVec3(s / 2, 0, s / 2), new DVec3(-s / 2, 0, s / 2), DVec3.UnitZ),
            (new DVec3(-s / 2, 0, s / 2), new DVec3(-s / 2, 0, -s / 2), -DVec3.UnitX),
        })
        {
            m.Quad(a + new DVec3(0, bottom, 0), b + new DVec3(0, bottom, 0), b + new DVec3(0, top, 0), a + new DVec3(0, top, 0), n);
        }
        // The top: lenses in a 4 x 4 grid with the iron between them, all in one plane.
        double cell = s / tiles;
        for (int i = 0; i < tiles; i++)
        {
            for (int j = 0; j < tiles; j++)
            {
                double x0 = -s / 2 + i * cell, z0 = -s / 2 + j * cell;
                double ix0 = x0 + grout, ix1 = x0 + cell - grout, iz0 = z0 + grout, iz1 = z0 + cell - grout;
                m.Paint(Trim, (byte)(136 + ((i * 5 + j * 3) % 4) * 6));
                m.Quad(new DVec3(ix0, top, iz0), new DVec3(ix1, top, iz0), new DVec3(ix1, top, iz1), new DVec3(ix0, top, iz1), DVec3.UnitY);
                m.Paint(Dark, 118);
                // Grid bars round the lens (four strips, corners shared with the next lens's strips).
                m.Quad(new DVec3(x0, top, z0), new DVec3(x0 + cell, top, z0), new DVec3(x0 + cell, top, iz0), new DVec3(x0, top, iz0), DVec3.UnitY);
                m.Quad(new DVec3(x0, top, iz1), new DVec3(x0 + cell, top, iz1), new DVec3(x0 + cell, top, z0 + cell), new DVec3(x0, top, z0 + cell), DVec3.UnitY);
                m.Quad(new DVec3(x0, top, iz0), new DVec3(ix0, top, iz0), new DVec3(ix0, top, iz1), new DVec3(x0, top, iz1), DVec3.UnitY);
                m.Quad(new DVec3(ix1, top, iz0), new DVec3(x0 + cell, top, iz0), new DVec3(x0 + cell, top, iz1), new DVec3(ix1, top, iz1), DVec3.UnitY);
            }
        }
        // Units walk on the glass (its own collider, made by the game) and on the ground under the thin flags.
        return p.Build("pavement_light", "street",
            PropPalette.Of(trim: "#cfe3d6", dark: "#3b3f3c", stone: "#9d998f")) with
        {
            Material = "Stone",
            Footprint = 0,
            BaseRadius = 0,
            Boards = [Board(m)],
            Receiver = new PropReceiverDef("glasstable", null) { Health = 1 },
        };
    }

    // A square leg with a slight taper and a foot, one connected piece.
    private static void Leg(MeshBuilder b, DVec3 c, double size, double height)
    {
        b.Paint(Metal, 150);
        var rings = new List<DVec3[]>
        {
            Shapes.RingY(0, size * 0.8, size * 0.8, 4, c.Z, c.X, 45),
            Shapes.RingY(0.012, size * 0.8, size * 0.8, 4, c.Z, c.X, 45),
            Shapes.RingY(0.02, size * 0.5, size * 0.5, 4, c.Z, c.X, 45),
            Shapes.RingY(height, size * 0.62, size * 0.62, 4, c.Z, c.X, 45),
        };
        Shapes.Loft(b, rings);
    }

    // An upright with a round foot pad below it, one connected piece.
    private static void Upright(MeshBuilder b, DVec3 c, double size, double height)
    {
        b.Paint(Metal, 140);
        var rings = new List<DVec3[]>
        {
            Shapes.RingY(0, size * 0.95, size * 0.95, 4, c.Z, c.X, 45),
            Shapes.RingY(0.015, size * 0.95, size * 0.95, 4, c.Z, c.X, 45),
            Shapes.RingY(0.015, size * 0.71, size * 0.71, 4, c.Z, c.X, 45),
            Shapes.RingY(height, size * 0.71, size * 0.71, 4, c.Z, c.X, 45),
        };
        Shapes.Loft(b, rings);
    }

    /// <summary>A loose board of <paramref name="mesh"/> (prop space): the mesh moved to be relative to its box centre.</summary>
    internal static PropBoardDef Board(MeshBuilder mesh)
    {
        var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = -min;
        foreach (var v in mesh.Vertices)
        {
            min = new DVec3(Math.Min(min.X, v.Position.X), Math.Min(min.Y, v.Position.Y), Math.Min(min.Z, v.Position.Z));
            max = new DVec3(Math.Max(max.X, v.Position.X), Math.Max(max.Y, v.Position.Y), Math.Max(max.Z, v.Position.Z));
        }
        var center = (min + max) * 0.5;
        return new PropBoardDef(center, mesh.Translated(-center));
    }

    internal static Vector3 ToVector(DVec3 v) => new((float)v.X, (float)v.Y, (float)v.Z);

    internal static PhysicsMesh PhysicsOf(MeshBuilder b) =>
        new(b.Vertices.Select(v => ToVector(v.Position)).ToArray(), b.Indices.ToArray(), "frame");

    internal static Mesh MeshOf(MeshBuilder b, string name)
    {
        var mesh = new Mesh(name) { Vertices = b.Vertices.Select(v => ToVector(v.Position)).ToArray() };
        mesh.Normals = b.Vertices.Select(v => ToVector(v.Normal)).ToArray();
        mesh.SetTriangles(b.Indices.ToArray(), 0);
        return mesh;
    }
}
