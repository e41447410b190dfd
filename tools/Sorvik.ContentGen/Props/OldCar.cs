using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// An old saloon of the thirties parked at the farm, built panel by panel: a body with a round-backed tub, a
/// crowned roof on slim pillars, an upright radiator, sweeping wings over spoked wheels joined by running boards; two
/// front-hinged doors, a two-leaf bonnet hinged along its spine, round headlamps on stalks, chrome bumpers, a spare
/// wheel on the back and glass in every window. Each panel is a loose board of its own that the older car's
/// receiver turns into an object, so doors and bonnet leaves swing, lamps and bumpers break and wheels pop.
/// </summary>
internal static class OldCar
{
    public const string Name = "car_old";

    /// <summary>Wheel hubs: track half-width, hub height (the tyre's radius), front and rear axle.</summary>
    private const double TrackX = 0.8, HubY = 0.365, FrontZ = 1.2, RearZ = -1.4;

    /// <summary>Half-width of the tub and of the body's side skin.</summary>
    private const double TubX = 0.66, SkinX = 0.745;

    /// <summary>The waist line, the door's front (hinge) and rear edges.</summary>
    private const double Waist = 1.05, DoorFront = 0.15, DoorRear = -0.9;

    private sealed class Panels
    {
        public readonly List<PropBoardDef> Boards = new();
        public readonly List<Dictionary<string, object>> Layout = new();
        public readonly MeshBuilder Whole = new();

        // A panel drawn by build in prop coordinates, stored around center.
        public void Add(string name, DVec3 center, Action<MeshBuilder> build, string? parent = "Body", string surface = "Metal",
            DVec3? axis = null, bool solid = true)
        {
            var m = new MeshBuilder();
            using (m.Place(-center))
            {
                build(m);
            }
            using (Whole.Place(center))
            {
                Whole.Append(m);
            }
            var entry = new Dictionary<string, object> { ["name"] = name, ["board"] = Boards.Count };
            if (parent is not null)
            {
                entry["parent"] = parent;
            }
            entry["surface"] = surface;
            if (axis is { } a)
            {
                entry["axis"] = new[] { a.X, a.Y, a.Z };
            }
            if (!solid)
            {
                entry["solid"] = false;
            }
            Layout.Add(entry);
            Boards.Add(new PropBoardDef(center, m));
        }

        // The world size of a solid panel's box: its mesh bounds (at least 1 cm on each side), the car unturned.
        public DVec3 SizeOf(string name)
        {
            int board = (int)Layout.First(e => (string)e["name"] == name)["board"];
            var m = Boards[board].Mesh;
            double x0 = double.MaxValue, y0 = double.MaxValue, z0 = double.MaxValue, x1 = double.MinValue, y1 = double.MinValue, z1 = double.MinValue;
            foreach (var v in m.Vertices)
            {
                x0 = Math.Min(x0, v.Position.X); y0 = Math.Min(y0, v.Position.Y); z0 = Math.Min(z0, v.Position.Z);
                x1 = Math.Max(x1, v.Position.X); y1 = Math.Max(y1, v.Position.Y); z1 = Math.Max(z1, v.Position.Z);
            }
            return new DVec3(Math.Max(x1 - x0, 0.01), Math.Max(y1 - y0, 0.01), Math.Max(z1 - z0, 0.01));
        }
    }

