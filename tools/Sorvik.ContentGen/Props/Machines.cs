using Sorvik.ContentGen.Geometry;
using Sorvik.Scenery;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Machines of the shops and the crossroads: a water cooler (a cabinet with a clear jug of water upside down on
/// it), a vending machine that drops cans when shot and a cash machine that pays out notes.
/// </summary>
internal static class Machines
{
    /// <summary>Height of the cooler cabinet's top, where the jug's neck sits.</summary>
    public const double CabinetHeight = 0.98;

    /// <summary>Height of the painted waterline in the jug, above the prop's base.</summary>
    public const double Waterline = 1.34;

    public static IReadOnlyList<PropDef> All()
    {
        var cooler = WaterCooler();
        CheckJug(cooler);
        return [cooler, VendingMachine(), CashMachine()];
    }

    /// <summary>
    /// Throws naming the prop and the field when the cooler's jug (board 1) cannot hold water: it must be closed
    /// or hullable and carry one painted waterline, the check the game makes at load.
    /// </summary>
    public static void CheckJug(PropDef p)
    {
        if (p.Boards.Count != 2)
        {
            throw new InvalidOperationException($"Prop '{p.Name}' has a bad water cooler (boards: {p.Boards.Count}, not a cabinet and a jug).");
        }
        var jug = p.Boards[1].Mesh;
        var mesh = CoolerJugs.Build(jug.Vertices.Select(v => GlassFurniture.ToVector(v.Position)).ToArray(),
            jug.Vertices.Select(v => GlassFurniture.ToVector(v.Normal)).ToArray(), jug.Vertices.Select(v => v.Slot).ToArray(),
            jug.Indices.ToArray(), p.Name + " jug");
        if (CoolerJugs.Fault(mesh) is { } fault)
        {
            throw new InvalidOperationException($"Prop '{p.Name}' has a bad water cooler (boards[1] (jug): {fault}).");
        }
    }

    /// <summary>
    /// A floor-standing cooler: a white cabinet with a drip tray and two taps, and an upside-down jug whose
    /// lower part is painted water up to one level line (a flat water surface inside) and clear above.
    /// </summary>
    private static PropDef WaterCooler()
    {
        const double w = 0.32, d = 0.34;
        var cabinet = new MeshBuilder();
        cabinet.Paint(Plaster, 140);
        Shapes.BoxFromTo(cabinet, new DVec3(-w / 2, 0.04, -d / 2), new DVec3(w / 2, CabinetHeight, d / 2), 0.012);
        cabinet.Paint(Dark, 110);
        Shapes.BoxFromTo(cabinet, new DVec3(-w / 2 + 0.01, 0, -d / 2 + 0.01), new DVec3(w / 2 - 0.01, 0.04, d / 2 - 0.01));
        // Recess with the drip tray and the two taps.
        Shapes.BoxFromTo(cabinet, new DVec3(-0.11, 0.62, d / 2), new DVec3(0.11, 0.8, d / 2 + 0.004));
        cabinet.Paint(Metal, 150);
        Shapes.BoxFromTo(cabinet, new DVec3(-0.1, 0.6, d / 2), new DVec3(0.1, 0.625, d / 2 + 0.06));
        cabinet.Paint(Roof, 140);
        Shapes.BoxFromTo(cabinet, new DVec3(-0.07, 0.74, d / 2 + 0.004), new DVec3(-0.035, 0.78, d / 2 + 0.05));
        cabinet.Paint(Paint, 150);
        Shapes.BoxFromTo(cabinet, new DVec3(0.035, 0.74, d / 2 + 0.004), new DVec3(0.07, 0.78, d / 2 + 0.05));
        cabinet.Paint(Plaster, 120);
        Shapes.Cylinder(cabinet, new DVec3(0, CabinetHeight, 0), new DVec3(0, CabinetHeight + 0.02, 0), 0.07, 0.06, 12);

        var jug = Jug();
        var p = new PropBuilder();
        p.Mesh.Append(cabinet);
        p.Mesh.Append(jug);
        p.Blocker(new DVec3(-w / 2, 0, -d / 2), new DVec3(w / 2, CabinetHeight, d / 2));
        p.Blocker(new DVec3(-0.14, CabinetHeight, -0.14), new DVec3(0.14, 1.47, 0.14));
        return p.Build("water_cooler", "furniture",
            PropPalette.Of(plaster: "#e9e7e1", dark: "#4a4d50", metal: "#9aa0a6", roof: "#c8473c", paint: "#5a9fd4", trim: "#dde9f0")) with
        {
            Material = "Metal",
            Footprint = 0.35,
            Boards = [GlassFurniture.Board(cabinet), GlassFurniture.Board(jug)],
            Receiver = new PropReceiverDef("cooler", null),
        };
    }

    // The jug upside down: neck at the cabinet, water (the paint slot) up to the waterline with its flat surface,
    // clear plastic above to the jug's base at the top. The two parts share the ring at the waterline.
    private static MeshBuilder Jug()
    {
        const int sides = 14;
        double y0 = CabinetHeight + 0.005;
        var neckTip = Shapes.RingY(y0, 0.028, 0.028, sides);
        var neckTop = Shapes.RingY(y0 + 0.07, 0.028, 0.028, sides);
        var collar = Shapes.RingY(y0 + 0.085, 0.045, 0.045, sides);
        var shoulder = Shapes.RingY(y0 + 0.15, 0.125, 0.125, sides);
        var body = Shapes.RingY(y0 + 0.19, 0.135, 0.135, sides);
        var rib = Shapes.RingY(y0 + 0.27, 0.128, 0.128, sides);
        var line = Shapes.RingY(Waterline, 0.135, 0.135, sides);
        var upper = Shapes.RingY(y0 + 0.43, 0.135, 0.135, sides);
        var heel = Shapes.RingY(y0 + 0.46, 0.115, 0.115, sides);
        var b = new MeshBuilder();
        b.Paint(Paint, 128);
        Shapes.Loft(b, [neckTip, neckTop, collar, shoulder, body, rib, line], capStart: true, capEnd: true);
        b.Paint(Trim, 140);
        Shapes.Loft(b, [line, upper, heel], capStart: false, capEnd: true);
        return b;
    }

    /// <summary>
    /// A vending machine: a painted cabinet with a dark window of cans in rows, a selection panel of buttons and
    /// a coin slot, and the delivery bay low on the front. Boards: one can (what it drops), and the bay's flap
    /// (where the cans come out).
    /// </summary>
    private static PropDef VendingMachine()
    {
        const double w = 0.9, h = 1.85, d = 0.78, front = d / 2;
        var p = new PropBuilder();
        var m = p.Mesh;
        p.Solid(Paint, new DVec3(-w / 2, 0.06, -d / 2), new DVec3(w / 2, h, front), 0.015);
        p.Detail(Dark, new DVec3(-w / 2 + 0.02, 0, -d / 2 + 0.02), new DVec3(w / 2 - 0.02, 0.06, front - 0.02));
        // The window with three rows of seven cans behind it.
        p.Detail(Dark, new DVec3(-0.41, 0.62, front), new DVec3(0.17, 1.74, front + 0.006), 0, 96);
        byte[] flavours = [Roof, Foliage, Trim, Stone, Wood];
        for (int row = 0; row < 4; row++)
        {
            double y = 0.7 + row * 0.26;
            p.Detail(Metal, new DVec3(-0.4, y - 0.02, front + 0.006), new DVec3(0.16, y - 0.01, front + 0.012), 0, 140);
            for (int i = 0; i < 7; i++)
            {
                double x = -0.36 + i * 0.072;
                m.Paint(flavours[(row * 3 + i) % flavours.Length], 140);
                Shapes.Cylinder(m, new DVec3(x, y - 0.01, front + 0.012), new DVec3(x, y + 0.11, front + 0.012), 0.026, 0.026, 8);
            }
        }
        // Selection panel: buttons, a price display and the coin slot.
        p.Detail(Metal, new DVec3(0.2, 0.9, front), new DVec3(0.41, 1.6, front + 0.01), 0.004, 130);
        p.Detail(Foliage, new DVec3(0.23, 1.48, front + 0.01), new DVec3(0.38, 1.56, front + 0.014), 0, 170);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                p.Detail(Trim, new DVec3(0.235 + c * 0.05, 1.12 + r * 0.08, front + 0.01), new DVec3(0.27 + c * 0.05, 1.16 + r * 0.08, front + 0.02));
            }
        }
        p.Detail(Dark, new DVec3(0.28, 0.98, front + 0.01), new DVec3(0.33, 1.06, front + 0.016));
        // Lit header with a stripe.
        p.Detail(Trim, new DVec3(-0.41, 1.76, front), new DVec3(0.41, 1.82, front + 0.008), 0, 170);
        // Delivery bay and its flap.
        p.Detail(Dark, new DVec3(-0.36, 0.16, front), new DVec3(0.12, 0.4, front + 0.004), 0, 70);
        var flap = new MeshBuilder().Paint(Metal, 110);
        Shapes.BoxFromTo(flap, new DVec3(-0.34, 0.3, front + 0.004), new DVec3(0.1, 0.38, front + 0.014));
        m.Append(flap);
        var can = new MeshBuilder();
        can.Paint(Roof, 150);
        Shapes.Cylinder(can, new DVec3(0, 0.008, 0), new DVec3(0, 0.112, 0), 0.033, 0.033, 10);
        can.Paint(Metal, 160);
        Shapes.Cylinder(can, new DVec3(0, 0, 0), new DVec3(0, 0.008, 0), 0.029, 0.033, 10);
        Shapes.Cylinder(can, new DVec3(0, 0.112, 0), new DVec3(0, 0.122, 0), 0.033, 0.028, 10);
        return p.Build("vending_machine", "street",
            PropPalette.Of(paint: "#b3262a", dark: "#1d2024", metal: "#8e949a", trim: "#f1ece0", roof: "#c92a2a", foliage: "#4fae5a", stone: "#e0b13a", wood: "#3d6fb6"),
            PropPalette.Of(paint: "#24508f", dark: "#1a1d22", metal: "#9aa0a6", trim: "#eef3f7", roof: "#d8392f", foliage: "#5fbf6a", stone: "#f0c24a", wood: "#7a4bb0")) with
        {
            Material = "Metal",
            Footprint = 0.7,
            Boards = [GlassFurniture.Board(can), GlassFurniture.Board(flap)],
            Receiver = new PropReceiverDef("dispenser", null) { Contents = "goods" },
        };
    }

    /// <summary>
    /// A free-standing cash machine: a stone-grey housing with a coloured fascia, a hooded screen, a keypad,
    /// the card slot and the note slot. Boards: one note (what it pays out), and the note slot's lip (where the
    /// notes come out).
    /// </summary>
    private static PropDef CashMachine()
    {
        const double w = 0.72, h = 1.78, d = 0.5, front = d / 2;
        var p = new PropBuilder();
        var m = p.Mesh;
        p.Solid(Stone, new DVec3(-w / 2, 0, -d / 2), new DVec3(w / 2, 0.95, front), 0.01);
        p.Solid(Stone, new DVec3(-w / 2, 0.95, -d / 2), new DVec3(w / 2, h, front - 0.16), 0.01);
        // The sloped counter face in front of the upper housing, with the keypad.
        m.Paint(Stone, 120);
        m.Quad(new DVec3(-w / 2, 0.95, front), new DVec3(w / 2, 0.95, front), new DVec3(w / 2, 1.02, front - 0.16),
            new DVec3(-w / 2, 1.02, front - 0.16), new DVec3(0, 1, 0.4));
        m.Tri(new DVec3(-w / 2, 0.95, front), new DVec3(-w / 2, 1.02, front - 0.16), new DVec3(-w / 2, 0.95, front - 0.16), -DVec3.UnitX);
        m.Tri(new DVec3(w / 2, 0.95, front), new DVec3(w / 2, 1.02, front - 0.16), new DVec3(w / 2, 0.95, front - 0.16), DVec3.UnitX);
        double keys = front - 0.12;
        p.Detail(Dark, new DVec3(-0.12, 0.985, keys - 0.02), new DVec3(0.12, 1.0, keys + 0.08), 0, 100);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                p.Detail(Metal, new DVec3(-0.09 + c * 0.06, 0.998, keys + 0.05 - r * 0.022), new DVec3(-0.05 + c * 0.06, 1.006, keys + 0.066 - r * 0.022), 0, 150);
            }
        }
        // Fascia in the bank's colour with its sign, the screen under a hood, the card slot.
        double face = front - 0.16;
        p.Detail(Paint, new DVec3(-w / 2, 1.5, face), new DVec3(w / 2, h, face + 0.02), 0.006);
        p.Detail(Trim, new DVec3(-0.2, 1.6, face + 0.02), new DVec3(0.2, 1.68, face + 0.026), 0, 170);
        p.Detail(Dark, new DVec3(-0.2, 1.12, face), new DVec3(0.2, 1.42, face + 0.01), 0, 80);
        p.Detail(Foliage, new DVec3(-0.17, 1.15, face + 0.01), new DVec3(0.17, 1.39, face + 0.014), 0, 150);
        p.Detail(Stone, new DVec3(-0.24, 1.42, face), new DVec3(0.24, 1.46, face + 0.09), 0.004, 110);
        p.Detail(Dark, new DVec3(0.22, 1.2, face), new DVec3(0.3, 1.24, face + 0.02));
        // Note slot low on the front.
        p.Detail(Dark, new DVec3(-0.14, 0.78, front), new DVec3(0.14, 0.83, front + 0.006), 0, 70);
        var lip = new MeshBuilder().Paint(Metal, 150);
        Shapes.BoxFromTo(lip, new DVec3(-0.15, 0.765, front), new DVec3(0.15, 0.78, front + 0.03));
        m.Append(lip);
        var note = new MeshBuilder().Paint(Foliage, 150);
        Shapes.BoxFromTo(note, new DVec3(-0.075, 0, -0.035), new DVec3(0.075, 0.0015, 0.035));
        return p.Build("cash_machine", "street",
            PropPalette.Of(stone: "#8d9096", paint: "#1f6e5a", dark: "#17191c", metal: "#b8bdc2", trim: "#f2efe6", foliage: "#6fb8a4"),
            PropPalette.Of(stone: "#7c7f85", paint: "#a3252f", dark: "#17191c", metal: "#c0c4c8", trim: "#f6f1e4", foliage: "#7ac0d8")) with
        {
            Material = "Metal",
            Footprint = 0.55,
            Boards = [GlassFurniture.Board(note), GlassFurniture.Board(lip)],
            Receiver = new PropReceiverDef("dispenser", null) { Contents = "cash" },
        };
    }
}
