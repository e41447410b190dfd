using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// A ribbed metal dustbin with a rolled lid rim and a domed lid, and its dent pattern: the wall between foot and
/// rim is the shell a hit pushes in; the foot, the rim and the lid keep their shape.
/// </summary>
internal static class Dustbin
{
    public const string Name = "dustbin";

    private const int Sides = 14;
    private const double Radius = 0.27, Foot = 0.03, WallTop = 0.74;
    private static readonly double[] ribs = [0.18, 0.39, 0.6];

    /// <summary>Lower and upper height of the wall band a dent may move.</summary>
    public static readonly (double Low, double High) Band = (0.05, 0.72);

    public static readonly string[] Palette = PropPalette.Of(metal: "#7b837d", dark: "#34352f");

    /// <summary>The bin's mesh and the indices of its wall vertices (the shell).</summary>
    public static (MeshBuilder Mesh, int[] Shell) Model()
    {
        var m = new MeshBuilder();
        m.Paint(Metal, 104);
        Shapes.Loft(m, [Shapes.RingY(0, Radius * 0.93, Radius * 0.93, Sides), Shapes.RingY(Foot, Radius, Radius, Sides)], capStart: true, capEnd: false);

        // The wall: plain sheet between pressed-out ribs, lofted ring to ring so every face is a flat quad.
        var wall = new List<DVec3[]> { Shapes.RingY(Foot, Radius, Radius, Sides) };
        foreach (double y in ribs)
        {
            wall.Add(Shapes.RingY(y - 0.016, Radius, Radius, Sides));
            wall.Add(Shapes.RingY(y, Radius + 0.011, Radius + 0.011, Sides));
            wall.Add(Shapes.RingY(y + 0.016, Radius, Radius, Sides));
        }
        wall.Add(Shapes.RingY(WallTop, Radius, Radius, Sides));
        m.Paint(Metal);
        int first = m.Vertices.Count;
        Shapes.Loft(m, wall, capStart: false, capEnd: false);
        var shell = Enumerable.Range(first, m.Vertices.Count - first).ToArray();

        // The rolled rim the lid sits in, and the domed lid with a grip on top.
        m.Paint(Metal, 150);
        Shapes.Loft(m,
        [
            Shapes.RingY(WallTop, Radius, Radius, Sides),
            Shapes.RingY(WallTop + 0.008, Radius + 0.022, Radius + 0.022, Sides),
            Shapes.RingY(WallTop + 0.045, Radius + 0.022, Radius + 0.022, Sides),
            Shapes.RingY(WallTop + 0.05, Radius + 0.004, Radius + 0.004, Sides),
        ], capStart: false, capEnd: false);
        m.Paint(Metal, 120);
        Shapes.Loft(m,
        [
            Shapes.RingY(WallTop + 0.05, Radius + 0.004, Radius + 0.004, Sides),
            Shapes.RingY(WallTop + 0.075, Radius * 0.7, Radius * 0.7, Sides),
            [new DVec3(0, WallTop + 0.09, 0)],
        ], capStart: false, capEnd: false);
        m.Paint(Dark);
        Shapes.BoxFromTo(m, new DVec3(-0.07, WallTop + 0.083, -0.015), new DVec3(0.07, WallTop + 0.115, 0.015));
        return (m, shell);
    }

    /// <summary>The dustbin as a placeable prop: one box it collides with, metal surface.</summary>
    public static PropDef Prop()
    {
        var (mesh, _) = Model();
        var colliders = new List<PropBox> { new(new DVec3(0, (WallTop + 0.05) / 2, 0), new DVec3(2 * (Radius + 0.022), WallTop + 0.05, 2 * (Radius + 0.022))) };
        return new PropDef(Name, "bin", mesh, colliders, [Palette]) { Material = "Metal", Footprint = 0.4, Receiver = PropReceiverDef.Fracturable(Name) };
    }

    /// <summary>The dent pattern: the whole bin is source and template, its wall the shell.</summary>
    public static PatternDef Pattern()
    {
        var (mesh, shell) = Model();
        return new PatternDef(Name, Name, Palette)
        {
            SourceMesh = mesh,
            DentTemplate = mesh,
            ShellVertices = shell,
            ShellHeight = Band,
        };
    }
}
