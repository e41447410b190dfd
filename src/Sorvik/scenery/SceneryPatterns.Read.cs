using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Fault = Sorvik.Scenery.PatternFileReader.Fault;

namespace Sorvik.Scenery;

public static partial class SceneryPatterns
{
    /// <summary>Version of the pattern list this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>Support pieces and part support masks are 32-bit masks: only pieces 0 to 31 can be named.</summary>
    public const int MaskBits = 32;

    /// <summary>
    /// Reads a pattern list and its mesh pack. A fault of the whole file (not JSON, another format, a damaged
    /// or truncated pack) throws <see cref="InvalidDataException"/>; a fault inside one pattern refuses that
    /// pattern only, naming the field.
    /// </summary>
    public static Library Read(byte[] json, byte[] meshPack)
    {
        var pack = MeshPack.Read(meshPack, MeshFile, PropMeshes.SlotCount);
        var refusals = new List<Refusal>();
        var accepted = PatternFileReader.ReadList(json, JsonFile, "sorvik.patterns", FormatVersion, "pattern list",
            (p, prop) => new PatternReader(pack).Read(p, prop), entry => entry.Pattern.FindInconsistency(), refusals);
        var patterns = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var a in accepted)
        {
            patterns.Add(a.Name, a.Value);
            order.Add(a.Name);
        }
        return new Library(patterns, order, refusals);
    }

    /// <summary>Reads one pattern record.</summary>
    private sealed class PatternReader(IReadOnlyDictionary<string, PieceMesh> pack) : PatternFileReader(pack)
    {
        public Entry Read(JsonElement p, string prop)
        {
            BeginRecord(p);
            var pieces = Pieces(p, "pieces", "pieces");
            int support = Mask(p, "supportPieces", "supportPieces");
            for (int i = 0; i < MaskBits; i++)
            {
                if ((support & (1 << i)) != 0 && i >= pieces.Length)
                {
                    throw new Fault("supportPieces");
                }
            }
            var partList = Get(p, "assembly", "assembly", JsonValueKind.Array);
            var parts = new SceneryFragmentPattern.Part[partList.GetArrayLength()];
            int k = 0;
            foreach (var part in partList.EnumerateArray())
            {
                parts[k] = AssemblyPart(part, $"assembly[{k}]");
                k++;
            }
            var pattern = new SceneryFragmentPattern
            {
                name = Text(p, "name")!,
                sourceMesh = OptionalMesh(p, "sourceMesh", "sourceMesh"),
                pieces = pieces,
                preserveFootingOnBreak = Flag(p, "preserveFootingOnBreak", "preserveFootingOnBreak"),
                releaseSupportedShell = Flag(p, "releaseSupportedShell", "releaseSupportedShell"),
                rollsOnImpact = Flag(p, "rollsOnImpact", "rollsOnImpact"),
                assembly = parts,
                furniture = Flag(p, "furniture", "furniture"),
                fittedFurniture = Flag(p, "fittedFurniture", "fittedFurniture"),
                movableFurniture = Flag(p, "movableFurniture", "movableFurniture"),
                assembledMesh = OptionalMesh(p, "assembledMesh", "assembledMesh"),
                dentTemplate = OptionalMesh(p, "dentTemplate", "dentTemplate"),
                shellVertices = Ints(p, "shellVertices", "shellVertices"),
                shellHeight = Vec2(p, "shellHeight", "shellHeight"),
            };
            return new Entry(pattern, prop, support);
        }

        // A part of the assembly: what every part record holds, then how it splinters, bears and joins.
        private SceneryFragmentPattern.Part AssemblyPart(JsonElement e, string at) => Part(e, at) with
        {
            fuelSplinters = Pieces(e, "fuelSplinters", at + ".fuelSplinters"),
            supportMask = Mask(e, "supportMask", at + ".supportMask"),
            bearingBoard = Flag(e, "bearingBoard", at + ".bearingBoard"),
            joinedTo = Ints(e, "joinedTo", at + ".joinedTo"),
        };

        protected override SceneryFragmentPattern.Piece Piece(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            var mesh = OptionalMesh(e, "mesh", at + ".mesh") ?? throw new Fault(at + ".mesh");
            var center = Vec3(e, "center", at + ".center");
            return new SceneryFragmentPattern.Piece(mesh, OptionalMesh(e, "solidVisual", at + ".solidVisual"), center);
        }

        // A list of piece indices stored as a 32-bit mask; an index outside 0 to 31 cannot be one of its bits.
        private static int Mask(JsonElement e, string field, string at)
        {
            int mask = 0;
            foreach (int i in Ints(e, field, at))
            {
                if ((uint)i >= MaskBits)
                {
                    throw new Fault(at);
                }
                mask |= 1 << i;
            }
            return mask;
        }

        private static Vector2 Vec2(JsonElement e, string field, string at)
        {
            var f = Numbers(Get(e, field, at, JsonValueKind.Array), 2, at);
            return new Vector2(f[0], f[1]);
        }
    }
}
