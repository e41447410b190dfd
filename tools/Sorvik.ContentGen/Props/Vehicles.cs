using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The town's abandoned vehicles, built panel by panel so they can burn, lose tyres and shed their load: a saloon
/// whose bonnet, doors, boot and bumpers are parts of their own, glass in every window, four named wheels, and a
/// flatbed lorry with a strapped load. The hull (the prop's own mesh) is what stays: sides with wheel arches,
/// pillars and roof, nose and tail with their lamps, the interior and the underside. +Z is the front.
/// </summary>
internal static class Vehicles
{
    /// <summary>The fuel cell every vehicle spawns under its hull.</summary>
    public const string FuelCell = "vehicle_fuel_cell";

    /// <summary>The lorry's load pattern and the part that draws it whole.</summary>
    public const string LorryLoad = "lorry_load", LorryCargo = "Lorry_Cargo";

    public static IEnumerable<PropDef> All()
    {
        yield return Saloon();
        yield return Lorry();
        yield return FuelCellProp();
    }

    /// <summary>The receiver of a wreck that has burnt out already: it only takes surface fires and scorch.</summary>
    public static PropReceiverDef BurntOut() => new("vehicle", null)
    {
        Settings = new Dictionary<string, object> { ["surfaceFireOnly"] = true },
    };

    // ---------------------------------------------------------------- saloon

    // Half width of the saloon's flanks at height y: a shoulder that draws in above the waist and under the sill.
    private static double Flank(double y)
    {
        double t = (y - 0.62) / 0.34;
        return 0.86 - 0.05 * t * t;
    }

    // Half width of the glasshouse at height y, from the waist (0.95) to the roof (1.40).
    private static double Glasshouse(double y) => 0.82 - (y - 0.95) * (0.16 / 0.45);

    private const double WheelRadius = 0.31, ArchRadius = 0.37, AxleFront = 1.35, AxleRear = -1.35, Track = 0.74;

    private static PropDef Saloon()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        var parts = new List<PropBoardDef>();

        // Flanks: front wings and rear quarters with their wheel arches, sills under the doors.
        foreach (int side in new[] { -1, 1 })
        {
            m.Paint(Paint);
            ArchedFlank(m, side, 0.97, 2.16, AxleFront);
            ArchedFlank(m, side, -2.16, -0.97, AxleRear);
            m.Paint(Paint, 96);
            Strip(m, side, -0.97, 0.97, 0.28, 0.36, 2);
            m.Paint(Dark, 70);
            WheelWell(m, side, AxleFront);
            WheelWell(m, side, AxleRear);
            // Shut lines: dark seams where the doors meet the wings and quarters.
            m.Paint(Dark, 60);
            foreach (double z in new[] { 0.96, 0.0, -0.96 })
            {
                Strip(m, side, z - 0.012, z + 0.012, 0.36, 0.95, 3, -0.003);
            }
        }
        // Waist rails over the doors and the deck between the rear glass and the boot.
        m.Paint(Paint, 118);
        foreach (int side in new[] { -1, 1 })
        {
            double x = side * Flank(0.95);
            m.Quad(new DVec3(x, 0.95, -0.97), new DVec3(x, 0.95, 0.97), new DVec3(side * Glasshouse(0.97), 0.97, 0.95),
                new DVec3(side * Glasshouse(0.97), 0.97, -1.17), new DVec3(side * 0.3, 1, 0));
        }
        m.Quad(new DVec3(-0.84, 0.95, -1.25), new DVec3(0.84, 0.95, -1.25), new DVec3(0.78, 0.97, -1.17), new DVec3(-0.78, 0.97, -1.17),
            new DVec3(0, 1, -0.2));
        m.Quad(new DVec3(-0.84, 0.95, 0.97), new DVec3(0.84, 0.95, 0.97), new DVec3(0.8, 0.97, 0.93), new DVec3(-0.8, 0.97, 0.93),
            new DVec3(0, 1, 0.2));

        // Nose: the panel under the bonnet with grille, headlamps and indicators.
        m.Paint(Paint, 110);
        m.Quad(new DVec3(-0.82, 0.86, 2.15), new DVec3(0.82, 0.86, 2.15), new DVec3(0.82, 0.42, 2.22), new DVec3(-0.82, 0.42, 2.22),
            DVec3.UnitZ);
        m.Paint(Dark, 50);
        Shapes.BoxFromTo(m, new DVec3(-0.38, 0.52, 2.18), new DVec3(0.38, 0.76, 2.215), 0.01);
        m.Paint(Metal, 150);
        for (int i = 0; i < 4; i++)
        {
            double y = 0.56 + i * 0.055;
            Shapes.BoxFromTo(m, new DVec3(-0.37, y, 2.21), new DVec3(0.37, y + 0.018, 2.225));
        }
        foreach (int side in new[] { -1, 1 })
        {
            m.Paint(Metal, 160);
            Shapes.Cylinder(m, new DVec3(side * 0.6, 0.68, 2.17), new DVec3(side * 0.6, 0.68, 2.215), 0.12, 0.12, 14);
            m.Paint(Trim, 200);
            Shapes.Cylinder(m, new DVec3(side * 0.6, 0.68, 2.2), new DVec3(side * 0.6, 0.68, 2.225), 0.095, 0.09, 14);
            m.Paint(Wood, 210);
            Shapes.BoxFromTo(m, new DVec3(side * 0.78 - 0.05, 0.52, 2.19), new DVec3(side * 0.78 + 0.05, 0.58, 2.225), 0.008);
        }
        // Tail: the panel under the boot with its lamps and the number plate recess.
        m.Paint(Paint, 110);
        m.Quad(new DVec3(-0.82, 0.93, -2.15), new DVec3(0.82, 0.93, -2.15), new DVec3(0.82, 0.42, -2.2), new DVec3(-0.82, 0.42, -2.2),
            -DVec3.UnitZ);
        foreach (int side in new[] { -1, 1 })
        {
            m.Paint(Roof, 170);
            Shapes.BoxFromTo(m, new DVec3(side * 0.76 - 0.12, 0.66, -2.2), new DVec3(side * 0.76 + 0.06, 0.84, -2.17), 0.012);
            m.Paint(Trim, 150);
            Shapes.BoxFromTo(m, new DVec3(side * 0.76 - 0.12, 0.6, -2.195), new DVec3(side * 0.76 + 0.06, 0.655, -2.17), 0.008);
        }
        m.Paint(Trim, 190);
        Shapes.BoxFromTo(m, new DVec3(-0.26, 0.5, -2.2), new DVec3(0.26, 0.62, -2.185));

