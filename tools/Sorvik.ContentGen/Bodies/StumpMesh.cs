using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Bodies;

/// <summary>
/// The wound stump left where a body part was cut off: a ragged cap of torn flesh, wet and dark at its centre,
/// with the broken bone standing out of it and the marrow showing at its end. Built along the X axis and the
/// same on both sides, about one unit across, so one mesh scaled per part closes the cut of either piece.
/// Slots: 0 flesh, 1 the wet wound, 2 bone, 3 marrow.
/// </summary>
internal static class StumpMesh
{
    public const string Name = "stump";
    public const byte Flesh = 0, Wound = 1, Bone = 2, Marrow = 3;

    public static void AddTo(SortedDictionary<string, byte[]> files)
    {
        var pack = new MeshPackWriter();
        pack.Add(Name, Build());
        files["gore.mesh"] = pack.ToBytes();
    }

    internal static MeshBuilder Build()
    {
        var b = new MeshBuilder();
        const int sides = 14;
        // Torn edge: each rim point at its own radius and a little off the cut plane, from a fixed pattern.
        double[] tear = [0.92, 0.78, 1.0, 0.84, 0.7, 0.96, 0.88, 0.74, 1.02, 0.8, 0.9, 0.72, 0.98, 0.86];
        double[] lift = [0.01, -0.02, 0.03, 0.0, -0.03, 0.02, -0.01, 0.03, -0.02, 0.01, 0.0, -0.03, 0.02, -0.01];
        DVec3[] Rim(double x, double scale)
        {
            var pts = new DVec3[sides];
            for (int i = 0; i < sides; i++)
            {
                double a = DetMath.Rad(360.0 * i / sides);
                double r = 0.5 * tear[i] * scale;
                pts[i] = new DVec3(x + lift[i] * Math.Sign(x), DetMath.Cos(a) * r, DetMath.Sin(a) * r);
            }
            return pts;
        }
        // The flesh cap: a ragged rim on each side, sloping in to the wet centre.
        b.Paint(Flesh, 132);
        Shapes.Loft(b, [Rim(-0.07, 1.0), Rim(0.07, 1.0)], capStart: false, capEnd: false);
        b.Paint(Flesh, 112);
        Shapes.Loft(b, [Rim(0.07, 1.0), Rim(0.13, 0.62)], capStart: false, capEnd: false);
        Shapes.Loft(b, [Rim(-0.07, 1.0), Rim(-0.13, 0.62)], capStart: false, capEnd: false);
        b.Paint(Wound, 120);
        Shapes.Loft(b, [Rim(0.13, 0.62), Rim(0.17, 0.3)], capStart: false, capEnd: true);
        Shapes.Loft(b, [Rim(-0.13, 0.62), Rim(-0.17, 0.3)], capStart: false, capEnd: true);
        // Shreds of skin and muscle hanging off the rim.
        b.Paint(Flesh, 100);
        for (int i = 0; i < sides; i += 3)
        {
            double a0 = DetMath.Rad(360.0 * i / sides);
            double a1 = DetMath.Rad(360.0 * (i + 1) / sides);
            double r = 0.5 * tear[i];
            var p0 = new DVec3(0.07, DetMath.Cos(a0) * r, DetMath.Sin(a0) * r);
            var p1 = new DVec3(0.07, DetMath.Cos(a1) * r, DetMath.Sin(a1) * r);
            double am = (a0 + a1) * 0.5;
            var tip = new DVec3(0.16, DetMath.Cos(am) * r * 1.12, DetMath.Sin(am) * r * 1.12);
            // Both faces of the flap, each facing its own side.
            b.Tri(p0, p1, tip, DVec3.UnitX);
            b.Tri(p0, tip, p1, -DVec3.UnitX);
        }
        // The broken bone through the middle, its ends splintered a little.
        b.Paint(Bone, 150);
        Shapes.Cylinder(b, new DVec3(-0.26, 0, 0), new DVec3(0.26, 0, 0), 0.085, 0.085, 8);
        b.Paint(Bone, 128);
        Shapes.Cylinder(b, new DVec3(0.26, 0, 0), new DVec3(0.31, 0.02, 0.01), 0.085, 0.05, 8);
        Shapes.Cylinder(b, new DVec3(-0.26, 0, 0), new DVec3(-0.31, -0.02, 0.01), 0.085, 0.05, 8);
        b.Paint(Marrow, 110);
        Shapes.Cylinder(b, new DVec3(0.3, 0.02, 0.01), new DVec3(0.325, 0.02, 0.01), 0.04, 0.035, 6);
        Shapes.Cylinder(b, new DVec3(-0.3, -0.02, 0.01), new DVec3(-0.325, -0.02, 0.01), 0.04, 0.035, 6);
        return b;
    }
}
