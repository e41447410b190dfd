using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Fault = Sorvik.Scenery.PatternFileReader.Fault;

namespace Sorvik.Scenery.Structural;

public abstract partial class TrunkPatterns
{
    /// <summary>Version of the trunk pattern list this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>The format tag of the trunk pattern list.</summary>
    public const string Format = "sorvik.trunks";

    /// <summary>
    /// Reads a trunk pattern list and its mesh pack. A fault of the whole file (not JSON, another format, a damaged
    /// or truncated pack) throws <see cref="InvalidDataException"/>; a fault inside one pattern, in reading or in
    /// <see cref="Check"/>, refuses that pattern only, the refusal's field saying what is broken.
    /// </summary>
    public static PatternLibrary<TrunkPattern> Read(byte[] json, byte[] meshPack) =>
        PatternLibrary<TrunkPattern>.Read(json, meshPack, JsonFile, MeshFile, Format, FormatVersion, "trunk pattern list",
            pack => p => new TrunkReader(pack).Read(p), Check, Restate);

    // Faults of reading name a field only; say what is wrong with it. The check's faults already say it.
    private static string Restate(string field) =>
        field.Contains(' ') ? field
        : field == "name" ? "field 'name' is missing or given twice"
        : $"field '{field}' is missing or malformed";

    /// <summary>
    /// What breaks the pattern, or none when it holds together: no sections; a section or splinter without a mesh;
    /// a contact that names no section; more wire contacts than sections; strands of wire without spans. Checked in
    /// that order, the first fault found is named with the range it leaves.
    /// </summary>
    public static string? Check(TrunkPattern pattern)
    {
        var sections = pattern.sections;
        int n = sections.Length;
        if (n == 0)
        {
            return "no sections";
        }
        for (int i = 0; i < n; i++)
        {
            var s = sections[i];
            if (s is null || s.shape.mesh is null)
            {
                return $"section {i} of {n} has no mesh";
            }
            for (int k = 0; k < s.splinters.Length; k++)
            {
                if (s.splinters[k].mesh is null)
                {
                    return $"section {i} splinter {k} of {s.splinters.Length} has no mesh";
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            foreach (int c in sections[i].contacts)
            {
                if (c < 0 || c >= n)
                {
                    return $"section {i} names contact {c} of {n} sections";
                }
            }
        }
        if (pattern.wireContacts.Length > n)
        {
            return $"{pattern.wireContacts.Length} wire contacts for {n} sections";
        }
        if (pattern.wireLayers >= 1 && pattern.wireSpans < 1)
        {
            return $"{pattern.wireLayers} wire layers of {pattern.wireSpans} spans";
        }
        return null;
    }

    /// <summary>Reads one trunk pattern.</summary>
    private sealed class TrunkReader(IReadOnlyDictionary<string, PieceMesh> pack) : PatternFileReader(pack)
    {
        public TrunkPattern Read(JsonElement p)
        {
            BeginRecord(p);
            var list = Get(p, "sections", "sections", JsonValueKind.Array);
            var sections = new TrunkPattern.Section[list.GetArrayLength()];
            int i = 0;
            foreach (var s in list.EnumerateArray())
            {
                sections[i] = Section(s, $"sections[{i}]");
                i++;
            }
            var contactList = Get(p, "wireContacts", "wireContacts", JsonValueKind.Array);
            var contacts = new Vector3[contactList.GetArrayLength()];
            int k = 0;
            foreach (var c in contactList.EnumerateArray())
            {
                string at = $"wireContacts[{k}]";
                var xyz = Numbers(c.ValueKind == JsonValueKind.Array ? c : throw new Fault(at), 3, at);
                contacts[k++] = new Vector3(xyz[0], xyz[1], xyz[2]);
            }
            return new TrunkPattern
            {
                name = Text(p, "name")!,
                cactus = Flag(p, "cactus", "cactus"),
                fence = Flag(p, "fence", "fence"),
                counter = Flag(p, "counter", "counter"),
                woodenFence = Flag(p, "woodenFence", "woodenFence"),
                barbedWire = Flag(p, "barbedWire", "barbedWire"),
                wireLayers = Int(p, "wireLayers", "wireLayers"),
                wireSpans = Int(p, "wireSpans", "wireSpans"),
                wireContacts = contacts,
                sections = sections,
            };
        }

        private TrunkPattern.Section Section(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            return new TrunkPattern.Section
            {
                shape = Piece(Get(e, "shape", at + ".shape", JsonValueKind.Object), at + ".shape"),
                splinters = Pieces(e, "splinters", at + ".splinters"),
                shreds = Int(e, "shreds", at + ".shreds"),
                grounded = Flag(e, "grounded", at + ".grounded"),
                stump = Flag(e, "stump", at + ".stump"),
                blossom = Flag(e, "blossom", at + ".blossom"),
                upright = Flag(e, "upright", at + ".upright"),
                contacts = Ints(e, "contacts", at + ".contacts"),
            };
        }

        // A piece whose mesh is null reads as a piece without a mesh, for the check to name.
        protected override SceneryFragmentPattern.Piece Piece(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            var mesh = OptionalMesh(e, "mesh", at + ".mesh");
            var center = Vec3(e, "center", at + ".center");
            return new SceneryFragmentPattern.Piece(mesh!, null, center);
        }

        private static int Int(JsonElement e, string field, string at)
        {
            var v = Get(e, field, at, JsonValueKind.Number);
            return v.TryGetInt32(out int n) ? n : throw new Fault(at);
        }
    }
}
