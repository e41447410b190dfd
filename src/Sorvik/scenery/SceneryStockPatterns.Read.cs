using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

public static partial class SceneryStockPatterns
{
    /// <summary>Version of the stock pattern list this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>The format tag of the stock pattern list.</summary>
    public const string Format = "sorvik.stock";

    /// <summary>
    /// Reads a stock pattern list and its mesh pack. A fault of the whole file (not JSON, another format, a
    /// damaged or truncated pack) throws <see cref="InvalidDataException"/>; a fault inside one pattern, in reading
    /// or in <see cref="SceneryStockPattern.Check"/>, refuses that pattern only, naming the field.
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
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion)
            {
                throw new InvalidDataException($"Content file '{JsonFile}' is not a version {FormatVersion} stock pattern list.");
            }
            if (!root.TryGetProperty("patterns", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"Content file '{JsonFile}' has no \"patterns\" list.");
            }
            var patterns = new Dictionary<string, SceneryStockPattern>(StringComparer.Ordinal);
            var props = new Dictionary<string, string>(StringComparer.Ordinal);
            var order = new List<string>();
            var refusals = new List<SceneryPatterns.Refusal>();
            int index = 0;
            foreach (var p in list.EnumerateArray())
            {
                string name = Text(p, "name") ?? $"#{index}";
                string prop = Text(p, "prop") ?? "?";
                index++;
                string? field;
                SceneryStockPattern? pattern = null;
                try
                {
                    pattern = new StockReader(pack).Read(p);
                    field = pattern.Check();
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
                    refusals.Add(new SceneryPatterns.Refusal(name, prop, field));
                    continue;
                }
                patterns.Add(name, pattern!);
                props.Add(name, prop);
                order.Add(name);
            }
            return new Library(patterns, props, order, refusals);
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

    /// <summary>Reads one stock pattern; every mesh named once becomes one engine mesh in the pattern's palette.</summary>
    private sealed class StockReader(IReadOnlyDictionary<string, PieceMesh> pack)
    {
        private readonly Dictionary<string, Mesh> made = new(StringComparer.Ordinal);
        private Color[] palette = Array.Empty<Color>();

        public SceneryStockPattern Read(JsonElement p)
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
            var template = Get(p, "template", "template", JsonValueKind.String);
            var itemList = Get(p, "items", "items", JsonValueKind.Array);
            var items = new SceneryFragmentPattern.Part[itemList.GetArrayLength()];
            int k = 0;
            foreach (var item in itemList.EnumerateArray())
            {
                items[k] = Item(item, $"items[{k}]");
                k++;
            }
            var materialText = Get(p, "looseMaterial", "looseMaterial", JsonValueKind.String).GetString()!;
            if (!Enum.TryParse<MaterialBase.MaterialName>(materialText, ignoreCase: false, out var material)
                || !Enum.IsDefined(material) || char.IsDigit(materialText[0]) || materialText[0] == '-')
            {
                throw new Fault("looseMaterial");
            }
            return new SceneryStockPattern
            {
                name = Text(p, "name")!,
                template = MeshNamed(template.GetString()!, "template"),
                items = items,
                triangleItems = Ints(p, "triangleItems"),
                slotEnds = Ints(p, "slotEnds"),
                carton = Flag(p, "carton"),
                hasShelf = Flag(p, "hasShelf"),
                laundryBin = Flag(p, "laundryBin"),
                layeredClothes = Flag(p, "layeredClothes"),
                television = Flag(p, "television"),
                televisionHousing = Pieces(p, "televisionHousing", "televisionHousing"),
                fruitBowl = Flag(p, "fruitBowl"),
                looseMaterial = material,
                glassItems = Ints(p, "glassItems"),
                glassMounts = Ints(p, "glassMounts"),
                spillSupport = Int(p, "spillSupport"),
                spillSupportCount = Int(p, "spillSupportCount"),
                paperAbove = Ints(p, "paperAbove"),
            };
        }

        // An item record: the fixture reads its kind, shape, fragments and fabric scraps.
        private SceneryFragmentPattern.Part Item(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            var kindText = Get(e, "kind", at + ".kind", JsonValueKind.String).GetString()!;
            if (!Enum.TryParse<PartKind>(kindText, ignoreCase: false, out var kind)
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
            var mesh = Get(e, "mesh", at + ".mesh", JsonValueKind.String);
            var solid = Get(e, "solidVisual", at + ".solidVisual", JsonValueKind.Undefined);
            Mesh? solidVisual = solid.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String => MeshNamed(solid.GetString()!, at + ".solidVisual"),
                _ => throw new Fault(at + ".solidVisual"),
            };
            var c = Numbers(Get(e, "center", at + ".center", JsonValueKind.Array), 3, at + ".center");
            return new SceneryFragmentPattern.Piece(MeshNamed(mesh.GetString()!, at + ".mesh"), solidVisual, new Vector3(c[0], c[1], c[2]));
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

        private static bool Flag(JsonElement e, string field) =>
            Get(e, field, field, JsonValueKind.Undefined).ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new Fault(field),
            };

        private static int Int(JsonElement e, string field)
        {
            var v = Get(e, field, field, JsonValueKind.Number);
            return v.TryGetInt32(out int n) ? n : throw new Fault(field);
        }

        private static int[] Ints(JsonElement e, string field)
        {
            var list = Get(e, field, field, JsonValueKind.Array);
            var values = new int[list.GetArrayLength()];
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                values[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int n) ? n : throw new Fault(field);
            }
            return values;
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
