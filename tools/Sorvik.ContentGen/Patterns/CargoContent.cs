using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;
using VehicleCargoPatterns = Sorvik.Scenery.Vehicles.VehicleCargoPatterns;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The loads vehicles carry (scenery/cargo.json and scenery/cargo.mesh): the lorry's crates and sacks under two
/// straps and its two loose fuel cans. Item positions are in the load's space (its centre on the deck); each
/// item's mesh is around its own centre. The files are read back through the game's own loader before they are
/// kept, and every vehicle prop is checked against its load and its fuel triangles, so a load the game would refuse
/// or a prop whose fuel lies outside its hull fails the content build, naming the prop.
/// </summary>
internal static class CargoContent
{
    public const string JsonFile = "scenery/cargo.json", MeshFile = "scenery/cargo.mesh";

    /// <summary>One item: its label, part kind, surface, tie (0 loose, −n strap n, n held by strap n), fuel scale.</summary>
    private sealed record ItemDef(string Label, string Kind, string Material, int Tie, double FuelBlastScale, DVec3 Centre, MeshBuilder Mesh);

    private const double Crate = 0.74;

    private static IReadOnlyList<ItemDef> LorryItems()
    {
        var items = new List<ItemDef>();
        // Three crates, two on the deck and one on top, under strap 1 across them.
        var crates = new[] { new DVec3(-0.42, Crate / 2, 0.75), new DVec3(0.4, Crate / 2, 0.75), new DVec3(-0.01, Crate * 1.5, 0.75) };
        for (int i = 0; i < crates.Length; i++)
        {
            items.Add(new ItemDef($"Crate {i + 1}", "Crate", "Wood", 1, 0, crates[i], CrateMesh(i)));
        }
        items.Add(new ItemDef("Strap 1", "Solid", "Fabric", -1, 0, new DVec3(0, 0, 0.75), Band(
        [
            (-0.81, 0.0), (-0.81, Crate), (-0.4, Crate), (-0.4, 2 * Crate), (0.38, 2 * Crate), (0.38, Crate), (0.79, Crate), (0.79, 0.0),
        ])));
        // Three sacks of grain, two lying on the deck and one across them, under strap 2.
        var sacks = new[] { new DVec3(-0.45, 0.16, -0.35), new DVec3(0.35, 0.16, -0.35), new DVec3(-0.05, 0.44, -0.35) };
        for (int i = 0; i < sacks.Length; i++)
        {
            items.Add(new ItemDef($"Sack {i + 1}", "Sack", "Fabric", 2, 0, sacks[i], SackMesh(i)));
        }
        items.Add(new ItemDef("Strap 2", "Solid", "Fabric", -2, 0, new DVec3(0, 0, -0.35), Band(
        [
            (-0.84, 0.0), (-0.84, 0.18), (-0.66, 0.31), (-0.38, 0.47), (-0.24, 0.6), (0.14, 0.6), (0.3, 0.47), (0.56, 0.31),
            (0.74, 0.18), (0.74, 0.0),
        ])));
        // Two jerrycans of petrol standing loose at the tail.
        items.Add(new ItemDef("Fuel can 1", "Solid", "Metal", 0, 0.8, new DVec3(0.78, 0.23, -1.7), CanMesh()));
        items.Add(new ItemDef("Fuel can 2", "Solid", "Metal", 0, 0.8, new DVec3(0.52, 0.23, -1.7), CanMesh()));
        return items;
    }

    /// <summary>The lorry's whole load as one mesh in the load's space: what the lorry draws until the first hit.</summary>
    public static MeshBuilder Intact()
    {
        var m = new MeshBuilder();
        foreach (var item in LorryItems())
        {
            using (m.Place(item.Centre))
            {
                m.Append(item.Mesh);
            }
        }
        return m;
    }

    private static MeshBuilder CrateMesh(int seed)
    {
        var m = new MeshBuilder().Paint(WoodDark, (byte)(118 + 6 * seed));
        double h = Crate / 2;
        Shapes.Box(m, DVec3.Zero, new DVec3(Crate, Crate, Crate), 0.015);
        m.Paint(Wood, (byte)(130 + 5 * seed));
        // Battens round each side face and a stencilled band.
        foreach (double y in new[] { -h + 0.06, h - 0.06 })
        {
            Shapes.Box(m, new DVec3(0, y, 0), new DVec3(Crate + 0.02, 0.08, Crate + 0.02));
        }
        foreach (double x in new[] { -h + 0.05, h - 0.05 })
        {
            foreach (double z in new[] { -h + 0.05, h - 0.05 })
            {
                Shapes.Box(m, new DVec3(x, 0, z), new DVec3(0.1, Crate - 0.04, 0.1));
            }
        }
        m.Paint(Dark, 90);
        Shapes.Box(m, new DVec3(0, 0.02, h + 0.008), new DVec3(0.3, 0.1, 0.005));
        return m;
    }

