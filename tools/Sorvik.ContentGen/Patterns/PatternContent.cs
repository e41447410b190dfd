using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Props;
using SceneryPatterns = Sorvik.Scenery.SceneryPatterns;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The fragment patterns of breakable props (scenery/patterns.json and scenery/patterns.mesh). The files are
/// read back through the game's own loader before they are kept, so a pattern the game would refuse fails the
/// content build, naming the pattern, its prop and the field.
/// </summary>
internal static class PatternContent
{
    public const string JsonFile = "scenery/patterns.json", MeshFile = "scenery/patterns.mesh";

    /// <summary>
    /// Every generated pattern, in a fixed order. A prop of several colour variants has a pattern per variant after
    /// the first ("NAME#1", "NAME#2" ...), the same pieces in that variant's colours, so a blue drum bursts blue.
    /// </summary>
    public static IReadOnlyList<PatternDef> All()
    {
        var props = PropCatalog.All();
        List<PatternDef> own =
        [
            CratePatterns.Pieces(PropCatalog.Get(props, "crate_wood")),
            CratePatterns.Pieces(PropCatalog.Get(props, "crate_small")),
            Dustbin.Pattern(),
            BarrelPatterns.OilDrum(PropCatalog.Get(props, "barrel_oil")),
            BarrelPatterns.WoodBarrel(PropCatalog.Get(props, "barrel_wood")),
            .. MarketProps.Patterns(),
            Grill.Pattern(PropCatalog.Get(props, Grill.Name)),
            .. FurnitureProps.Patterns(),
            .. CoffinPatterns.Patterns(),
            .. SculpturePatterns.Patterns(),
            .. SoftProps.Patterns(),
        ];
        var all = new List<PatternDef>(own);
        foreach (var pattern in own)
        {
            var prop = props.FirstOrDefault(p => p.Name == pattern.Prop);
            for (int v = 1; prop is not null && v < prop.Palettes.Count; v++)
            {
                all.Add(pattern with { Name = VariantName(pattern.Name, v), Palette = prop.Palettes[v] });
            }
        }
        return all;
    }

    /// <summary>The name of a pattern's copy for colour variant <paramref name="variant"/> (1 and up) of its prop.</summary>
    public static string VariantName(string pattern, int variant) => $"{pattern}#{variant}";

    /// <summary>Adds the two pattern files to <paramref name="files"/> once they pass the game's checks.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        var patterns = All();
        CheckReceivers(PropCatalog.All(), patterns);
        PatternFileWriter.AddFiles(files, JsonFile, MeshFile, Write(patterns));
    }

    /// <summary>
    /// Every breakable prop names a pattern made for it; throws naming the prop and the field otherwise, so a
    /// prop never reaches the game with a block the library cannot serve.
    /// </summary>
    public static void CheckReceivers(IReadOnlyList<PropDef> props, IReadOnlyList<PatternDef> patterns)
    {
        foreach (var (prop, receiver) in PatternFileWriter.Receivers(props, "fracturable"))
        {
            PatternFileWriter.CheckMadeFor(prop, receiver.Pattern, patterns.FirstOrDefault(p => p.Name == receiver.Pattern)?.Prop, "pattern");
            if (!(receiver.Health > 0) || receiver.ExplosionScale < 0 || receiver.ContainerBlastScale < 0)
            {
                throw new InvalidOperationException($"Prop '{prop.Name}' has a bad receiver block (health or scales out of range).");
            }
        }
    }

    /// <summary>The two files of <paramref name="patterns"/>; throws naming pattern, prop and field when one fails a check.</summary>
    public static (byte[] Json, byte[] Mesh) Write(IReadOnlyList<PatternDef> patterns)
    {
        return PatternFileWriter.WriteChecked(pack => PatternJson.Write(patterns, pack), (json, mesh) =>
        {
            var library = SceneryPatterns.Read(json, mesh);
            return (library.Refusals, library.Order.Count);
        }, patterns.Count, JsonFile);
    }
}
