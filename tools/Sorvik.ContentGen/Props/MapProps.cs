using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Props that do something of their own in a battle: an upright piano that plays when it is shot, gas bottles
/// that leak burning gas, a walk-through metal detector, the desert outpost's store with sensor sliding doors, and
/// a steel cellar hatch that swings open when the battle starts.
/// </summary>
internal static class MapProps
{
    public const string Piano = "piano_upright", GasBottle = "gas_bottle", Detector = "metal_detector", Store = "outpost_store",
        Hatch = "cellar_hatch";

    public static IEnumerable<PropDef> All()
    {
        yield return UprightPiano();
        yield return Bottle();
        yield return MetalDetector();
        yield return OutpostStore();
        yield return CellarHatch();
    }

    // ---- piano_upright: a dark upright with its lid, fallboard open over the keys, music desk, toe blocks and pedals.

    /// <summary>Outer size of the piano's case (width, height, depth), metres.</summary>
    public const double PianoWidth = 1.46, PianoHeight = 1.24, PianoDepth = 0.6;

    private static PropDef UprightPiano()
    {
        const double hw = PianoWidth / 2, back = -PianoDepth / 2, caseFront = 0.02, keyY = 0.72, keyFront = back + PianoDepth + 0.0;
        var p = new PropBuilder();
        var m = p.Mesh;
        // The case: sides, back, top and the upper front panel over the action.
        p.Solid(Wood, new DVec3(-hw, 0, back), new DVec3(-hw + 0.04, PianoHeight, keyFront), 0.008);
        p.Solid(Wood, new DVec3(hw - 0.04, 0, back), new DVec3(hw, PianoHeight, keyFront), 0.008);
        p.Solid(Wood, new DVec3(-hw + 0.04, 0.06, back), new DVec3(hw - 0.04, PianoHeight - 0.02, caseFront), 0.004, 118);
        p.Detail(Wood, new DVec3(-hw - 0.012, PianoHeight - 0.02, back - 0.015), new DVec3(hw + 0.012, PianoHeight + 0.02, caseFront + 0.03), 0.008, 136);
        // The lower front board under the keys with two raised panels, and the kick rail.
        p.Detail(Wood, new DVec3(-hw + 0.04, 0.06, caseFront), new DVec3(hw - 0.04, keyY - 0.06, caseFront + 0.015), 0, 124);
        foreach (double x in new[] { -0.34, 0.34 })
        {
            m.Paint(Wood, 140);
            Shapes.BoxFromTo(m, new DVec3(x - 0.28, 0.16, caseFront + 0.015), new DVec3(x + 0.28, keyY - 0.16, caseFront + 0.03), 0.008);
        }
        p.Detail(WoodDark, new DVec3(-hw, 0, back), new DVec3(hw, 0.06, caseFront + 0.03), 0.004);
        // Upper front panel with a carved frame and the music desk.
        foreach (double x in new[] { -0.36, 0.36 })
        {
            m.Paint(Wood, 142);
            Shapes.BoxFromTo(m, new DVec3(x - 0.3, 0.98, caseFront), new DVec3(x + 0.3, PianoHeight - 0.08, caseFront + 0.015), 0.008);
        }
        p.Detail(WoodDark, new DVec3(-0.42, 0.93, caseFront + 0.01), new DVec3(0.42, 0.96, caseFront + 0.1), 0.004);
        // The key bed: cheek blocks at each end, white keys with their gaps, black keys raised over them.
        p.Solid(Wood, new DVec3(-hw, keyY - 0.06, caseFront), new DVec3(hw, keyY, keyFront + 0.05), 0.006, 120);
        foreach (double s in new[] { -1.0, 1.0 })
        {
            m.Paint(Wood, 132);
            Shapes.BoxFromTo(m, new DVec3(s > 0 ? hw - 0.07 : -hw, keyY, caseFront), new DVec3(s > 0 ? hw : -hw + 0.07, keyY + 0.07, keyFront + 0.05), 0.008);
        }
        const int whites = 52;
        double keysFrom = -hw + 0.075, keysTo = hw - 0.075, kw = (keysTo - keysFrom) / whites;
        double keyBack = caseFront + 0.02, keyTip = keyFront + 0.045;
        for (int k = 0; k < whites; k++)
        {
            double x0 = keysFrom + k * kw;
            m.Paint(Trim, (byte)(150 + (k * 7 % 5)));
            Shapes.BoxFromTo(m, new DVec3(x0 + 0.0012, keyY, keyBack), new DVec3(x0 + kw - 0.0012, keyY + 0.022, keyTip));
        }
        // Black keys by the octave's pattern (after white keys 1, 2, 4, 5, 6 counted from A).
        for (int k = 0; k < whites - 1; k++)
        {
            int inOctave = (k + 5) % 7; // the keyboard starts on A
            if (inOctave is 2 or 6)
            {
                continue;
            }
            double x = keysFrom + (k + 1) * kw;
            m.Paint(Dark, 110);
            Shapes.BoxFromTo(m, new DVec3(x - kw * 0.3, keyY + 0.022, keyBack), new DVec3(x + kw * 0.3, keyY + 0.037, keyTip - 0.055), 0.002);
        }
        // The fallboard folded back over the action, its rail behind the keys.
        p.Detail(Wood, new DVec3(-hw + 0.07, keyY + 0.02, caseFront - 0.002), new DVec3(hw - 0.07, keyY + 0.16, caseFront + 0.02), 0.006, 134);
        // Legs under the key bed on toe blocks, and the pedals in the kick rail.
        foreach (double s in new[] { -1.0, 1.0 })
        {
            double x = s * (hw - 0.04);
            m.Paint(Wood, 126);
            Shapes.Cylinder(m, new DVec3(x, 0.06, keyFront - 0.02), new DVec3(x, keyY - 0.06, keyFront - 0.02), 0.028, 0.034, 10);
            p.Detail(WoodDark, new DVec3(x - 0.04, 0, caseFront), new DVec3(x + 0.04, 0.06, keyFront + 0.03), 0.006);
        }
        foreach (double x in new[] { -0.07, 0.0, 0.07 })
        {
            m.Paint(Metal, 170);
            Shapes.BoxFromTo(m, new DVec3(x - 0.018, 0.055, caseFront + 0.02), new DVec3(x + 0.018, 0.07, caseFront + 0.13), 0.003);
        }
        // Candle brackets either side of the desk.
        foreach (double s in new[] { -1.0, 1.0 })
        {
            m.Paint(Metal, 180);
            Shapes.Cylinder(m, new DVec3(s * 0.62, 1.02, caseFront), new DVec3(s * 0.62, 1.02, caseFront + 0.08), 0.012, 0.008, 6);
            Shapes.Cylinder(m, new DVec3(s * 0.62, 1.02, caseFront + 0.08), new DVec3(s * 0.62, 1.06, caseFront + 0.08), 0.02, 0.016, 8);
        }
        p.Blocker(new DVec3(-hw, keyY, caseFront), new DVec3(hw, keyY + 0.07, keyFront + 0.05));
        p.Blocker(new DVec3(-hw, 0, caseFront), new DVec3(hw, keyY - 0.06, keyFront));
        return p.Build(Piano, "furniture",
            PropPalette.Of(wood: "#3b2519", woodDark: "#24150e", metal: "#b89550", trim: "#ece4d2", dark: "#141212"),
            PropPalette.Of(wood: "#5a3522", woodDark: "#2f1c12", metal: "#b89550", trim: "#efe6d0", dark: "#141212")) with
        {
            Material = "Wood",
            Footprint = 0.9,
            Receiver = new PropReceiverDef("piano", null)
            {
                Settings = new Dictionary<string, object>
                {
                    ["ragTimePiano_health"] = 60.0,
                    ["fullMusic"] = "ragtime_piano",
                    ["smoothingSpeed"] = 10.0,
                },
            },
        };
    }

