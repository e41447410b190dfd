using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Props;
using TrunkPatterns = Sorvik.Scenery.Structural.TrunkPatterns;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The trunk patterns of trees, cacti, fences, the shop counter and barbed wire (scenery/trunks.json and
/// scenery/trunks.mesh). Every pattern passes the generator's own checks first (contacts in range and named
/// back, a mesh for every section, no more wire contacts than sections), then the files are read back through the
/// game's loader, so a pattern the game would refuse fails the content build, naming the prop and the field.
/// </summary>
internal static class TrunkContent
{
    public const string JsonFile = "scenery/trunks.json", MeshFile = "scenery/trunks.mesh";

    /// <summary>
    /// Every generated trunk pattern, in a fixed order. A prop of several colour variants has a pattern per variant
    /// after the first ("NAME#1" ...), the same sections in that variant's colours.
    /// </summary>
    public static IReadOnlyList<TrunkPatternDef> All()
    {
        var props = PropCatalog.All();
        var all = new List<TrunkPatternDef>();
        foreach (var (prop, receiver) in PatternFileWriter.Receivers(props, "trunk"))
        {
            var body = TrunkBodies.Of(prop.Name);
            var pattern = body.Pattern(receiver.Pattern!, prop.Name, prop.Palettes[0]);
            all.Add(pattern);
            for (int v = 1; v < prop.Palettes.Count; v++)
            {
                all.Add(pattern with { Name = PatternContent.VariantName(pattern.Name, v), Palette = prop.Palettes[v] });
            }
        }
        return all;
    }

    /// <summary>Adds the two trunk files to <paramref name="files"/> once they pass the checks.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        var patterns = All();
        CheckReceivers(PropCatalog.All(), patterns);
        PatternFileWriter.AddFiles(files, JsonFile, MeshFile, Write(patterns));
    }

    /// <summary>Every trunk prop names a trunk pattern made for it; throws naming the prop and the field otherwise.</summary>
    public static void CheckReceivers(IReadOnlyList<PropDef> props, IReadOnlyList<TrunkPatternDef> patterns)
    {
        foreach (var (prop, receiver) in PatternFileWriter.Receivers(props, "trunk"))
        {
            PatternFileWriter.CheckMadeFor(prop, receiver.Pattern, patterns.FirstOrDefault(p => p.Name == receiver.Pattern)?.Prop, "trunk pattern");
        }
    }

    /// <summary>
    /// Throws naming the prop and the field when the pattern does not hold together: a section without a mesh (or
    /// with an empty one), a splinter without one, a contact outside the sections, on the section itself or not
    /// named back, more wire contacts than sections, wire strands without spans.
    /// </summary>
    public static void Check(TrunkPatternDef p)
    {
        void Fail(string field, string what) =>
            throw new InvalidOperationException($"Prop '{p.Prop}' has a bad trunk pattern '{p.Name}' ({field}: {what}).");
        int n = p.Sections.Count;
        if (n == 0)
        {
            Fail("sections", "none");
        }
        for (int i = 0; i < n; i++)
        {
            var s = p.Sections[i];
            if (s.Shape.Mesh is null || s.Shape.Mesh.IsEmpty)
            {
                Fail($"sections[{i}].shape", "no mesh");
            }
            for (int k = 0; k < s.Splinters.Count; k++)
            {
                if (s.Splinters[k].Mesh is null || s.Splinters[k].Mesh.IsEmpty)
                {
                    Fail($"sections[{i}].splinters[{k}]", "no mesh");
                }
            }
            foreach (int c in s.Contacts)
            {
                if (c < 0 || c >= n)
                {
                    Fail($"sections[{i}].contacts", $"{c} is not one of the {n} sections");
                }
                if (c == i)
                {
                    Fail($"sections[{i}].contacts", "the section names itself");
                }
                if (!p.Sections[c].Contacts.Contains(i))
                {
                    Fail($"sections[{i}].contacts", $"section {c} does not name {i} back");
                }
            }
        }
        if (p.WireContacts.Count > n)
        {
            Fail("wireContacts", $"{p.WireContacts.Count} for {n} sections");
        }
        if (p.WireLayers >= 1 && p.WireSpans < 1)
        {
            Fail("wireSpans", $"{p.WireLayers} layers of {p.WireSpans} spans");
        }
    }

    /// <summary>The two files of <paramref name="patterns"/>; throws naming prop and field when one fails a check.</summary>
    public static (byte[] Json, byte[] Mesh) Write(IReadOnlyList<TrunkPatternDef> patterns)
    {
        foreach (var p in patterns)
        {
            Check(p);
        }
        return PatternFileWriter.WriteChecked(pack => TrunkJson.Write(patterns, pack), (json, mesh) =>
        {
            var library = TrunkPatterns.Read(json, mesh);
            return (library.Refusals, library.Order.Count);
        }, patterns.Count, JsonFile);
    }
}
