using Sorvik.ContentGen.Props;
using SculptureProps = Sorvik.ContentGen.Props.Sculptures;

namespace Sorvik.ContentGen.Maps;

/// <summary>Statues and carvings that lose their parts: what each map places of them, after its scatter so nothing else moves.</summary>
internal static class Sculptures
{
    /// <summary>The farmyard gate's middle, which the carved bear greets.</summary>
    private const double GateX = 38, GateZ = 0;

    /// <summary>
    /// The carved bear in the farmyard: on the open ground between the crates by the west wall and the path from
    /// the gate to the cottage, facing the gate.
    /// </summary>
    public static void Field(Placer place)
    {
        if (!place.Has(SculptureProps.Bear))
        {
            return;
        }
        const double x = 28.6, z = 5.4;
        place.Put(SculptureProps.Bear, x, z, Placer.Yaw(GateX - x, GateZ - z), 1, 0, sink: 0.02);
    }

    /// <summary>
    /// The statue in the park: out beyond the east bench of the column's ring, looking back across it at the
    /// column, on the first of a few spots that nothing placed before it claims.
    /// </summary>
    public static void Town(Placer place)
    {
        if (!place.Has(SculptureProps.Statue) || place.Placements.FindLast(p => p.Prop == "column") is not { } column)
        {
            return;
        }
        double cx = column.Position.X, cz = column.Position.Z;
        foreach (var (dx, dz) in new[] { (9.0, 0.0), (9.0, 1.5), (9.0, -1.5), (-9.0, -2.0), (2.0, 9.5) })
        {
            double x = cx + dx, z = cz + dz;
            if (place.Free(x, z, 1.2))
            {
                place.Put(SculptureProps.Statue, x, z, Placer.Yaw(cx - x, cz - z), 1, 0, sink: 0);
                return;
            }
        }
        throw new InvalidOperationException("The park has no free spot for the statue.");
    }

    public static void Desert(Placer place)
    {
    }
}
