using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The chip layouts of the masonry props, one per colour variant ("NAME", then "NAME#1" ...), each cut over the
/// prop's own mesh so a wall looks the same before its first chip and after: the field's dry-stone wall, and the
/// desert's broken wall and ruined house (plaster over brick, with their openings' sides numbered as reveals).
/// </summary>
internal static class MasonryPatternsOfProps
{
    /// <summary>Colour of broken dry stone.</summary>
    public const string BrokenStone = "#b9b2a2";

    /// <summary>Colour of the brick under broken plaster.</summary>
    public const string BrokenBrick = "#9a4b33";

    /// <summary>The masonry props, with the faces per source triangle edge, the fracture colour and the reveal numbers.</summary>
    private static readonly (string Prop, int Subdivisions, string Fracture, bool Lips)[] Walls =
    [
        ("wall_stone", 6, BrokenStone, false),
        ("wall_ruin", 4, BrokenBrick, true),
        ("house_ruin", 2, BrokenBrick, true),
    ];

    public static IReadOnlyList<MasonryPatternDef> All(IReadOnlyList<PropDef> props)
    {
        var all = new List<MasonryPatternDef>();
        foreach (var (name, k, fracture, lips) in Walls)
        {
            var prop = props.FirstOrDefault(p => p.Name == name);
            if (prop?.Receiver is not { Kind: "masonry" } receiver)
            {
                continue;
            }
            var builder = new MasonryBuilder(0x3A50_0000UL + (ulong)all.Count, k).Triangles(prop.Mesh, Ruins.RevealOf(prop));
            var first = builder.Define(receiver.Pattern!, prop.Name, prop.Palettes[0], fracture, openingLips: lips);
            all.Add(first);
            for (int v = 1; v < prop.Palettes.Count; v++)
            {
                all.Add(first with { Name = PatternContent.VariantName(receiver.Pattern!, v), Palette = prop.Palettes[v] });
            }
        }
        return all;
    }
}
