using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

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
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Content file '{JsonFile}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != "sorvik.patterns"
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion)
            {
                throw new InvalidDataException($"Content file '{JsonFile}' is not a version {FormatVersion} pattern list.");
            }
            if (!root.TryGetProperty("patterns", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"Content file '{JsonFile}' has no \"patterns\" list.");
            }
            var patterns = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var order = new List<string>();
            var refusals = new List<Refusal>();
            int index = 0;
            foreach (var p in list.EnumerateArray())
            {
                string name = Text(p, "name") ?? $"#{index}";
                string prop = Text(p, "prop") ?? "?";
                index++;
                string? field;
                Entry entry = default;
                try
                {
                    entry = new PatternReader(pack).Read(p, prop);
                    field = entry.Pattern.FindInconsistency();
                }
                catch (Fault fault)
                {
                    field = fault.Field;
                }
                if (field is null && patterns.ContainsKey(name))
                {
                    field = "name";
                }
                if (field is not null)
                {
                    refusals.Add(new Refusal(name, prop, field));
                    continue;
                }
                patterns.Add(name, entry);
                order.Add(name);
            }
            return new Library(patterns, order, refusals);
        }
    }

    private static string? Text(JsonElement e, string field) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String
            && v.GetString() is { Length: > 0 } s ? s : null;

    /// <summary>One field of one pattern that cannot be read as the pattern needs it.</summary>
    private sealed class Fault(string field) : Exception(field)
    {
        public string Field { get; } = field;
    }

    /// <summary>Reads one pattern record; every mesh named once becomes one engine mesh in the pattern's palette.</summary>
    private sealed class PatternReader(IReadOnlyDictionary<string, PieceMesh> pack)
    {
        private readonly Dictionary<string, Mesh> made = new(StringComparer.Ordinal);
        private Color[] palette = Array.Empty<Color>();

        public Entry Read(JsonElement p, string prop)
        {
            if (p.ValueKind != JsonValueKind.Object || Text(p, "name") is null)
            {
                throw new Fault("name");
            }
            if (Text(p, "prop") is null)
            {
                throw new Fault("prop");
            }
            palette = Palette(p);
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
                parts[k] = Part(part, $"assembly[{k}]");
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

        private SceneryFragmentPattern.Part Part(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            var kindText = Get(e, "kind", at + ".kind", JsonValueKind.String).GetString()!;
            if (!Enum.TryParse<SceneryFragmentPattern.PartKind>(kindText, ignoreCase: false, out var kind)
                || !Enum.IsDefined(kind) || char.IsDigit(kindText[0]) || kindText[0] == '-')
            {
                throw new Fault(at + ".kind");
            }
            var scrapList = Get(e, "fabricScraps", at + ".fabricScraps", JsonValueKind.Array);
            var scraps = new Mesh[scrapList.GetArrayLength()];
            int s = 0;
            foreach (var scrap in scrapList.EnumerateArray())
            {
                string field = $"{at}.fabricScraps[{s}]";
                scraps[s++] = scrap.ValueKind == JsonValueKind.String ? MeshNamed(scrap.GetString()!, field) : throw new Fault(field);
            }
            return new SceneryFragmentPattern.Part
            {
                kind = kind,
                shape = Piece(Get(e, "shape", at + ".shape", JsonValueKind.Object), at + ".shape"),
                fragments = Pieces(e, "fragments", at + ".fragments"),
                fuelSplinters = Pieces(e, "fuelSplinters", at + ".fuelSplinters"),
                supportMask = Mask(e, "supportMask", at + ".supportMask"),
                bearingBoard = Flag(e, "bearingBoard", at + ".bearingBoard"),
                joinedTo = Ints(e, "joinedTo", at + ".joinedTo"),
                fabricScraps = scraps,
            };
        }

        private SceneryFragmentPattern.Piece[] Pieces(JsonElement e, string field, string at)
        {
            var list = Get(e, field, at, JsonValueKind.Array);
            var pieces = new SceneryFragmentPattern.Piece[list.GetArrayLength()];
            int i = 0;
            foreach (var piece in list.EnumerateArray())
            {
                pieces[i] = Piece(piece, $"{at}[{i}]");
                i++;
            }
            return pieces;
        }

        private SceneryFragmentPattern.Piece Piece(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            var mesh = OptionalMesh(e, "mesh", at + ".mesh") ?? throw new Fault(at + ".mesh");
            var center = Get(e, "center", at + ".center", JsonValueKind.Array);
            var c = Numbers(center, 3, at + ".center");
            return new SceneryFragmentPattern.Piece(mesh, OptionalMesh(e, "solidVisual", at + ".solidVisual"), new Vector3(c[0], c[1], c[2]));
        }

        private Mesh? OptionalMesh(JsonElement e, string field, string at)
        {
            var v = Get(e, field, at, JsonValueKind.Undefined);
            return v.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => MeshNamed(v.GetString()!, at),
                _ => throw new Fault(at),
            };
        }

        private Mesh MeshNamed(string meshName, string at)
        {
            if (made.TryGetValue(meshName, out var mesh))
            {
                return mesh;
            }
            if (!pack.TryGetValue(meshName, out var piece))
            {
                throw new Fault(at);
            }
            mesh = PropMeshes.Build(piece, palette, meshName);
            made.Add(meshName, mesh);
            return mesh;
        }

        private static Color[] Palette(JsonElement p)
        {
            var list = Get(p, "palette", "palette", JsonValueKind.Array);
            if (list.GetArrayLength() != SkinPalette.SlotCount)
            {
                throw new Fault("palette");
            }
            var colors = new Color[SkinPalette.SlotCount];
            int i = 0;
            foreach (var c in list.EnumerateArray())
            {
                try
                {
                    colors[i++] = Color.FromHex(c.ValueKind == JsonValueKind.String ? c.GetString()! : "");
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
                {
                    throw new Fault("palette");
                }
            }
            return colors;
        }

        private static bool Flag(JsonElement e, string field, string at) =>
            Get(e, field, at, JsonValueKind.Undefined).ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new Fault(at),
            };

        private static int[] Ints(JsonElement e, string field, string at)
        {
            var list = Get(e, field, at, JsonValueKind.Array);
            var values = new int[list.GetArrayLength()];
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                values[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int n) ? n : throw new Fault(at);
            }
            return values;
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

        private static float[] Numbers(JsonElement list, int count, string at)
        {
            if (list.GetArrayLength() != count)
            {
                throw new Fault(at);
            }
            var result = new float[count];
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                {
                    throw new Fault(at);
                }
                i++;
            }
            return result;
        }

        // The field's value; Undefined as the wanted kind takes any value that is there.
        private static JsonElement Get(JsonElement e, string field, string at, JsonValueKind kind)
        {
            if (!e.TryGetProperty(field, out var v) || (kind != JsonValueKind.Undefined && v.ValueKind != kind))
            {
                throw new Fault(at);
            }
            return v;
        }
    }
}