    public static PropDef Prop()
    {
        var p = new Panels();
        p.Add("Body", DVec3.Zero, Body, parent: null, solid: false);
        foreach (int side in (int[])[-1, 1])
        {
            string s = side < 0 ? "left" : "right";
            var hinge = new DVec3(side * 0.725, 0.75, DoorFront);
            p.Add("Door " + s, hinge, m => Door(m, side));
            p.Add("Door frame " + s, hinge, m => DoorFrame(m, side), parent: "Door " + s, solid: false);
            p.Add("Window " + s, hinge, m => Pane(m, new DVec3(side * 0.725, 1.3, (DoorRear + DoorFront) * 0.5 + 0.01),
                DVec3.UnitX, 0.93 / 2, 0.2), parent: "Door " + s, surface: "Glass");
        }
        foreach (int side in (int[])[-1, 1])
        {
            p.Add(side < 0 ? "Bonnet left" : "Bonnet right", new DVec3(0, 1.1, 0.95), m => BonnetLeaf(m, side), axis: DVec3.UnitZ);
        }
        p.Add("Windscreen", new DVec3(0, 1.34, 0.3), m => Pane(m, new DVec3(0, 1.34, 0.3), DVec3.UnitZ, 0.57, 0.22), surface: "Glass");
        foreach (int side in (int[])[-1, 1])
        {
            var at = new DVec3(side * 0.705, 1.33, -1.25);
            p.Add(side < 0 ? "Quarter window left" : "Quarter window right", at, m => Pane(m, at, DVec3.UnitX, 0.24, 0.18), surface: "Glass");
        }
        p.Add("Rear window", new DVec3(0, 1.36, -1.755), m => Pane(m, new DVec3(0, 1.36, -1.755), DVec3.UnitZ, 0.3, 0.1), surface: "Glass");
        foreach (int side in (int[])[-1, 1])
        {
            p.Add(side < 0 ? "Headlamp left" : "Headlamp right", new DVec3(side * 0.52, 0.98, 1.53), m => Headlamp(m, side));
        }
        p.Add("Front bumper", new DVec3(0, 0.34, 1.8), m => Bumper(m, 1.8, 1));
        p.Add("Rear bumper", new DVec3(0, 0.34, -2.12), m => Bumper(m, -2.12, -1));
        p.Add("Spare wheel", new DVec3(0, 0.78, -2.13), m =>
        {
            using (m.Place(new DVec3(0, 0.78, -2.13), DQuat.AxisAngle(DVec3.UnitY, 90)))
            {
                Wheel(m, 1);
            }
        });
        foreach (var (corner, x, z) in new[] { ("FL", -TrackX, FrontZ), ("FR", TrackX, FrontZ), ("BL", -TrackX, RearZ), ("BR", TrackX, RearZ) })
        {
            var hub = new DVec3(x, HubY, z);
            // The wheels hang from the car itself, so the body can settle over them; tyres report the plastic
            // kind, the nearest to rubber there is.
            p.Add("OldCar_Wheel_" + corner, hub, m =>
            {
                using (m.Place(hub))
                {
                    Wheel(m, Math.Sign(x));
                }
            }, parent: null, surface: "Plastic");
        }

        var breakables = new List<Dictionary<string, object>>();
        // As the glass-grabbing command rates them: every glass panel, by its size.
        foreach (var e in p.Layout.Where(e => (string)e["surface"] == "Glass"))
        {
            string name = (string)e["name"];
            breakables.Add(new() { ["part"] = name, ["health"] = Round(Sorvik.Scenery.Vehicles.CarDamagePhysics.GlassHealth(ToVector(p.SizeOf(name)))) });
        }
        // And the metal fittings as the health command rates them: lamps are shot out, bumpers and the spare fall off.
        foreach (var (part, off, sound) in new[]
                 {
                     ("Headlamp left", false, "metalImpact"), ("Headlamp right", false, "metalImpact"), ("Front bumper", true, "metalImpact"),
                     ("Rear bumper", true, "metalImpact"), ("Spare wheel", true, "metalImpact"),
                 })
        {
            float health = Sorvik.Scenery.Vehicles.CarDamagePhysics.BreakableHealth(ToVector(p.SizeOf(part)),
                Sorvik.Core.ObjMaterial.GetMultiplier(Sorvik.Core.MaterialBase.MaterialName.Metal));
            breakables.Add(new() { ["part"] = part, ["health"] = Round(health), ["break_sfx"] = sound, ["breaksOff"] = off });
        }
        var hinges = new List<Dictionary<string, object>>
        {
            // Doors open outwards about their front edge; pushed from outside they shut.
            Hinge("Door left", 0, 70, 25, "Right", invert: false),
            Hinge("Door right", -70, 0, 25, "Right", invert: true),
            // Bonnet leaves lift about the spine; a hit from above presses them down.
            Hinge("Bonnet left", -110, 0, 30, "Forward", invert: false),
            Hinge("Bonnet right", 0, 110, 30, "Forward", invert: false),
        };
        var settings = new Dictionary<string, object>
        {
            ["panels"] = p.Layout,
            ["mainBody"] = "Body",
            ["wheelFL"] = "OldCar_Wheel_FL",
            ["wheelFR"] = "OldCar_Wheel_FR",
            ["wheelBL"] = "OldCar_Wheel_BL",
            ["wheelBR"] = "OldCar_Wheel_BR",
            ["maxYChange"] = -0.12,
            ["lerpSpeed"] = 5.0,
            ["breakables"] = breakables,
            ["carHinges"] = hinges,
        };
        var colliders = new List<PropBox>();
        void Block(DVec3 min, DVec3 max) => colliders.Add(new PropBox((min + max) * 0.5, new DVec3(Math.Abs(max.X - min.X), Math.Abs(max.Y - min.Y), Math.Abs(max.Z - min.Z))));
        // The body's solid core, kept inside the doors, glass, bonnet and fittings so those are what a shot meets.
        Block(new DVec3(-TubX, 0.42, -2.02), new DVec3(TubX, Waist, DoorFront + 0.2));
        Block(new DVec3(-0.64, Waist, -1.68), new DVec3(0.64, 1.76, 0.25));
        Block(new DVec3(-0.38, 0.45, 0.36), new DVec3(0.38, 1.02, 1.54));
        Block(new DVec3(-0.27, 0.45, 1.54), new DVec3(0.27, 1.12, 1.7));
        foreach (int side in (int[])[-1, 1])
        {
            Block(new DVec3(side * 0.68, 0.3, -0.96), new DVec3(side * 0.92, 0.4, 0.76));
        }
        return new PropDef(Name, "vehicle", p.Whole, colliders,
        [
            PropPalette.Of(paint: "#24343f", metal: "#3b3d40", dark: "#161514", trim: "#d9dcdc", wood: "#6e4a2c", woodDark: "#3d2a1c", stone: "#2a2724"),
        ])
        {
            Material = "Metal",
            Footprint = 2.6,
            Boards = p.Boards,
            Receiver = new PropReceiverDef("oldcar", null) { Settings = settings },
        };
    }