        // Glasshouse: pillars and roof; the windows between them are glass parts.
        m.Paint(Paint, 122);
        foreach (int side in new[] { -1, 1 })
        {
            Pillar(m, side, 0.93, 0.37, 0.07);
            Pillar(m, side, 0.02, -0.06, 0.09);
            Pillar(m, side, -1.15, -0.74, 0.1);
        }
        RoofPanel(m, -0.78, 0.4, 1.40);
        // Mirrors at the foot of the windscreen pillars.
        foreach (int side in new[] { -1, 1 })
        {
            m.Paint(Paint, 100);
            Shapes.BoxFromTo(m, new DVec3(side * 0.83, 0.99, 0.78), new DVec3(side * 0.96, 1.08, 0.86), 0.015);
            m.Paint(Metal, 170);
            Shapes.BoxFromTo(m, new DVec3(side * 0.86, 1.0, 0.775), new DVec3(side * 0.95, 1.07, 0.78));
        }

        // Interior seen through the glass: dash, seats with headrests, the rear bench.
        m.Paint(Dark, 90);
        Shapes.BoxFromTo(m, new DVec3(-0.76, 0.3, -1.15), new DVec3(0.76, 0.62, 0.95));
        Shapes.BoxFromTo(m, new DVec3(-0.74, 0.62, 0.62), new DVec3(0.74, 0.92, 0.92), 0.03);
        m.Paint(Stone, 110);
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.BoxFromTo(m, new DVec3(side * 0.38 - 0.24, 0.62, -0.05), new DVec3(side * 0.38 + 0.24, 1.12, 0.08), 0.04);
            Shapes.BoxFromTo(m, new DVec3(side * 0.38 - 0.11, 1.14, -0.03), new DVec3(side * 0.38 + 0.11, 1.26, 0.06), 0.03);
        }
        Shapes.BoxFromTo(m, new DVec3(-0.72, 0.62, -1.1), new DVec3(0.72, 1.1, -0.95), 0.04);
        m.Paint(Dark, 40);
        Shapes.Cylinder(m, new DVec3(-0.38, 0.95, 0.55), new DVec3(-0.38, 1.02, 0.5), 0.17, 0.17, 12);
        // Underside: floor pan, sump and exhaust.
        m.Paint(Dark, 55);
        Shapes.BoxFromTo(m, new DVec3(-0.62, 0.2, -2.0), new DVec3(0.62, 0.3, 2.0));
        m.Paint(Metal, 80);
        Shapes.Cylinder(m, new DVec3(0.4, 0.2, -0.8), new DVec3(0.4, 0.2, -2.26), 0.035, 0.035, 8);

        // Fuel filler on the right rear quarter: its cap is the fuel the hull exposes.
        int fuelFirst = m.TriangleCount;
        m.Paint(Metal, 120);
        double fx = Flank(0.8) + 0.006;
        m.Quad(new DVec3(fx, 0.75, -1.61), new DVec3(fx, 0.75, -1.49), new DVec3(fx, 0.85, -1.49), new DVec3(fx, 0.85, -1.61), DVec3.UnitX);
        int fuelLast = m.TriangleCount - 1;

        // Parts: bonnet, boot, four doors, two bumpers.
        parts.Add(Part("Saloon_Bonnet", Bonnet()));
        parts.Add(Part("Saloon_Boot", BootLid()));
        foreach (var (name, side, z0, z1) in new[]
            { ("FL", -1, 0.01, 0.95), ("FR", 1, 0.01, 0.95), ("RL", -1, -0.95, -0.01), ("RR", 1, -0.95, -0.01) })
        {
            parts.Add(Part("Saloon_Door_" + name, Door(side, z0, z1, name[0] == 'F')));
        }
        parts.Add(Part("Saloon_Bumper_F", Bumper(2.16, 2.32)));
        parts.Add(Part("Saloon_Bumper_R", Bumper(-2.32, -2.16)));
        // Glass: windscreen, rear screen and four side windows, each one flat pane.
        parts.Add(Part("Saloon_Glass_Windscreen", Pane(new DVec3(-0.8, 0.965, 0.92), new DVec3(0.8, 0.965, 0.92),
            new DVec3(0.655, 1.39, 0.38), new DVec3(-0.655, 1.39, 0.38))));
        parts.Add(Part("Saloon_Glass_Rear", Pane(new DVec3(0.78, 0.965, -1.16), new DVec3(-0.78, 0.965, -1.16),
            new DVec3(-0.655, 1.39, -0.76), new DVec3(0.655, 1.39, -0.76))));
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "L" : "R";
            parts.Add(Part($"Saloon_Glass_F{s}", SideWindow(side, 0.88, 0.05, -0.02, 0.36)));
            parts.Add(Part($"Saloon_Glass_R{s}", SideWindow(side, -0.05, -1.12, -0.74, -0.1)));
        }
        foreach (var (name, x, z) in new[] { ("FL", -Track, AxleFront), ("FR", Track, AxleFront), ("RL", -Track, AxleRear), ("RR", Track, AxleRear) })
        {
            parts.Add(new PropBoardDef(new DVec3(x, WheelRadius, z), Wheel(Math.Sign(x), WheelRadius, 0.2, 0.17)) { Name = "Saloon_Wheel_" + name });
        }

        // Blockers sit inside the skin, so shots meet the panels and the hull's own faces first.
        p.Blocker(new DVec3(-0.78, 0.12, -2.08), new DVec3(0.78, 0.84, 2.08));
        p.Blocker(new DVec3(-0.6, 0.84, -0.7), new DVec3(0.6, 1.36, 0.3));
        var settings = CombustionSettings(
            // The engine bay, reaching a few centimetres past the bonnet, wings and grille so hits on their faces count.
            ignitionCentre: new DVec3(0, 0.6, 1.62), ignitionExtents: new DVec3(0.9, 0.42, 0.72),
            fuelCellMount: new DVec3(0, 0.3, -1.6), fuelRegion: (new DVec3(fx, 0.8, -1.55), new DVec3(0.05, 0.07, 0.08)),
            fuelFirst, fuelLast);
        return p.Build("car_saloon", "vehicle",
            PropPalette.Of(paint: "#6d7f8a", stone: "#5e5249", metal: "#a9adb0", dark: "#1c1d1f", trim: "#f1ead2", roof: "#b3261e", wood: "#d88a2a"),
            PropPalette.Of(paint: "#8a3b2e", stone: "#5e5249", metal: "#a9adb0", dark: "#1c1d1f", trim: "#f1ead2", roof: "#b3261e", wood: "#d88a2a"),
            PropPalette.Of(paint: "#c9bfa4", stone: "#5e5249", metal: "#a9adb0", dark: "#1c1d1f", trim: "#f1ead2", roof: "#b3261e", wood: "#d88a2a"),
            PropPalette.Of(paint: "#3f5a46", stone: "#5e5249", metal: "#a9adb0", dark: "#1c1d1f", trim: "#f1ead2", roof: "#b3261e", wood: "#d88a2a")) with
        {
            Material = "Metal",
            Footprint = 2.6,
            Boards = parts,
            HullCollider = true,
            Receiver = new PropReceiverDef("vehicle", null) { Settings = settings },
        };
    }

    // A flank panel from z0 to z1 on `side`, cut by an arch over the axle at `axle`: fans from the arch to the
    // panel's edges (every corner a sample of its own, so each quad lies along one edge), straight below the axle.
    private static void ArchedFlank(MeshBuilder m, int side, double z0, double z1, double axle)
    {
        const double yc = WheelRadius, top = 0.95, bottom = 0.3;
        var angles = new List<double>();
        for (int i = 0; i <= 12; i++)
        {
            angles.Add(Math.PI * i / 12);
        }
        angles.Add(Math.Atan2(top - yc, z1 - axle));
        angles.Add(Math.Atan2(top - yc, z0 - axle));
        angles.Sort();
        DVec3 At(double z, double y) => new(side * Flank(y), y, z);
        DVec3 Edge(double a)
        {
            double c = Math.Cos(a), s = Math.Sin(a);
            double t = double.PositiveInfinity;
            if (c > 1e-9)
            {
                t = Math.Min(t, (z1 - axle) / c);
            }
            if (c < -1e-9)
            {
                t = Math.Min(t, (z0 - axle) / c);
            }
            if (s > 1e-9)
            {
                t = Math.Min(t, (top - yc) / s);
            }
            return At(axle + t * c, yc + t * s);
        }
        var outward = new DVec3(side, 0, 0);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            double a = angles[i], b = angles[i + 1];
            if (b - a < 1e-6)
            {
                continue;
            }
            var ia = At(axle + ArchRadius * Math.Cos(a), yc + ArchRadius * Math.Sin(a));
            var ib = At(axle + ArchRadius * Math.Cos(b), yc + ArchRadius * Math.Sin(b));
            m.Quad(ia, ib, Edge(b), Edge(a), outward);
        }
        // Below the axle line, ahead of and behind the arch.
        if (axle + ArchRadius < z1)
        {
            Strip(m, side, axle + ArchRadius, z1, bottom, yc, 1);
        }
        if (axle - ArchRadius > z0)
        {
            Strip(m, side, z0, axle - ArchRadius, bottom, yc, 1);
        }
        // A lip rolled into the arch.
        m.Paint(m.Slot, 90);
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * i / 12, b = Math.PI * (i + 1) / 12;
            DVec3 R(double ang, double inset) =>
                new(side * (Flank(yc + ArchRadius * Math.Sin(ang)) - inset), yc + ArchRadius * Math.Sin(ang), axle + ArchRadius * Math.Cos(ang));
            m.Quad(R(a, 0), R(b, 0), R(b, 0.07), R(a, 0.07), new DVec3(0, -Math.Sin((a + b) / 2), -Math.Cos((a + b) / 2)));
        }
        m.Paint(m.Slot);
    }

    // A flank strip between two heights, following the flank's curve in `rows` bands; `inset` moves it in.
    private static void Strip(MeshBuilder m, int side, double z0, double z1, double y0, double y1, int rows, double inset = 0)
    {
        for (int r = 0; r < rows; r++)
        {
            double ya = y0 + (y1 - y0) * r / rows, yb = y0 + (y1 - y0) * (r + 1) / rows;
            double xa = side * (Flank(ya) - inset), xb = side * (Flank(yb) - inset);
            m.Quad(new DVec3(xa, ya, z0), new DVec3(xa, ya, z1), new DVec3(xb, yb, z1), new DVec3(xb, yb, z0), new DVec3(side, 0, 0));
        }
    }

    // The dark liner inside an arch, facing the wheel.
    private static void WheelWell(MeshBuilder m, int side, double axle)
    {
        const double yc = WheelRadius;
        double r = ArchRadius - 0.01;
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * i / 12, b = Math.PI * (i + 1) / 12;
            DVec3 P(double ang, double x) => new(side * x, yc + r * Math.Sin(ang), axle + r * Math.Cos(ang));
            double mid = (a + b) / 2;
            m.Quad(P(a, 0.56), P(b, 0.56), P(b, Flank(yc) - 0.05), P(a, Flank(yc) - 0.05), new DVec3(0, -Math.Sin(mid), -Math.Cos(mid)));
        }
    }

    // A pillar from the waist at zWaist up to the roof at zRoof, `width` wide along z, 5 cm thick.
    private static void Pillar(MeshBuilder m, int side, double zWaist, double zRoof, double width)
    {
        DVec3[] Ring(double y, double z)
        {
            double x = side * Glasshouse(y);
            return [new DVec3(x + side * 0.01, y, z - width / 2), new DVec3(x + side * 0.01, y, z + width / 2),
                new DVec3(x - side * 0.04, y, z + width / 2), new DVec3(x - side * 0.04, y, z - width / 2)];
        }
        Shapes.Loft(m, [Ring(0.955, zWaist), Ring(1.405, zRoof)]);
    }

    // The roof: a crowned panel with a rolled edge all round.
    private static void RoofPanel(MeshBuilder m, double z0, double z1, double y)
    {
        const int across = 6;
        double half = Glasshouse(y) + 0.01;
        DVec3 P(int i, double z, double drop)
        {
            double x = -half + 2 * half * i / across;
            double u = x / half;
            return new DVec3(x, y + 0.045 * (1 - u * u) - drop, z);
        }
        for (int i = 0; i < across; i++)
        {
            m.Quad(P(i, z0, 0), P(i + 1, z0, 0), P(i + 1, z1, 0), P(i, z1, 0), DVec3.UnitY);
            m.Quad(P(i, z1, 0), P(i + 1, z1, 0), P(i + 1, z1 + 0.02, 0.04), P(i, z1 + 0.02, 0.04), new DVec3(0, 0.5, 1));
            m.Quad(P(i, z0, 0), P(i + 1, z0, 0), P(i + 1, z0 - 0.02, 0.04), P(i, z0 - 0.02, 0.04), new DVec3(0, 0.5, -1));
        }
        foreach (int side in new[] { -1, 1 })
        {
            var a = new DVec3(side * half, y, z0);
            var b = new DVec3(side * half, y, z1);
            m.Quad(a, b, b + new DVec3(0, -0.04, 0), a + new DVec3(0, -0.04, 0), new DVec3(side, 0, 0));
        }
    }

    // The bonnet: crowned across, falling towards the nose, its front edge rolled down.
    private static MeshBuilder Bonnet()
    {
        var m = new MeshBuilder().Paint(Paint, 128);
        const int across = 8, along = 5;
        DVec3 P(int i, int k)
        {
            double z = 0.97 + (2.15 - 0.97) * k / along;
            double t = (z - 0.97) / (2.15 - 0.97);
            double half = Flank(0.95) - 0.01 - 0.04 * t * t;
            double x = -half + 2 * half * i / across;
            double u = x / half;
            return new DVec3(x, 0.955 - 0.09 * t * t + 0.035 * (1 - u * u), z);
        }
        for (int i = 0; i < across; i++)
        {
            for (int k = 0; k < along; k++)
            {
                m.Quad(P(i, k), P(i + 1, k), P(i + 1, k + 1), P(i, k + 1), DVec3.UnitY);
            }
            var a = P(i, along);
            var b = P(i + 1, along);
            m.Quad(a, b, b + new DVec3(0, -0.05, 0.02), a + new DVec3(0, -0.05, 0.02), new DVec3(0, 0.3, 1));
        }
        // A bonnet mascot's badge.
        m.Paint(Metal, 180);
        Shapes.BoxFromTo(m, new DVec3(-0.05, 0.86, 2.13), new DVec3(0.05, 0.9, 2.16));
        return m;
    }

    // The boot lid: flat deck behind the rear screen, its end folding down.
    private static MeshBuilder BootLid()
    {
        var m = new MeshBuilder().Paint(Paint, 128);
        const int across = 6;
        DVec3 P(int i, double z, double y)
        {
            double half = Flank(0.95) - 0.01;
            double x = -half + 2 * half * i / across;
            double u = x / half;
            return new DVec3(x, y + 0.02 * (1 - u * u), z);
        }
        for (int i = 0; i < across; i++)
        {
            m.Quad(P(i, -1.26, 0.955), P(i + 1, -1.26, 0.955), P(i + 1, -2.12, 0.945), P(i, -2.12, 0.945), DVec3.UnitY);
            m.Quad(P(i, -2.12, 0.945), P(i + 1, -2.12, 0.945), P(i + 1, -2.15, 0.9), P(i, -2.15, 0.9), new DVec3(0, 0.4, -1));
        }
        m.Paint(Metal, 170);
        Shapes.BoxFromTo(m, new DVec3(-0.09, 0.86, -2.16), new DVec3(0.09, 0.9, -2.14));
        return m;
    }

    // A door skin from z0 to z1 following the flank, with its handle (and a mirror-side trim strip in front).
    private static MeshBuilder Door(int side, double z0, double z1, bool front)
    {
        var m = new MeshBuilder().Paint(Paint, 128);
        Strip(m, side, z0 + 0.012, z1 - 0.012, 0.36, 0.95, 4);
        // A thin rubbing strip along the door's widest line.
        m.Paint(Dark, 80);
        double x = side * (Flank(0.62) + 0.004);
        m.Quad(new DVec3(x, 0.6, z0 + 0.02), new DVec3(x, 0.6, z1 - 0.02), new DVec3(x, 0.64, z1 - 0.02), new DVec3(x, 0.64, z0 + 0.02),
            new DVec3(side, 0, 0));
        m.Paint(Metal, 170);
        double hz = front ? z0 + 0.12 : z0 + 0.1;
        double hx = side * Flank(0.86);
        Shapes.BoxFromTo(m, new DVec3(hx - 0.012, 0.85, hz), new DVec3(hx + 0.012, 0.875, hz + 0.14), 0.006);
        return m;
    }

    // A chrome bumper bar with rubber end caps.
    private static MeshBuilder Bumper(double z0, double z1)
    {
        var m = new MeshBuilder().Paint(Metal, 170);
        Shapes.BoxFromTo(m, new DVec3(-0.78, 0.34, z0), new DVec3(0.78, 0.46, z1), 0.04);
        m.Paint(Dark, 60);
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.BoxFromTo(m, new DVec3(side * 0.78 - 0.07, 0.33, z0 - 0.005), new DVec3(side * 0.78 + 0.09, 0.47, z1 + 0.005), 0.04);
        }
        return m;
    }

    // One flat pane through four corners in one plane (tinted by its vertex colour).
    private static MeshBuilder Pane(DVec3 a, DVec3 b, DVec3 c, DVec3 d)
    {
        var m = new MeshBuilder().Paint(Metal, 110);
        m.Quad(a, b, c, d, DVec3.Cross(b - a, d - a));
        return m;
    }

    // A side window on the glasshouse plane: waist from zw0 to zw1, roof from zr0 to zr1.
    private static MeshBuilder SideWindow(int side, double zw0, double zw1, double zr1, double zr0)
    {
        double yw = 0.965, yr = 1.385;
        double xw = side * (Glasshouse(yw) - 0.005), xr = side * (Glasshouse(yr) - 0.005);
        var m = new MeshBuilder().Paint(Metal, 110);
        m.Quad(new DVec3(xw, yw, zw0), new DVec3(xw, yw, zw1), new DVec3(xr, yr, zr1), new DVec3(xr, yr, zr0), new DVec3(side, 0.3, 0));
        return m;
    }

    // A wheel about its centre: tyre with a rounded shoulder, a pressed steel rim, the hub and its nuts, the
    // outer face towards `side`.
    private static MeshBuilder Wheel(int side, double radius, double width, double rim)
    {
        var m = new MeshBuilder().Paint(Dark, 64);
        double h = width / 2;
        DVec3 At(double x) => new(side * x, 0, 0);
        // The tyre: a loft of rings with rounded shoulders.
        var rings = new List<DVec3[]>
        {
            Shapes.RingX(side * -h, radius * 0.8, radius * 0.8, 18),
            Shapes.RingX(side * -h * 0.8, radius * 0.96, radius * 0.96, 18),
            Shapes.RingX(side * -h * 0.4, radius, radius, 18),
            Shapes.RingX(side * h * 0.4, radius, radius, 18),
            Shapes.RingX(side * h * 0.8, radius * 0.96, radius * 0.96, 18),
            Shapes.RingX(side * h, radius * 0.8, radius * 0.8, 18),
        };
        Shapes.Loft(m, rings);
        m.Paint(Metal, 135);
        Shapes.Cylinder(m, At(h - 0.01), At(h + 0.004), rim, rim * 0.92, 16);
        m.Paint(Metal, 175);
        Shapes.Cylinder(m, At(h + 0.004), At(h + 0.02), rim * 0.45, rim * 0.38, 12);
        m.Paint(Dark, 90);
        for (int i = 0; i < 5; i++)
        {
            double a = 2 * Math.PI * i / 5;
            var c = At(h + 0.006) + new DVec3(0, Math.Sin(a) * rim * 0.62, Math.Cos(a) * rim * 0.62);
            Shapes.Cylinder(m, c, c + At(0.012), 0.014, 0.014, 6);
        }
        return m;
    }

    // A part of `name` whose mesh is built in prop space: its centre is its box's centre.
    private static PropBoardDef Part(string name, MeshBuilder prop)
    {
        var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = -min;
        foreach (var v in prop.Vertices)
        {
            min = new DVec3(Math.Min(min.X, v.Position.X), Math.Min(min.Y, v.Position.Y), Math.Min(min.Z, v.Position.Z));
            max = new DVec3(Math.Max(max.X, v.Position.X), Math.Max(max.Y, v.Position.Y), Math.Max(max.Z, v.Position.Z));
        }
        var centre = (min + max) * 0.5;
        return new PropBoardDef(centre, prop.Translated(-centre)) { Name = name };
    }

    // The values of the vehicle's combustion, keyed by the component's own field names.
    private static Dictionary<string, object> CombustionSettings(DVec3 ignitionCentre, DVec3 ignitionExtents, DVec3 fuelCellMount,
        (DVec3 Centre, DVec3 Extents) fuelRegion, int fuelFirst, int fuelLast, Dictionary<string, object>? cargo = null)
    {
        var settings = new Dictionary<string, object>
        {
            ["ignitionDamage"] = 185.0,
            ["ignitionZone"] = Box(ignitionCentre, ignitionExtents),
            ["engineFacing"] = Vec(DVec3.UnitZ),
            ["fuelCellTemplate"] = FuelCell,
            ["fuelCellMount"] = Vec(fuelCellMount),
            ["fuelCellRotation"] = new[] { 0.0, 0.0, 0.0, 1.0 },
            ["fuelCellWidth"] = 0.5,
            ["exposedFuelRegions"] = new object[] { Box(fuelRegion.Centre, fuelRegion.Extents) },
            ["exposedFuelTriangles"] = new object[] { new[] { fuelFirst, fuelLast } },
            ["surfaceFireOnly"] = false,
            ["blastDamageOnly"] = false,
            ["burnShader"] = "Sorvik/Burn",
            ["flameTemplate"] = "vehicle_flame",
            ["smokeTemplate"] = "vehicle_smoke",
        };
        if (cargo is not null)
        {
            settings["cargo"] = cargo;
        }
        return settings;
    }

    // A box as the receiver reads it: six numbers, the centre then the half extents.
    private static double[] Box(DVec3 centre, DVec3 extents) => [.. Vec(centre), .. Vec(extents)];

    private static double[] Vec(DVec3 v) => [Math.Round(v.X, 4), Math.Round(v.Y, 4), Math.Round(v.Z, 4)];

    // ---------------------------------------------------------------- lorry

    private const double LorryWheel = 0.48, LorryAxleFront = 2.55, LorryAxleRear = -1.9, LorryTrack = 0.9, DeckTop = 1.2;

    /// <summary>Where the lorry's load sits on its deck, in the lorry's space.</summary>
    public static readonly DVec3 LoadCentre = new(0, DeckTop, -1.0);

    private static PropDef Lorry()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        var parts = new List<PropBoardDef>();

        // Chassis rails, cross members and the side fuel tank.
        m.Paint(Dark, 70);
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.BoxFromTo(m, new DVec3(side * 0.45 - 0.07, 0.62, -3.44), new DVec3(side * 0.45 + 0.07, 0.86, 3.42));
        }
        for (double z = -3.0; z <= 2.6; z += 1.4)
        {
            Shapes.BoxFromTo(m, new DVec3(-0.45, 0.66, z - 0.05), new DVec3(0.45, 0.82, z + 0.05));
        }
        // Cab: a rounded box from behind the front axle to the headboard, with a roof that rolls into its sides.
        m.Paint(Paint);
        var cab = new List<DVec3[]>();
        foreach (double z in new[] { 1.32, 2.32 })
        {
            cab.Add(CabSection(z));
        }
        Shapes.Loft(m, cab);
        // Cab front above the bonnet, around the windscreen.
        m.Paint(Paint, 118);
        Shapes.BoxFromTo(m, new DVec3(-1.08, 2.32, 2.3), new DVec3(1.08, 2.46, 2.36));
        Shapes.BoxFromTo(m, new DVec3(-1.08, 1.48, 2.3), new DVec3(1.08, 1.62, 2.36));
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.BoxFromTo(m, new DVec3(side * 1.08 - side * 0.12, 1.48, 2.3), new DVec3(side * 1.08, 2.46, 2.36));
        }
        // Bonnet sides and the radiator grille.
        m.Paint(Paint, 108);
        foreach (int side in new[] { -1, 1 })
        {
            m.Quad(new DVec3(side * 0.8, 0.86, 2.34), new DVec3(side * 0.8, 0.86, 3.38), new DVec3(side * 0.78, 1.46, 3.36),
                new DVec3(side * 0.78, 1.5, 2.34), new DVec3(side, 0, 0));
        }
        m.Paint(Metal, 150);
        Shapes.BoxFromTo(m, new DVec3(-0.8, 0.86, 3.36), new DVec3(0.8, 1.48, 3.42), 0.02);
        m.Paint(Dark, 50);
        for (int i = 0; i < 7; i++)
        {
            double x = -0.6 + i * 0.2;
            Shapes.BoxFromTo(m, new DVec3(x - 0.05, 0.92, 3.42), new DVec3(x + 0.05, 1.42, 3.43));
        }
        // Mudguards arching over the front wheels, lamps on their crowns; flat guards over the rear.
        foreach (int side in new[] { -1, 1 })
        {
            m.Paint(Paint, 100);
            Mudguard(m, side, LorryAxleFront, LorryWheel + 0.08, 0.62, 1.16);
            m.Paint(Metal, 160);
            Shapes.Cylinder(m, new DVec3(side * 0.92, 1.2, 3.05), new DVec3(side * 0.92, 1.2, 3.25), 0.13, 0.13, 14);
            m.Paint(Trim, 205);
            Shapes.Cylinder(m, new DVec3(side * 0.92, 1.2, 3.25), new DVec3(side * 0.92, 1.2, 3.27), 0.11, 0.1, 14);
            m.Paint(Dark, 70);
            Shapes.BoxFromTo(m, new DVec3(side * 0.62, DeckTop - 0.12, LorryAxleRear - 0.65), new DVec3(side * 1.17, DeckTop - 0.08, LorryAxleRear + 0.65));
            Shapes.BoxFromTo(m, new DVec3(side * 0.62, 0.5, LorryAxleRear - 0.68), new DVec3(side * 1.17, DeckTop - 0.08, LorryAxleRear - 0.64));
            // Steps under the doors, mirrors on arms.
            m.Paint(Metal, 120);
            Shapes.BoxFromTo(m, new DVec3(side * 0.95, 0.62, 1.55), new DVec3(side * 1.14, 0.66, 2.05));
            m.Paint(Dark, 60);
            Shapes.Cylinder(m, new DVec3(side * 1.1, 2.1, 2.28), new DVec3(side * 1.32, 2.1, 2.34), 0.015, 0.015, 6);
            Shapes.BoxFromTo(m, new DVec3(side * 1.3 - 0.04, 1.85, 2.3), new DVec3(side * 1.3 + 0.04, 2.2, 2.38), 0.01);
        }
        // Exhaust stack behind the cab.
        m.Paint(Metal, 100);
        Shapes.Cylinder(m, new DVec3(0.8, 0.9, 1.22), new DVec3(0.8, 2.75, 1.22), 0.06, 0.06, 10);
        // Deck: planks on the chassis, a steel headboard, low dropsides and tail lamps.
        m.Paint(Wood, 128);
        Shapes.BoxFromTo(m, new DVec3(-1.18, DeckTop - 0.1, -3.42), new DVec3(1.18, DeckTop, 1.2));
        m.Paint(WoodDark, 120);
        for (double x = -0.9; x <= 0.91; x += 0.3)
        {
            Shapes.BoxFromTo(m, new DVec3(x - 0.006, DeckTop - 0.002, -3.42), new DVec3(x + 0.006, DeckTop + 0.003, 1.2));
        }
        m.Paint(Metal, 95);
        Shapes.BoxFromTo(m, new DVec3(-1.18, DeckTop, 1.12), new DVec3(1.18, DeckTop + 1.15, 1.2));
        for (double x = -0.9; x <= 0.91; x += 0.45)
        {
            Shapes.BoxFromTo(m, new DVec3(x - 0.03, DeckTop + 0.05, 1.1), new DVec3(x + 0.03, DeckTop + 1.1, 1.12));
        }
        m.Paint(WoodDark, 128);
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.BoxFromTo(m, new DVec3(side * 1.18 - side * 0.05, DeckTop, -3.42), new DVec3(side * 1.18, DeckTop + 0.32, 1.12));
        }
        Shapes.BoxFromTo(m, new DVec3(-1.18, DeckTop, -3.42), new DVec3(1.18, DeckTop + 0.32, -3.37));
        foreach (int side in new[] { -1, 1 })
        {
            m.Paint(Roof, 170);
            Shapes.BoxFromTo(m, new DVec3(side * 0.95 - 0.09, 0.92, -3.44), new DVec3(side * 0.95 + 0.09, 1.04, -3.4), 0.01);
        }

        // The fuel tank hung on the right rail, its cylinder the hull's exposed fuel.
        int fuelFirst = m.TriangleCount;
        m.Paint(Metal, 140);
        Shapes.Cylinder(m, new DVec3(0.78, 0.74, 0.1), new DVec3(0.78, 0.74, 1.05), 0.22, 0.22, 14);
        int fuelLast = m.TriangleCount - 1;
        m.Paint(Dark, 80);
        Shapes.Cylinder(m, new DVec3(0.78, 0.96, 0.7), new DVec3(0.78, 1.0, 0.7), 0.05, 0.05, 8);

        // Parts: bonnet top, cab doors, bumpers, glass, wheels and the load.
        parts.Add(Part("Lorry_Bonnet", LorryBonnet()));
        foreach (int side in new[] { -1, 1 })
        {
            parts.Add(Part(side < 0 ? "Lorry_Door_FL" : "Lorry_Door_FR", CabDoor(side)));
            parts.Add(Part(side < 0 ? "Lorry_Glass_FL" : "Lorry_Glass_FR", CabWindow(side)));
        }
        parts.Add(Part("Lorry_Glass_Windscreen", Pane(new DVec3(-0.96, 1.62, 2.335), new DVec3(0.96, 1.62, 2.335),
            new DVec3(0.96, 2.32, 2.3), new DVec3(-0.96, 2.32, 2.3))));
        parts.Add(Part("Lorry_Bumper_F", LorryBumper(3.42, 3.6, 0.48, 0.74, 1.18)));
        parts.Add(Part("Lorry_Bumper_R", LorryBumper(-3.56, -3.44, 0.74, 0.9, 1.1)));
        foreach (var (name, x, z) in new[]
            { ("FL", -LorryTrack, LorryAxleFront), ("FR", LorryTrack, LorryAxleFront), ("RL", -LorryTrack, LorryAxleRear), ("RR", LorryTrack, LorryAxleRear) })
        {
            parts.Add(new PropBoardDef(new DVec3(x, LorryWheel, z), Wheel(Math.Sign(x), LorryWheel, 0.3, 0.28)) { Name = "Lorry_Wheel_" + name });
        }
        parts.Add(new PropBoardDef(LoadCentre, Patterns.CargoContent.Intact()) { Name = LorryCargo });

        p.Blocker(new DVec3(-1.12, 0.3, -3.38), new DVec3(1.12, DeckTop - 0.02, 2.25));
        p.Blocker(new DVec3(-0.76, 0.5, 2.25), new DVec3(0.76, 1.4, 3.34));
        p.Blocker(new DVec3(-1.0, 1.4, 1.36), new DVec3(1.0, 2.4, 2.25));
        var settings = CombustionSettings(
            ignitionCentre: new DVec3(0, 1.05, 2.9), ignitionExtents: new DVec3(0.9, 0.5, 0.62),
            fuelCellMount: new DVec3(-0.6, 0.74, 0.6), fuelRegion: (new DVec3(0.78, 0.74, 0.575), new DVec3(0.24, 0.24, 0.5)),
            fuelFirst, fuelLast,
            cargo: new Dictionary<string, object> { ["pattern"] = LorryLoad, ["intact"] = LorryCargo, ["preserveFooting"] = false });
        return p.Build("lorry", "vehicle",
            PropPalette.Of(paint: "#4f6b4a", metal: "#8d9296", dark: "#1d1e1f", trim: "#f3ecd4", roof: "#b02a20", wood: "#8a6a44",
                woodDark: "#5d4631", plaster: "#b9a47a")) with
        {
            Material = "Metal",
            Footprint = 4.2,
            Boards = parts,
            HullCollider = true,
            Receiver = new PropReceiverDef("vehicle", null) { Settings = settings },
        };
    }

    // The cab's cross-section at z: straight sides from the chassis up, the roof rolled over rounded shoulders.
    private static DVec3[] CabSection(double z)
    {
        const double half = 1.1, bottom = 0.82, shoulder = 2.28, top = 2.5, roll = 0.2;
        var ring = new List<DVec3> { new(-half, bottom, z), new(half, bottom, z) };
        for (int i = 0; i <= 4; i++)
        {
            double a = Math.PI / 2 * i / 4;
            ring.Add(new DVec3(half - roll + roll * Math.Cos(a), shoulder + (top - shoulder) * Math.Sin(a), z));
        }
        for (int i = 0; i <= 4; i++)
        {
            double a = Math.PI / 2 + Math.PI / 2 * i / 4;
            ring.Add(new DVec3(-half + roll + roll * Math.Cos(a), shoulder + (top - shoulder) * Math.Sin(a), z));
        }
        return ring.ToArray();
    }

    // A mudguard over a wheel: a curved blade from the ground line over the top, `r` out from the axle.
    private static void Mudguard(MeshBuilder m, int side, double axle, double r, double x0, double x1)
    {
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * i / 12, b = Math.PI * (i + 1) / 12;
            DVec3 P(double ang, double x, double rr) => new(side * x, LorryWheel + rr * Math.Sin(ang), axle + rr * Math.Cos(ang));
            double mid = (a + b) / 2;
            var o = new DVec3(0, Math.Sin(mid), Math.Cos(mid));
            m.Quad(P(a, x0, r + 0.03), P(b, x0, r + 0.03), P(b, x1, r + 0.03), P(a, x1, r + 0.03), o);
            m.Quad(P(a, x0, r), P(b, x0, r), P(b, x1, r), P(a, x1, r), -o);
            m.Quad(P(a, x1, r), P(b, x1, r), P(b, x1, r + 0.03), P(a, x1, r + 0.03), new DVec3(side, 0, 0));
        }
    }

    private static MeshBuilder LorryBonnet()
    {
        var m = new MeshBuilder().Paint(Paint, 128);
        const int across = 6;
        DVec3 P(int i, double z)
        {
            double x = -0.8 + 1.6 * i / across;
            double u = x / 0.8;
            return new DVec3(x, 1.46 + 0.06 * (1 - u * u) - 0.04 * (z - 2.34), z);
        }
        for (int i = 0; i < across; i++)
        {
            m.Quad(P(i, 2.34), P(i + 1, 2.34), P(i + 1, 3.38), P(i, 3.38), DVec3.UnitY);
        }
        m.Paint(Dark, 80);
        Shapes.BoxFromTo(m, new DVec3(-0.3, 1.5, 2.9), new DVec3(0.3, 1.52, 3.0));
        return m;
    }

    private static MeshBuilder CabDoor(int side)
    {
        var m = new MeshBuilder().Paint(Paint, 122);
        double x = side * 1.105;
        m.Quad(new DVec3(x, 0.86, 1.42), new DVec3(x, 0.86, 2.24), new DVec3(x, 1.68, 2.24), new DVec3(x, 1.68, 1.42), new DVec3(side, 0, 0));
        m.Quad(new DVec3(x, 2.24, 1.42), new DVec3(x, 2.24, 2.24), new DVec3(x, 2.3, 2.24), new DVec3(x, 2.3, 1.42), new DVec3(side, 0, 0));
        foreach (var (z0, z1) in new[] { (1.42, 1.5), (2.16, 2.24) })
        {
            m.Quad(new DVec3(x, 1.68, z0), new DVec3(x, 1.68, z1), new DVec3(x, 2.24, z1), new DVec3(x, 2.24, z0), new DVec3(side, 0, 0));
        }
        m.Paint(Metal, 170);
        Shapes.BoxFromTo(m, new DVec3(x - 0.015, 1.5, 1.55), new DVec3(x + 0.015, 1.53, 1.72), 0.006);
        return m;
    }

    private static MeshBuilder CabWindow(int side)
    {
        var m = new MeshBuilder().Paint(Metal, 110);
        double x = side * 1.1;
        m.Quad(new DVec3(x, 1.68, 1.5), new DVec3(x, 1.68, 2.16), new DVec3(x, 2.24, 2.16), new DVec3(x, 2.24, 1.5), new DVec3(side, 0, 0));
        return m;
    }

    private static MeshBuilder LorryBumper(double z0, double z1, double y0, double y1, double half)
    {
        var m = new MeshBuilder().Paint(Metal, 125);
        Shapes.BoxFromTo(m, new DVec3(-half, y0, z0), new DVec3(half, y1, z1), 0.025);
        m.Paint(Dark, 60);
        Shapes.BoxFromTo(m, new DVec3(-0.28, y0 + 0.04, z1), new DVec3(0.28, y1 - 0.04, z1 + 0.012));
        return m;
    }

    // ---------------------------------------------------------------- fuel cell

    // A steel tank a unit across, scaled down by the vehicle that spawns it.
    private static PropDef FuelCellProp()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Metal, 110);
        Shapes.Cylinder(m, new DVec3(0, 0.28, -0.5), new DVec3(0, 0.28, 0.5), 0.28, 0.28, 14);
        m.Paint(Dark, 70);
        foreach (double z in new[] { -0.3, 0.3 })
        {
            Shapes.Cylinder(m, new DVec3(0, 0.28, z - 0.03), new DVec3(0, 0.28, z + 0.03), 0.295, 0.295, 14);
        }
        p.Blocker(new DVec3(-0.28, 0, -0.5), new DVec3(0.28, 0.56, 0.5));
        return p.Build(FuelCell, "vehicle", PropPalette.Of(metal: "#6b6f70", dark: "#232425")) with { Material = "Metal", Footprint = 0.6 };
    }

    /// <summary>
    /// What a vehicle prop's fuel triangles must satisfy: every range of "exposedFuelTriangles" in its settings is
    /// whole, ascending and inside the hull mesh's triangles, and every such triangle lies inside one of the
    /// "exposedFuelRegions". Throws naming the prop otherwise.
    /// </summary>
    public static void CheckFuel(PropDef prop)
    {
        if (prop.Receiver is not { Kind: "vehicle", Settings: { } settings }
            || !settings.TryGetValue("exposedFuelTriangles", out var trianglesValue))
        {
            return;
        }
        var ranges = ((object[])trianglesValue).Cast<int[]>().ToList();
        var regions = settings.TryGetValue("exposedFuelRegions", out var r)
            ? ((object[])r).Cast<double[]>().Select(b => (C: b[..3], E: b[3..])).ToList()
            : [];
        int count = prop.Mesh.TriangleCount;
        int previous = -1;
        foreach (var range in ranges)
        {
            if (range.Length != 2 || range[0] > range[1] || range[0] <= previous)
            {
                throw new InvalidOperationException($"Vehicle prop '{prop.Name}': exposedFuelTriangles are not ascending (first, last) pairs.");
            }
            if (range[0] < 0 || range[1] >= count)
            {
                throw new InvalidOperationException(
                    $"Vehicle prop '{prop.Name}': fuel triangles {range[0]}..{range[1]} lie outside its hull mesh of {count} triangles.");
            }
            previous = range[1];
            for (int t = range[0]; t <= range[1]; t++)
            {
                var c = DVec3.Zero;
                for (int k = 0; k < 3; k++)
                {
                    c += prop.Mesh.Vertices[prop.Mesh.Indices[3 * t + k]].Position / 3.0;
                }
                bool inside = regions.Any(b => Math.Abs(c.X - b.C[0]) <= b.E[0] + 1e-4 && Math.Abs(c.Y - b.C[1]) <= b.E[1] + 1e-4
                    && Math.Abs(c.Z - b.C[2]) <= b.E[2] + 1e-4);
                if (!inside)
                {
                    throw new InvalidOperationException(
                        $"Vehicle prop '{prop.Name}': fuel triangle {t} lies outside every exposedFuelRegions box of its hull.");
                }
            }
        }
    }
}
