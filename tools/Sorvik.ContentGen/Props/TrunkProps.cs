using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The trunk props that are not trees: the garden picket run, the paddock fence, barbed wire and the shop counter,
/// with the jars and the till that stand on the counter and fall when the board under them goes.
/// </summary>
internal static class TrunkProps
{
    /// <summary>Names of the loose things on the counter: their names mark them as loose props a counter lets fall.</summary>
    public const string Jar = "SM_Prop_jar", Till = "SM_Prop_till";

    public static IEnumerable<PropDef> All()
    {
        yield return PicketRun();
        yield return Paddock();
        yield return Wire();
        yield return Counter();
        yield return Loose(Jar, TrunkCounter.Jar(), new DVec3(0.065, 0.2, 0.065), "Metal",
            PropPalette.Of(paint: "#c8d8d0", plaster: "#d86a58", metal: "#a8a49a"), PropPalette.Of(paint: "#d0d8c0", plaster: "#e0b040", metal: "#a8a49a"),
            PropPalette.Of(paint: "#c8d0d8", plaster: "#7aa850", metal: "#8a8478"));
        var till = Loose(Till, TrunkCounter.Till(), new DVec3(0.17, 0.27, 0.16), "Metal", PropPalette.Of(metal: "#5e6266", dark: "#25272a", trim: "#d8d2c0"));
        yield return till with { Receiver = DamageProps.TillReceiver(till) };
    }

    private static PropDef PicketRun()
    {
        var p = new PropBuilder();
        p.Mesh.Append(TrunkBodies.Of(TrunkBodies.PicketRun).Mesh());
        double half = TrunkFences.PicketRunLength / 2;
        p.Blocker(new DVec3(-half, 0, -0.07), new DVec3(half, 0.98, 0.12));
        return p.Build(TrunkBodies.PicketRun, "fence", PropPalette.Of(trim: "#ece8dc"), PropPalette.Of(trim: "#e4dccb")) with
        { Footprint = 0.4, BaseRadius = 0.1, Receiver = TrunkBodies.Receiver(TrunkBodies.PicketRun) };
    }

    private static PropDef Paddock()
    {
        var p = new PropBuilder();
        p.Mesh.Append(TrunkBodies.Of(TrunkBodies.Paddock).Mesh());
        double half = TrunkFences.PaddockLength / 2;
        p.Blocker(new DVec3(-half, 0, -0.15), new DVec3(half, 1.1, 0.14));
        return p.Build(TrunkBodies.Paddock, "fence", PropPalette.Of(wood: "#8c7052", woodDark: "#5f4a36"), PropPalette.Of(wood: "#7d705f", woodDark: "#56504a")) with
        { Footprint = 0.4, BaseRadius = 0.1, Receiver = TrunkBodies.Receiver(TrunkBodies.Paddock) };
    }

    private static PropDef Wire()
    {
        var p = new PropBuilder();
        p.Mesh.Append(TrunkBodies.Of(TrunkBodies.Wire).Mesh());
        double half = TrunkFences.WireLength / 2;
        p.Blocker(new DVec3(-half, 0, -0.06), new DVec3(half, 1.2, 0.08));
        return p.Build(TrunkBodies.Wire, "fence", PropPalette.Of(woodDark: "#5a4838", metal: "#6a6258"), PropPalette.Of(woodDark: "#4e4438", metal: "#7a6a58")) with
        { Material = "Metal", Footprint = 0.4, BaseRadius = 0.1, Receiver = TrunkBodies.Receiver(TrunkBodies.Wire) };
    }

    private static PropDef Counter()
    {
        var p = new PropBuilder();
        p.Mesh.Append(TrunkBodies.Of(TrunkBodies.Counter).Mesh());
        double half = TrunkCounter.Length / 2, d = TrunkCounter.Depth / 2;
        p.Blocker(new DVec3(-half, 0, -d), new DVec3(half, TrunkCounter.Height, d));
        return p.Build(TrunkBodies.Counter, "furniture", PropPalette.Of(wood: "#8a6444", paint: "#5a7060", dark: "#2e2a27"),
            PropPalette.Of(wood: "#9a7650", paint: "#7a4a3a", dark: "#2e2a27")) with
        { Footprint = 1.1, BaseRadius = 0.3, Receiver = TrunkBodies.Receiver(TrunkBodies.Counter) };
    }

    // A small loose thing standing on its foot, colliding with one box of half-size (x, height, z).
    private static PropDef Loose(string name, MeshBuilder mesh, DVec3 half, string material, params string[][] palettes)
    {
        var p = new PropBuilder();
        p.Mesh.Append(mesh);
        p.Blocker(new DVec3(-half.X, 0, -half.Z), new DVec3(half.X, half.Y, half.Z));
        return p.Build(name, "prop", palettes) with { Material = material, Footprint = Math.Max(half.X, half.Z), BaseRadius = 0.05 };
    }
}