    private static double Round(float v) => Math.Round(v, 3);

    private static System.Numerics.Vector3 ToVector(DVec3 v) => new((float)v.X, (float)v.Y, (float)v.Z);

    private static Dictionary<string, object> Hinge(string part, double min, double max, double threshold, string axis, bool invert) => new()
    {
        ["part"] = part,
        ["minSwingAngle"] = min,
        ["maxSwingAngle"] = max,
        ["damping"] = 2.0,
        ["stiffness"] = 10.0,
        ["damageThreshold"] = threshold,
        ["invertDamageImpulse"] = invert,
        ["impulseDirection"] = axis,
    };

    // The fixed body: tub, rear quarters with their wheel arches, scuttle, roof on its pillars, window frames,
    // radiator, engine, wings and running boards, lamp stalks and the seats seen through the glass.
    private static void Body(MeshBuilder m)
    {
        // The tub seen from the side, pushed across the car: a rounded tail below the waist.
        m.Paint(Paint);
        P2[] tub = [new(-1.95, 0.45), new(-2.02, 0.6), new(-2.04, 0.78), new(-2.01, 0.94), new(-1.95, Waist), new(0.35, Waist), new(0.35, 0.45)];
        Profiles.Extrude(m, tub, DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -TubX, TubX, 0.03);
        foreach (int side in (int[])[-1, 1])
        {
            // Rear quarter, its arch cut round the rear wheel.
            var quarter = new List<P2> { new(DoorRear - 0.02, 0.45), new(DoorRear - 0.02, Waist), new(-1.95, Waist), new(-1.97, 0.5) };
            for (int i = 0; i <= 10; i++)
            {
                double a = DetMath.Rad(160 - 140 * i / 10.0);
                quarter.Add(new P2(RearZ + 0.43 * DetMath.Cos(a), HubY + 0.43 * DetMath.Sin(a)));
            }
            double w0 = side < 0 ? -SkinX : TubX - 0.01, w1 = side < 0 ? -TubX + 0.01 : SkinX;
            m.Paint(Paint);
            Profiles.Extrude(m, quarter, DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, w0, w1, 0.012);
            // Scuttle side ahead of the door.
            Shapes.BoxFromTo(m, new DVec3(side * TubX, 0.5, DoorFront + 0.01), new DVec3(side * SkinX, Waist, 0.36), 0.01);
            // Belt moulding along the waist.
            m.Paint(Trim);
            Shapes.BoxFromTo(m, new DVec3(side * (SkinX - 0.01), Waist - 0.035, -1.95), new DVec3(side * (SkinX + 0.008), Waist - 0.01, DoorRear - 0.02));
            // Pillars: the windscreen post, the door's rear post and the rear corner.
            m.Paint(Paint);
            Shapes.Cylinder(m, new DVec3(side * 0.66, Waist, 0.31), new DVec3(side * 0.63, 1.64, 0.24), 0.035, 0.03, 6);
            Shapes.BoxFromTo(m, new DVec3(side * 0.64, Waist, DoorRear - 0.06), new DVec3(side * 0.725, 1.65, DoorRear - 0.01));
            Shapes.Cylinder(m, new DVec3(side * 0.69, Waist, -1.9), new DVec3(side * 0.64, 1.62, -1.66), 0.05, 0.04, 6);
            // Quarter window frame.
            Shapes.BoxFromTo(m, new DVec3(side * 0.66, 1.51, -1.52), new DVec3(side * 0.72, 1.56, -0.96));
            Shapes.BoxFromTo(m, new DVec3(side * 0.66, Waist, -1.52), new DVec3(side * 0.72, 1.15, -1.46));
            // Front wing sweeping over the front wheel and down ahead of it, rear wing over the rear wheel.
            m.Paint(Paint, 116);
            Wing(m, side * TrackX, FrontZ, 180, -12, 0.47);
            Wing(m, side * TrackX, RearZ, 0, 196, 0.45);
            // Running board between the wings, rubber-topped.
            m.Paint(Dark);
            Shapes.BoxFromTo(m, new DVec3(side * 0.67, 0.345, -0.97), new DVec3(side * 0.93, 0.385, 0.77), 0.01);
            m.Paint(Trim);
            Shapes.BoxFromTo(m, new DVec3(side * 0.925, 0.35, -0.97), new DVec3(side * 0.94, 0.38, 0.77));
            // Splash apron between bonnet and wing, lamp stalk and tail lamp.
            m.Paint(Dark);
            Shapes.BoxFromTo(m, new DVec3(side * 0.42, 0.58, 0.36), new DVec3(side * 0.68, 0.62, 1.5));
            m.Paint(Trim);
            Shapes.Cylinder(m, new DVec3(side * 0.5, 0.82, 1.44), new DVec3(side * 0.58, 0.62, 1.38), 0.018, 0.022, 6);
            Shapes.Cylinder(m, new DVec3(side * 0.44, 0.92, 1.5), new DVec3(side * 0.3, 0.8, 1.56), 0.014, 0.014, 6);
            m.Paint(Roof);
            Shapes.Cylinder(m, new DVec3(side * TrackX, 0.86, -1.78), new DVec3(side * TrackX, 0.86, -1.86), 0.045, 0.04, 10);
        }
        // Crowned roof with a visor over the windscreen, sloping down at the back.
        m.Paint(Paint, 120);
        var roof = new List<DVec3[]>();
        foreach (var (z, drop, narrow) in new[] { (-1.74, 0.09, 0.06), (-1.66, 0.02, 0.02), (-1.3, 0.0, 0.0), (0.12, 0.0, 0.0), (0.3, 0.03, 0.03) })
        {
            double w = 0.7 - narrow;
            double y = 1.64 - drop;
            roof.Add([new(-w, y, z), new(-w * 0.86, y + 0.07, z), new(-w * 0.45, y + 0.11, z), new(w * 0.45, y + 0.11, z), new(w * 0.86, y + 0.07, z),
                new(w, y, z), new(w - 0.03, y - 0.04, z), new(-w + 0.03, y - 0.04, z)]);
        }
        Shapes.Loft(m, roof);
        // Back panel above the tail round the rear window.
        m.Paint(Paint);
        Shapes.BoxFromTo(m, new DVec3(-0.66, Waist, -1.75), new DVec3(0.66, 1.24, -1.7));
        Shapes.BoxFromTo(m, new DVec3(-0.66, 1.48, -1.75), new DVec3(0.66, 1.6, -1.7));
        Shapes.BoxFromTo(m, new DVec3(-0.66, 1.24, -1.75), new DVec3(-0.32, 1.48, -1.7));
        Shapes.BoxFromTo(m, new DVec3(0.32, 1.24, -1.75), new DVec3(0.66, 1.48, -1.7));
        // Windscreen frame and scuttle with its cowl.
        m.Paint(Trim);
        Shapes.BoxFromTo(m, new DVec3(-0.62, 1.08, 0.28), new DVec3(0.62, 1.12, 0.33));
        Shapes.BoxFromTo(m, new DVec3(-0.62, 1.56, 0.27), new DVec3(0.62, 1.6, 0.32));
        m.Paint(Paint);
        Shapes.BoxFromTo(m, new DVec3(-0.62, 1.0, 0.3), new DVec3(0.62, 1.08, 0.38), 0.02);
        // The radiator: a chrome shell round a slatted grille, a filler cap on top.
        m.Paint(Trim);
        Shapes.BoxFromTo(m, new DVec3(-0.27, 0.5, 1.55), new DVec3(0.27, 1.1, 1.66), 0.03);
        Shapes.Cylinder(m, new DVec3(0, 1.1, 1.6), new DVec3(0, 1.16, 1.6), 0.035, 0.028, 8);
        m.Paint(Dark);
        Shapes.BoxFromTo(m, new DVec3(-0.22, 0.56, 1.66), new DVec3(0.22, 1.04, 1.672));
        m.Paint(Trim, 110);
        for (int i = -5; i <= 5; i++)
        {
            Shapes.BoxFromTo(m, new DVec3(i * 0.038 - 0.006, 0.57, 1.665), new DVec3(i * 0.038 + 0.006, 1.03, 1.68));
        }
        // The engine under the bonnet, the dashboard, steering wheel and two bench seats.
        m.Paint(Metal, 90);
        Shapes.BoxFromTo(m, new DVec3(-0.26, 0.5, 0.45), new DVec3(0.26, 0.88, 1.4), 0.03);
        m.Paint(Dark);
        Shapes.BoxFromTo(m, new DVec3(-0.2, 0.88, 0.55), new DVec3(0.2, 0.96, 1.25), 0.02);
        m.Paint(Wood);
        Shapes.BoxFromTo(m, new DVec3(-0.62, 0.9, 0.14), new DVec3(0.62, 1.08, 0.26), 0.01);
        m.Paint(Dark);
        Shapes.Cylinder(m, new DVec3(-0.34, 1.14, -0.04), new DVec3(-0.34, 1.16, -0.0), 0.19, 0.19, 14);
        Shapes.Cylinder(m, new DVec3(-0.34, 1.15, -0.02), new DVec3(-0.34, 0.92, 0.16), 0.02, 0.02, 6);
        m.Paint(WoodDark);
        foreach (double z in (double[])[-0.55, -1.45])
        {
            Shapes.BoxFromTo(m, new DVec3(-0.6, 0.5, z - 0.22), new DVec3(0.6, 0.78, z + 0.2), 0.04);
            Shapes.BoxFromTo(m, new DVec3(-0.6, 0.78, z - 0.24), new DVec3(0.6, 1.32, z - 0.12), 0.04);
        }
        m.Paint(Dark);
        Shapes.BoxFromTo(m, new DVec3(-0.62, 0.3, -1.9), new DVec3(0.62, 0.46, 1.6));
    }