    // ---- gas_bottle: a tall steel cylinder, domed shoulder, collar guarding the valve, a foot ring.

    /// <summary>Height and radius of the gas bottle's body.</summary>
    public const double BottleHeight = 1.02, BottleRadius = 0.16;

    private static PropDef Bottle()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        const double foot = 0.06, shoulder = 0.84;
        m.Paint(Dark, 120);
        Shapes.Cylinder(m, new DVec3(0, 0, 0), new DVec3(0, foot, 0), BottleRadius - 0.01, BottleRadius - 0.005, 16);
        m.Paint(Paint, 128);
        var rings = new List<DVec3[]> { Shapes.RingY(foot, BottleRadius - 0.005, BottleRadius - 0.005, 18) };
        rings.Add(Shapes.RingY(foot + 0.02, BottleRadius, BottleRadius, 18));
        rings.Add(Shapes.RingY(shoulder, BottleRadius, BottleRadius, 18));
        for (int k = 1; k <= 4; k++)
        {
            double a = k / 4.0 * 0.5 * Math.PI;
            double r = BottleRadius * (0.25 + 0.75 * DetMath.Cos(a));
            rings.Add(Shapes.RingY(shoulder + 0.1 * DetMath.Sin(a), r, r, 18));
        }
        Shapes.Loft(m, rings, capStart: true, capEnd: true);
        // A painted band and the stamped label.
        m.Paint(Trim, 140);
        Shapes.Cylinder(m, new DVec3(0, 0.55, 0), new DVec3(0, 0.62, 0), BottleRadius + 0.003, BottleRadius + 0.003, 18);
        // Collar round the valve, with two hand holes, and the brass valve.
        m.Paint(Paint, 110);
        Shapes.Cylinder(m, new DVec3(0, shoulder + 0.09, 0), new DVec3(0, BottleHeight - 0.005, 0), 0.075, 0.08, 14);
        m.Paint(Dark, 100);
        Shapes.BoxFromTo(m, new DVec3(-0.03, BottleHeight - 0.07, 0.074), new DVec3(0.03, BottleHeight - 0.03, 0.084));
        Shapes.BoxFromTo(m, new DVec3(-0.03, BottleHeight - 0.07, -0.084), new DVec3(0.03, BottleHeight - 0.03, -0.074));
        m.Paint(Metal, 190);
        Shapes.Cylinder(m, new DVec3(0, shoulder + 0.09, 0), new DVec3(0, shoulder + 0.16, 0), 0.022, 0.02, 10);
        Shapes.Cylinder(m, new DVec3(0, shoulder + 0.13, 0), new DVec3(0.05, shoulder + 0.13, 0), 0.011, 0.011, 8);
        Shapes.Cylinder(m, new DVec3(0, shoulder + 0.16, 0), new DVec3(0, shoulder + 0.175, 0), 0.03, 0.03, 10);
        p.Blocker(new DVec3(-BottleRadius, 0, -BottleRadius), new DVec3(BottleRadius, BottleHeight, BottleRadius));
        var def = p.Build(GasBottle, "container",
            PropPalette.Of(paint: "#b3261e", metal: "#c9a14a", trim: "#e9e4d8", dark: "#2b2a2a"),
            PropPalette.Of(paint: "#2d5f9a", metal: "#c9a14a", trim: "#e9e4d8", dark: "#2b2a2a"),
            PropPalette.Of(paint: "#d8d4cc", metal: "#c9a14a", trim: "#b3261e", dark: "#2b2a2a"));
        return def with
        {
            Material = "Metal",
            Footprint = 0.3,
            Receiver = new PropReceiverDef("propane", null)
            {
                Settings = new Dictionary<string, object>
                {
                    ["volume_liter"] = TankVolume(def.Colliders),
                    ["fireFX"] = "tank_jet",
                    ["rb"] = true,
                },
            },
        };
    }

    /// <summary>
    /// A tank's gas from its own collider, as the tank's authoring sizes it: 0.9 × the diagonal of the collider's
    /// box (the tank's body then weighs 20 times that, in kilograms).
    /// </summary>
    public static double TankVolume(IReadOnlyList<PropBox> colliders)
    {
        if (colliders.Count != 1 || !colliders[0].Rotation.Equals(DQuat.Identity))
        {
            throw new InvalidOperationException("A gas tank needs exactly one upright collider box to size it by.");
        }
        var s = colliders[0].Size;
        return Math.Round(0.9 * Math.Sqrt(s.X * s.X + s.Y * s.Y + s.Z * s.Z), 4);
    }

    // ---- metal_detector: a walk-through gate of two grey panels under a head box with a red lamp each side.

    /// <summary>Clear width and height of the detector's opening.</summary>
    public const double GateWidth = 0.8, GateHeight = 2.02;

    private static PropDef MetalDetector()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        const double hw = GateWidth / 2, panel = 0.09, depth = 0.55, head = 0.26;
        foreach (double s in new[] { -1.0, 1.0 })
        {
            double x0 = s < 0 ? -hw - panel : hw, x1 = s < 0 ? -hw : hw + panel;
            // The panel, its foot and the sensor strip facing the opening.
            p.Solid(Plaster, new DVec3(x0, 0.04, -depth / 2), new DVec3(x1, GateHeight, depth / 2), 0.02);
            p.Detail(Dark, new DVec3(x0 - 0.03, 0, -depth / 2 - 0.04), new DVec3(x1 + 0.03, 0.05, depth / 2 + 0.04), 0.01);
            double inner = s < 0 ? -hw : hw;
            m.Paint(Trim, 120);
            Shapes.BoxFromTo(m, new DVec3(inner - s * 0.006, 0.3, -depth / 2 + 0.06), new DVec3(inner + s * 0.0, 1.9, depth / 2 - 0.06));
            // The zone lights up the panel's front edge.
            for (int k = 0; k < 6; k++)
            {
                double y = 0.45 + k * 0.26;
                m.Paint(Paint, (byte)(116 + k * 4));
                Shapes.BoxFromTo(m, new DVec3(x0 + 0.02, y, depth / 2), new DVec3(x1 - 0.02, y + 0.12, depth / 2 + 0.008));
            }
        }
        // The head box with its display and the alarm lamps.
        p.Solid(Plaster, new DVec3(-hw - panel - 0.02, GateHeight, -depth / 2 - 0.02), new DVec3(hw + panel + 0.02, GateHeight + head, depth / 2 + 0.02), 0.025);
        p.Detail(Dark, new DVec3(-0.16, GateHeight + 0.07, depth / 2 + 0.02), new DVec3(0.16, GateHeight + 0.19, depth / 2 + 0.03), 0.005);
        m.Paint(Foliage, 150);
        Shapes.BoxFromTo(m, new DVec3(-0.13, GateHeight + 0.1, depth / 2 + 0.03), new DVec3(0.06, GateHeight + 0.16, depth / 2 + 0.034));
        foreach (double s in new[] { -1.0, 1.0 })
        {
            m.Paint(Roof, 160);
            Shapes.Cylinder(m, new DVec3(s * (hw + 0.02), GateHeight + head + 0.02, 0), new DVec3(s * (hw + 0.02), GateHeight + head + 0.1, 0), 0.045, 0.04, 12);
            m.Paint(Roof, 190);
            Shapes.Ellipsoid(m, new DVec3(s * (hw + 0.02), GateHeight + head + 0.1, 0), new DVec3(0.04, 0.035, 0.04), 10, 4);
        }
        return p.Build(Detector, "fixture",
            PropPalette.Of(plaster: "#c8c9c4", dark: "#3a3c3e", trim: "#8d9196", paint: "#5d7f9b", roof: "#c42a1c", foliage: "#6ee07a")) with
        {
            Material = "Plastic",
            Footprint = 0.9,
            Receiver = new PropReceiverDef("detector", null)
            {
                Settings = new Dictionary<string, object>
                {
                    ["opening"] = new[] { 0.0, GateHeight / 2 + 0.02, 0.0, GateWidth - 0.02, GateHeight - 0.04, depth },
                    ["lights"] = new[] { new[] { -(hw + 0.02), GateHeight + head + 0.16, 0.0 }, new[] { hw + 0.02, GateHeight + head + 0.16, 0.0 } },
                    ["pitchAdjust"] = 1.5,
                },
            },
        };
    }

    // ---- outpost_store: a block-built store on a concrete plinth, flat roof, sliding steel doors in its front.

    /// <summary>Half width and half depth of the store, its wall height and the doorway's width and height.</summary>
    public const double StoreHalfWidth = 2.2, StoreHalfDepth = 1.7, StoreWall = 2.7, DoorWidth = 1.8, DoorHeight = 2.15;

    private static PropDef OutpostStore()
    {
        const double hw = StoreHalfWidth, hd = StoreHalfDepth, t = 0.2, floor = 0.25, plinthDown = -0.6;
        var frame = new PropBuilder();
        // The plinth reaches into the sand, so the store stands level on a slope.
        frame.Solid(Stone, new DVec3(-hw - 0.15, plinthDown, -hd - 0.15), new DVec3(hw + 0.15, floor, hd + 0.15), 0.02, 112);
        // Walls of blocks: back, sides, and the front either side of the doorway and over it.
        frame.Solid(Plaster, new DVec3(-hw, floor, -hd), new DVec3(hw, StoreWall, -hd + t), 0.01);
        frame.Solid(Plaster, new DVec3(-hw, floor, -hd + t), new DVec3(-hw + t, StoreWall, hd), 0.01);
        frame.Solid(Plaster, new DVec3(hw - t, floor, -hd + t), new DVec3(hw, StoreWall, hd), 0.01);
        double d0 = -DoorWidth / 2, d1 = DoorWidth / 2;
        frame.Solid(Plaster, new DVec3(-hw + t, floor, hd - t), new DVec3(d0, StoreWall, hd), 0.01);
        frame.Solid(Plaster, new DVec3(d1, floor, hd - t), new DVec3(hw - t, StoreWall, hd), 0.01);
        frame.Solid(Plaster, new DVec3(d0, floor + DoorHeight, hd - t), new DVec3(d1, StoreWall, hd), 0.01);
        // Block courses scored into the walls.
        var fm = frame.Mesh;
        for (double y = floor + 0.2; y < StoreWall - 0.05; y += 0.2)
        {
            fm.Paint(Plaster, 116);
            Shapes.BoxFromTo(fm, new DVec3(-hw - 0.004, y, -hd - 0.004), new DVec3(hw + 0.004, y + 0.012, -hd + 0.01));
            Shapes.BoxFromTo(fm, new DVec3(-hw - 0.004, y, -hd), new DVec3(-hw + 0.01, y + 0.012, hd + 0.004));
            Shapes.BoxFromTo(fm, new DVec3(hw - 0.01, y, -hd), new DVec3(hw + 0.004, y + 0.012, hd + 0.004));
        }
        // The flat roof slab with its drip edge, a vent and a sign board over the door.
        frame.Solid(Stone, new DVec3(-hw - 0.18, StoreWall, -hd - 0.18), new DVec3(hw + 0.18, StoreWall + 0.16, hd + 0.25), 0.02, 132);
        frame.Detail(Metal, new DVec3(1.2, StoreWall + 0.16, -0.9), new DVec3(1.6, StoreWall + 0.5, -0.5), 0.02);
        frame.Detail(Paint, new DVec3(-0.9, floor + DoorHeight + 0.1, hd), new DVec3(0.9, floor + DoorHeight + 0.38, hd + 0.04), 0.01, 140);
        frame.Detail(Trim, new DVec3(-0.75, floor + DoorHeight + 0.18, hd + 0.04), new DVec3(0.75, floor + DoorHeight + 0.3, hd + 0.046));
        // The steel door track over the opening, reaching past it on both sides for the open leaves.
        frame.Detail(Metal, new DVec3(d0 - DoorWidth / 2 - 0.1, floor + DoorHeight, hd), new DVec3(d1 + DoorWidth / 2 + 0.1, floor + DoorHeight + 0.09, hd + 0.09), 0.01, 110);
        frame.Detail(Metal, new DVec3(d0 - DoorWidth / 2 - 0.1, floor - 0.02, hd), new DVec3(d1 + DoorWidth / 2 + 0.1, floor + 0.015, hd + 0.09), 0.005, 100);
        // The dark room seen through the doorway.
        frame.Detail(Dark, new DVec3(-hw + t, floor, -hd + t + 0.001), new DVec3(hw - t, floor + 0.01, hd - t), 0, 90);
        frame.Detail(Dark, new DVec3(-hw + t, floor, -hd + t), new DVec3(hw - t, StoreWall - 0.01, -hd + t + 0.01), 0, 80);
        frame.Detail(Dark, new DVec3(-hw + t, StoreWall - 0.02, -hd + t), new DVec3(hw - t, StoreWall - 0.01, hd - t), 0, 70);
        // Shelves of stock at the back.
        foreach (double y in new[] { 0.7, 1.3, 1.9 })
        {
            frame.Detail(Wood, new DVec3(-hw + t + 0.05, floor + y, -hd + t), new DVec3(hw - t - 0.05, floor + y + 0.03, -hd + t + 0.4), 0.005);
            for (int k = 0; k < 6; k++)
            {
                double x = -hw + t + 0.25 + k * 0.6;
                frame.Detail(k % 2 == 0 ? Paint : Trim, new DVec3(x, floor + y + 0.03, -hd + t + 0.05), new DVec3(x + 0.35, floor + y + 0.33, -hd + t + 0.35), 0.01, (byte)(110 + k * 6));
            }
        }
        frame.Blocker(new DVec3(-hw + t + 0.05, floor, -hd + t), new DVec3(hw - t - 0.05, floor + 2.3, -hd + t + 0.4));
        var leaves = new List<MeshBuilder>();
        foreach (double s in new[] { -1.0, 1.0 })
        {
            var leaf = new MeshBuilder();
            double x0 = s < 0 ? d0 - 0.01 : -0.005, x1 = s < 0 ? 0.005 : d1 + 0.01;
            double z0 = hd + 0.015, z1 = hd + 0.065;
            leaf.Paint(Metal, 132);
            Shapes.BoxFromTo(leaf, new DVec3(x0, floor + 0.01, z0), new DVec3(x1, floor + DoorHeight - 0.01, z1), 0.01);
            // A wired window and a pull bar on each leaf, ribbed panels below.
            leaf.Paint(Dark, 120);
            Shapes.BoxFromTo(leaf, new DVec3(x0 + 0.15, floor + 1.25, z1), new DVec3(x1 - 0.15, floor + 1.85, z1 + 0.006));
            leaf.Paint(Trim, 150);
            for (int k = 0; k < 5; k++)
            {
                double y = floor + 0.2 + k * 0.18;
                Shapes.BoxFromTo(leaf, new DVec3(x0 + 0.08, y, z1), new DVec3(x1 - 0.08, y + 0.05, z1 + 0.01));
            }
            double bar = s < 0 ? x1 - 0.12 : x0 + 0.12;
            leaf.Paint(Metal, 180);
            Shapes.Cylinder(leaf, new DVec3(bar, floor + 0.85, z1 + 0.05), new DVec3(bar, floor + 1.2, z1 + 0.05), 0.014, 0.014, 8);
            leaves.Add(leaf);
        }
        var p = new PropBuilder();
        p.Mesh.Append(frame.Mesh);
        foreach (var leaf in leaves)
        {
            p.Mesh.Append(leaf);
        }
        p.Colliders.AddRange(frame.Colliders);
        return p.Build(Store, "building",
            PropPalette.Of(plaster: "#cdbb9c", stone: "#a8a090", metal: "#6f7a6a", paint: "#8c3a28", trim: "#d9d2c0", dark: "#1d1b19", wood: "#8a6a46"),
            PropPalette.Of(plaster: "#bfb29a", stone: "#9a958a", metal: "#54606b", paint: "#2f5a3a", trim: "#e2dccb", dark: "#1d1b19", wood: "#8a6a46")) with
        {
            Material = "Stone",
            Footprint = 3.4,
            BaseRadius = 1.6,
            Boards = [GlassFurniture.Board(frame.Mesh), GlassFurniture.Board(leaves[0]), GlassFurniture.Board(leaves[1])],
            Receiver = new PropReceiverDef("autodoor", null)
            {
                Settings = new Dictionary<string, object>
                {
                    ["doors"] = new[] { 1, 2 },
                    ["offsets"] = new[] { new[] { -(DoorWidth / 2 + 0.02), 0.0, 0.0 }, new[] { DoorWidth / 2 + 0.02, 0.0, 0.0 } },
                    ["openDuration"] = 10.0,
                    ["transitionDuration"] = 1.0,
                },
            },
        };
    }

    // ---- cellar_hatch: a steel hatch on a raised concrete curb over the cellar steps, hinged along its back edge.

    /// <summary>Outer size of the hatch's curb (width, height, depth) and the hatch's thickness.</summary>
    public const double CurbWidth = 1.5, CurbHeight = 0.42, CurbDepth = 1.25, LidThickness = 0.04;

    private static PropDef CellarHatch()
    {
        const double hw = CurbWidth / 2, hd = CurbDepth / 2, wall = 0.14;
        var curb = new PropBuilder();
        // The curb: four walls round the opening, reaching a little into the ground.
        curb.Solid(Stone, new DVec3(-hw, -0.15, -hd), new DVec3(hw, CurbHeight, -hd + wall), 0.015);
        curb.Solid(Stone, new DVec3(-hw, -0.15, hd - wall), new DVec3(hw, CurbHeight, hd), 0.015);
        curb.Solid(Stone, new DVec3(-hw, -0.15, -hd + wall), new DVec3(-hw + wall, CurbHeight, hd - wall), 0.015);
        curb.Solid(Stone, new DVec3(hw - wall, -0.15, -hd + wall), new DVec3(hw, CurbHeight, hd - wall), 0.015);
        // The dark well inside: a sooty lining over the curb's inner faces and the first of the steps going down.
        var cm = curb.Mesh;
        double i0x = -hw + wall, i1x = hw - wall, i0z = -hd + wall, i1z = hd - wall, top = CurbHeight - 0.015;
        cm.Paint(Dark, 60);
        Shapes.BoxFromTo(cm, new DVec3(i0x, 0.02, i0z), new DVec3(i1x, 0.03, i1z));
        Shapes.BoxFromTo(cm, new DVec3(i0x, 0.02, i0z), new DVec3(i1x, top, i0z + 0.004));
        Shapes.BoxFromTo(cm, new DVec3(i0x, 0.02, i1z - 0.004), new DVec3(i1x, top, i1z));
        Shapes.BoxFromTo(cm, new DVec3(i0x, 0.02, i0z), new DVec3(i0x + 0.004, top, i1z));
        Shapes.BoxFromTo(cm, new DVec3(i1x - 0.004, 0.02, i0z), new DVec3(i1x, top, i1z));
        cm.Paint(Stone, 70);
        Shapes.BoxFromTo(cm, new DVec3(i0x + 0.004, 0.03, i1z - 0.3), new DVec3(i1x - 0.004, 0.1, i1z - 0.004));
        curb.Blocker(new DVec3(-hw + wall, 0, -hd + wall), new DVec3(hw - wall, 0.05, hd - wall));
        // The hinge knuckles on the back curb.
        foreach (double x in new[] { -0.45, 0.45 })
        {
            cm.Paint(Metal, 100);
            Shapes.Cylinder(cm, new DVec3(x - 0.08, CurbHeight + 0.02, -hd + 0.05), new DVec3(x + 0.08, CurbHeight + 0.02, -hd + 0.05), 0.025, 0.025, 8);
        }
        // The lid: chequer plate with a folded rim, a handle and two long hinge straps.
        var lid = new MeshBuilder();
        double y0 = CurbHeight, y1 = CurbHeight + LidThickness;
        lid.Paint(Metal, 128);
        Shapes.BoxFromTo(lid, new DVec3(-hw + 0.01, y0, -hd + 0.01), new DVec3(hw - 0.01, y1, hd + 0.02), 0.008);
        for (int i = 0; i < 7; i++)
        {
            for (int j = 0; j < 6; j++)
            {
                double x = -hw + 0.14 + i * 0.2, z = -hd + 0.13 + j * 0.19;
                lid.Paint(Metal, (byte)(140 + (i + j) % 2 * 10));
                using (lid.Place(new DVec3(x, y1, z), DQuat.AxisAngle(DVec3.UnitY, (i + j) % 2 == 0 ? 35 : -35)))
                {
                    Shapes.Box(lid, new DVec3(0, 0.003, 0), new DVec3(0.09, 0.006, 0.02));
                }
            }
        }
        foreach (double x in new[] { -0.45, 0.45 })
        {
            lid.Paint(Dark, 110);
            Shapes.BoxFromTo(lid, new DVec3(x - 0.04, y1, -hd + 0.02), new DVec3(x + 0.04, y1 + 0.012, hd - 0.35));
        }
        lid.Paint(Dark, 100);
        Shapes.Cylinder(lid, new DVec3(-0.12, y1 + 0.04, hd - 0.12), new DVec3(0.12, y1 + 0.04, hd - 0.12), 0.012, 0.012, 8);
        foreach (double x in new[] { -0.12, 0.12 })
        {
            Shapes.Cylinder(lid, new DVec3(x, y1, hd - 0.12), new DVec3(x, y1 + 0.04, hd - 0.12), 0.01, 0.01, 6);
        }
        var p = new PropBuilder();
        p.Mesh.Append(curb.Mesh);
        p.Mesh.Append(lid);
        p.Colliders.AddRange(curb.Colliders);
        var hinge = new[] { 0.0, CurbHeight + 0.02, -hd + 0.05 };
        return p.Build(Hatch, "fixture",
            PropPalette.Of(stone: "#9c968a", metal: "#6c7177", dark: "#1c1b1a")) with
        {
            Material = "Metal",
            Footprint = 1.0,
            Boards = [GlassFurniture.Board(curb.Mesh), GlassFurniture.Board(lid)],
            Receiver = new PropReceiverDef("craftdoor", null)
            {
                Settings = new Dictionary<string, object>
                {
                    ["door"] = new Dictionary<string, object> { ["board"] = 1, ["hinge"] = hinge },
                    // Swung up and back past upright, resting against its stay.
                    ["openPos"] = new[] { -112.0, 0.0, 0.0 },
                    ["openSpeed"] = 0.9,
                },
            },
        };
    }
}
