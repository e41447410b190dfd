using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The fragment patterns of the sculptures: one piece per section, each around its own centre, the whole prop as
/// the source mesh. Every sculpture prop must name a pattern made here for it, else the build fails naming it.
/// </summary>
internal static class SculpturePatterns
{
    public static IEnumerable<PatternDef> Patterns()
    {
        var props = PropCatalog.All();
        var made = new List<PatternDef>
        {
            Pattern(PropCatalog.Get(props, Sculptures.Statue), Sculptures.StatueSections()),
            Pattern(PropCatalog.Get(props, Sculptures.Bear), Sculptures.BearSections()),
        };
        foreach (var prop in props)
        {
            if (prop.Receiver is { Kind: "sculpture" } receiver && !made.Exists(p => p.Name == receiver.Pattern && p.Prop == prop.Name))
            {
                throw new InvalidOperationException($"Prop '{prop.Name}' has a bad receiver block (pattern: no sculpture pattern made for it).");
            }
        }
        return made;
    }

    private static PatternDef Pattern(PropDef prop, IReadOnlyList<Sculptures.Section> sections)
    {
        var pieces = new List<PatternPieceDef>(sections.Count);
        foreach (var s in sections)
        {
            if (s.Mesh.IsEmpty)
            {
                throw new InvalidOperationException($"Prop '{prop.Name}': section '{s.Name}' has no mesh.");
            }
            pieces.Add(PieceShapes.Centered(s.Mesh));
        }
        return new PatternDef(prop.Receiver!.Pattern!, prop.Name, prop.Palettes[0]) { SourceMesh = prop.Mesh, Pieces = pieces };
    }
}