    // A wing: a crowned strip following an arc round the wheel at (x, hub, z) from angle a0 to a1 (degrees from
    // straight ahead, up positive), its radius r.
    private static void Wing(MeshBuilder m, double x, double z, double a0, double a1, double r)
    {
        var rings = new List<DVec3[]>();
        const int steps = 14;
        for (int i = 0; i <= steps; i++)
        {
            double a = DetMath.Rad(a0 + (a1 - a0) * i / steps);
            var outward = new DVec3(0, DetMath.Sin(a), DetMath.Cos(a));
            // The wing reaches a little further out past the top, like a pressed mudguard.
            double reach = r + 0.02 * Math.Max(0, DetMath.Sin(a));
            var c = new DVec3(x, HubY, z) + outward * reach;
            rings.Add(Shapes.Ring(c, DVec3.UnitX, outward, 0.135, 0.035, 10));
        }
        Shapes.Loft(m, rings);
    }

    // The door's outer panel below the waist, with a chrome handle and the belt moulding.
    private static void Door(MeshBuilder m, int side)
    {
        m.Paint(Paint);
        Shapes.BoxFromTo(m, new DVec3(side * 0.705, 0.45, DoorRear), new DVec3(side * SkinX, Waist, DoorFront), 0.008);
        m.Paint(Trim);
        Shapes.BoxFromTo(m, new DVec3(side * (SkinX - 0.01), Waist - 0.035, DoorRear), new DVec3(side * (SkinX + 0.008), Waist - 0.01, DoorFront));
        Shapes.BoxFromTo(m, new DVec3(side * SkinX, 0.9, DoorRear + 0.08), new DVec3(side * (SkinX + 0.025), 0.92, DoorRear + 0.2));
    }

