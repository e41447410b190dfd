/*
 * Turns the stock pattern JSON and its mesh pack into a library of patterns that refer to meshes
 * by name. The static Read is handed to the PatternShelf as its loader, and passes PatternLibrary
 * a factory and a check. The factory makes a new StockReader for each pattern, so no instance
 * state carries over from one pattern to the next. Within a pattern, fields are read in a set
 * order and a Fault carries the path of the field that stopped it.
 */
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Fault = Sorvik.Scenery.PatternFileReader.Fault;

namespace Sorvik.Scenery;

public abstract partial class SceneryStockPatterns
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
    public static PatternLibrary<SceneryStockPattern> Read(byte[] json, byte[] meshPack) =>
        PatternLibrary<SceneryStockPattern>.Read(json, meshPack, JsonFile, MeshFile, Format, FormatVersion, "stock pattern list",
            pack => p => new StockReader(pack).Read(p), pattern => pattern.Check());

    /// <summary>Reads one stock pattern.</summary>
    private sealed class StockReader(IReadOnlyDictionary<string, PieceMesh> pack) : PatternFileReader(pack)
    {
        public SceneryStockPattern Read(JsonElement p)
        {
            BeginRecord(p);
            var template = Get(p, "template", "template", JsonValueKind.String);
            var itemList = Get(p, "items", "items", JsonValueKind.Array);
            var items = new SceneryFragmentPattern.Part[itemList.GetArrayLength()];
            int k = 0;
            foreach (var item in itemList.EnumerateArray())
            {
                // The index goes into the path, so trouble in the third item is reported under
                // "items[2]".
                items[k] = Part(item, $"items[{k}]");
                k++;
            }
            var materialText = Get(p, "looseMaterial", "looseMaterial", JsonValueKind.String).GetString()!;
            // TryParse also takes numeric text, so "3" could pass as whichever member has that
            // value; the first-character tests refuse digits and a minus sign. TryParse must stay
            // first: it fails on empty text, which keeps materialText[0] from being reached.
            if (!Enum.TryParse<MaterialBase.MaterialName>(materialText, ignoreCase: false, out var material)
                || !Enum.IsDefined(material) || char.IsDigit(materialText[0]) || materialText[0] == '-')
            {
                throw new Fault("looseMaterial");
            }
            // Initialisers run from top to bottom and the material is already settled, so a
            // pattern with both a bad looseMaterial and a bad name is refused for looseMaterial.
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

        protected override SceneryFragmentPattern.Piece Piece(JsonElement e, string at)
        {
            // JsonElement property lookups throw InvalidOperationException on anything but an
            // object, so the kind is tested first and the entry's own path is named.
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            var mesh = Get(e, "mesh", at + ".mesh", JsonValueKind.String);
            var solidVisual = OptionalMesh(e, "solidVisual", at + ".solidVisual");
            var center = Vec3(e, "center", at + ".center");
            return new SceneryFragmentPattern.Piece(MeshNamed(mesh.GetString()!, at + ".mesh"), solidVisual, center);
        }

        /// <summary>
        /// Fields directly on the pattern have no parent path, so the field name serves as the path
        /// too.
        /// </summary>
        private static bool Flag(JsonElement e, string field) => Flag(e, field, field);

        private static int[] Ints(JsonElement e, string field) => Ints(e, field, field);

        private static int Int(JsonElement e, string field)
        {
            var v = Get(e, field, field, JsonValueKind.Number);
            // TryGetInt32 returns false for a fraction such as 2.5 or a value beyond 32 bits such
            // as 3000000000, so these become a fault and are never rounded or wrapped.
            return v.TryGetInt32(out int n) ? n : throw new Fault(field);
        }
    }
}