    private static MeshBuilder SackMesh(int seed)
    {
        var m = new MeshBuilder().Paint(Plaster, (byte)(120 + 8 * seed));
        Shapes.Ellipsoid(m, DVec3.Zero, new DVec3(0.36, 0.15, 0.22), 12, 6);
        m.Paint(WoodDark, 100);
        Shapes.Cylinder(m, new DVec3(0.33, 0, 0), new DVec3(0.42, 0, 0), 0.05, 0.03, 8);
        return m;
    }

    private static MeshBuilder CanMesh()
    {
        var m = new MeshBuilder().Paint(Roof, 150);
        Shapes.Box(m, DVec3.Zero, new DVec3(0.16, 0.44, 0.34), 0.02);
        m.Paint(Roof, 120);
        Shapes.Box(m, new DVec3(0, 0.02, 0), new DVec3(0.17, 0.06, 0.3));
        m.Paint(Dark, 80);
        Shapes.Box(m, new DVec3(0, 0.245, 0.02), new DVec3(0.05, 0.05, 0.2), 0.01);
        m.Paint(Metal, 160);
        Shapes.Cylinder(m, new DVec3(0, 0.22, -0.12), new DVec3(0, 0.27, -0.12), 0.025, 0.025, 8);
        return m;
    }

    // A webbing strap 5 cm wide along the polyline (x, y) in the plane z = 0, with a buckle on its top run.
    private static MeshBuilder Band((double X, double Y)[] path)
    {
        var m = new MeshBuilder().Paint(Dark, 115);
        const double t = 0.012, w = 0.05;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = new DVec3(path[i].X, path[i].Y, 0);
            var b = new DVec3(path[i + 1].X, path[i + 1].Y, 0);
            var run = b - a;
            double length = Math.Sqrt(run.X * run.X + run.Y * run.Y);
            // Each run is a flat band turned about z to lie along its segment, a little longer so the bends close.
            using (m.Place((a + b) * 0.5, DQuat.AxisAngle(DVec3.UnitZ, Math.Atan2(run.Y, run.X) * 180 / Math.PI)))
            {
                Shapes.Box(m, DVec3.Zero, new DVec3(length + 2 * t, 2 * t, w));
            }
        }
        m.Paint(Metal, 170);
        var top = path.MaxBy(p => p.Y);
        Shapes.Box(m, new DVec3(top.X + 0.1, top.Y + 0.01, 0), new DVec3(0.06, 0.02, 0.07));
        return m;
    }

    /// <summary>Adds the two cargo files to <paramref name="files"/> once they and every vehicle prop pass the game's checks.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        var props = PropCatalog.All();
        foreach (var prop in props)
        {
            Vehicles.CheckFuel(prop);
        }
        var lorry = PropCatalog.Get(props, "lorry");
        var patterns = new[] { (Name: Vehicles.LorryLoad, Prop: lorry.Name, Palette: lorry.Palettes[0], Items: LorryItems()) };
        foreach (var prop in props)
        {
            if (prop.Receiver is { Kind: "vehicle", Settings: { } settings } && settings.TryGetValue("cargo", out var cargo))
            {
                string pattern = (string)((Dictionary<string, object>)cargo)["pattern"];
                PatternFileWriter.CheckMadeFor(prop, pattern, patterns.FirstOrDefault(p => p.Name == pattern).Prop, "cargo pattern");
            }
        }
        PatternFileWriter.AddFiles(files, JsonFile, MeshFile, PatternFileWriter.WriteChecked(pack =>
        {
            using var json = new JsonText();
            var w = json.Writer;
            PatternFileWriter.Begin(json, VehicleCargoPatterns.Format, VehicleCargoPatterns.FormatVersion);
            foreach (var p in patterns)
            {
                string? Mesh(MeshBuilder? mesh, string role) => mesh is null ? null : pack.Add($"{p.Name}/{role}", mesh);
                PatternFileWriter.BeginRecord(json, p.Name, p.Prop, p.Palette);
                w.WriteStartArray("items");
                for (int i = 0; i < p.Items.Count; i++)
                {
                    var item = p.Items[i];
                    w.WriteStartObject();
                    w.WriteString("label", item.Label);
                    w.WritePropertyName("part");
                    PatternFileWriter.Part(json, new PatternPartDef(item.Kind, new PatternPieceDef(item.Mesh, item.Centre)), Mesh,
                        $"item{i}", $"item{i}");
                    w.WriteString("material", item.Material);
                    w.WriteNumber("tie", item.Tie);
                    json.Num("fuelBlastScale", item.FuelBlastScale);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return PatternFileWriter.End(json);
        }, (json, mesh) =>
        {
            var library = VehicleCargoPatterns.Read(json, mesh);
            return (library.Refusals, library.Order.Count);
        }, patterns.Length, JsonFile));
    }
}