    // The door's window frame: a top rail and the front and rear posts round the glass.
    private static void DoorFrame(MeshBuilder m, int side)
    {
        m.Paint(Paint);
        Shapes.BoxFromTo(m, new DVec3(side * 0.71, 1.5, DoorRear), new DVec3(side * 0.74, 1.54, DoorFront - 0.02));
        Shapes.BoxFromTo(m, new DVec3(side * 0.71, Waist, DoorRear), new DVec3(side * 0.74, 1.5, DoorRear + 0.04));
        Shapes.BoxFromTo(m, new DVec3(side * 0.71, Waist, DoorFront - 0.06), new DVec3(side * 0.74, 1.5, DoorFront - 0.02));
    }

    // A flat pane of glass: two faces back to back, 8 mm apart, across the plane whose normal is n.
    private static void Pane(MeshBuilder m, DVec3 center, DVec3 n, double halfWidth, double halfHeight)
    {
        m.Paint(Trim);
        var u = Math.Abs(n.X) > 0.5 ? DVec3.UnitZ : DVec3.UnitX;
        var v = DVec3.UnitY;
        for (int face = -1; face <= 1; face += 2)
        {
            var c = center + n * (0.004 * face);
            m.Quad(c - u * halfWidth - v * halfHeight, c + u * halfWidth - v * halfHeight, c + u * halfWidth + v * halfHeight,
                c - u * halfWidth + v * halfHeight, n * face);
        }
    }

    // One bonnet leaf: a curved shell from the spine down the side to the apron, louvred, over the engine.
    private static void BonnetLeaf(MeshBuilder m, int side)
    {
        P2[] outer = [new(0, 1.1), new(0.14, 1.096), new(0.27, 1.072), new(0.36, 1.025), new(0.415, 0.94), new(0.43, 0.8), new(0.43, 0.62)];
        var outline = new List<P2>();
        foreach (var q in outer)
        {
            outline.Add(new P2(side * q.U, q.V));
        }
        for (int i = outer.Length - 1; i >= 0; i--)
        {
            var q = outer[i];
            double inset = 0.018;
            outline.Add(new P2(side * Math.Max(0, q.U - inset), q.V - (i == 0 ? inset : inset * 0.6)));
        }
        m.Paint(Paint, 124);
        Profiles.Extrude(m, outline, DVec3.UnitX, DVec3.UnitY, DVec3.UnitZ, 0.36, 1.54);
        m.Paint(Dark);
        for (int i = 0; i < 6; i++)
        {
            double z = 0.75 + i * 0.1;
            Shapes.BoxFromTo(m, new DVec3(side * 0.43, 0.7, z), new DVec3(side * 0.438, 0.88, z + 0.035));
        }
        m.Paint(Trim);
        Shapes.BoxFromTo(m, new DVec3(side * 0.0, 1.094, 0.36), new DVec3(side * 0.02, 1.108, 1.54));
    }

    // A round headlamp: a painted bowl opening forward to a chrome rim and a pale lens.
    private static void Headlamp(MeshBuilder m, int side)
    {
        var c = new DVec3(side * 0.52, 0.98, 1.53);
        m.Paint(Trim);
        Shapes.Cylinder(m, c + new DVec3(0, 0, -0.09), c + new DVec3(0, 0, 0.05), 0.055, 0.115, 12);
        Shapes.Cylinder(m, c + new DVec3(0, 0, 0.05), c + new DVec3(0, 0, 0.07), 0.12, 0.12, 12);
        m.Paint(Plaster, 160);
        Shapes.Cylinder(m, c + new DVec3(0, 0, 0.07), c + new DVec3(0, 0, 0.078), 0.1, 0.092, 12);
    }

    // A chrome bar with rounded ends on two brackets.
    private static void Bumper(MeshBuilder m, double z, int facing)
    {
        m.Paint(Trim);
        Shapes.Cylinder(m, new DVec3(-0.78, 0.34, z), new DVec3(0.78, 0.34, z), 0.045, 0.045, 10);
        Shapes.Ellipsoid(m, new DVec3(-0.78, 0.34, z), new DVec3(0.05, 0.05, 0.05), 8, 4);
        Shapes.Ellipsoid(m, new DVec3(0.78, 0.34, z), new DVec3(0.05, 0.05, 0.05), 8, 4);
        m.Paint(Metal);
        foreach (double x in (double[])[-0.5, 0.5])
        {
            Shapes.BoxFromTo(m, new DVec3(x - 0.025, 0.31, z - facing * 0.14), new DVec3(x + 0.025, 0.36, z - facing * 0.03));
        }
    }

    // A wire wheel round the origin, its axle along X (outer face towards outward): a fat tyre, a painted rim,
    // two rows of spokes to a chrome hub cap.
    private static void Wheel(MeshBuilder m, int outward)
    {
        m.Paint(Dark);
        Torus(m, HubY - 0.078, 0.078, 0.07, 20, 8);
        m.Paint(Roof, 100);
        Torus(m, 0.23, 0.018, 0.04, 20, 6);
        m.Paint(Trim);
        for (int i = 0; i < 16; i++)
        {
            double a = DetMath.Rad(360.0 * i / 16);
            double lean = (i % 2 == 0 ? 1 : -1) * 0.04;
            var rim = new DVec3(lean * 0.3, 0.225 * DetMath.Sin(a), 0.225 * DetMath.Cos(a));
            var hub = new DVec3(lean, 0.05 * DetMath.Sin(a + 0.3), 0.05 * DetMath.Cos(a + 0.3));
            Shapes.Cylinder(m, hub, rim, 0.006, 0.005, 4);
        }
        Shapes.Cylinder(m, new DVec3(-0.05, 0, 0), new DVec3(0.05, 0, 0), 0.055, 0.055, 10);
        Shapes.Cylinder(m, new DVec3(outward * 0.05, 0, 0), new DVec3(outward * 0.085, 0, 0), 0.05, 0.02, 10);
    }

    // A ring of radius R about the X axis, its tube of radius r across (x half-width w).
    private static void Torus(MeshBuilder m, double radius, double r, double w, int segments, int sides)
    {
        var rings = new List<DVec3[]>();
        for (int i = 0; i <= segments; i++)
        {
            double a = DetMath.Rad(360.0 * i / segments);
            var radial = new DVec3(0, DetMath.Sin(a), DetMath.Cos(a));
            rings.Add(Shapes.Ring(radial * radius, radial, DVec3.UnitX, r, w, sides));
        }
        Shapes.Loft(m, rings, capStart: false, capEnd: false);
    }
}
