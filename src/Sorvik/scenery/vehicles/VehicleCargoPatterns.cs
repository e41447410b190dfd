using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Fault = Sorvik.Scenery.PatternFileReader.Fault;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// The generated loads of vehicles (scenery/cargo.json with their meshes in scenery/cargo.mesh), read once on first
/// use and checked as they load. A pattern that fails a check is refused with one warning naming it and the field,
/// and <see cref="Find"/> answers null for it, so its load stays whole; a missing or damaged file gives one warning
/// and no patterns at all. Main thread only.
/// </summary>
public abstract class VehicleCargoPatterns : PatternFamily<VehicleCargoPatterns, VehicleCargoPattern>,
    IPatternFamily<VehicleCargoPattern>
{
    /// <summary>The cargo pattern list in the content folder.</summary>
    public const string JsonFile = "scenery/cargo.json";

    /// <summary>The cargo pattern meshes in the content folder.</summary>
    public const string MeshFile = "scenery/cargo.mesh";

    /// <summary>Version of the cargo pattern list this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>The format tag of the cargo pattern list.</summary>
    public const string Format = "sorvik.cargo";

    static PatternShelf<VehicleCargoPattern> IPatternFamily<VehicleCargoPattern>.Shelf { get; } =
        new(JsonFile, MeshFile, Read, "Cargo", "vehicle load", SceneryPatterns.Inconsistent);

    /// <summary>The pattern of that name; null when there is none or it was refused at load.</summary>
    public static VehicleCargoPattern? Find(string? name) => name is not null && TryGet(name, out var pattern) ? pattern : null;

    /// <summary>
    /// Reads a cargo pattern list and its mesh pack. A fault of the whole file throws
    /// <see cref="InvalidDataException"/>; a fault inside one pattern, in reading or in
    /// <see cref="VehicleCargoPattern.Check"/>, refuses that pattern only, naming the field.
    /// </summary>
    public static PatternLibrary<VehicleCargoPattern> Read(byte[] json, byte[] meshPack) =>
        PatternLibrary<VehicleCargoPattern>.Read(json, meshPack, JsonFile, MeshFile, Format, FormatVersion, "cargo pattern list",
            pack => p => new CargoReader(pack).Read(p), pattern => pattern.Check());

    /// <summary>Reads one cargo pattern.</summary>
    private sealed class CargoReader(IReadOnlyDictionary<string, PieceMesh> pack) : PatternFileReader(pack)
    {
        public VehicleCargoPattern Read(JsonElement p)
        {
            BeginRecord(p);
            var list = Get(p, "items", "items", JsonValueKind.Array);
            var items = new VehicleCargoPattern.Item[list.GetArrayLength()];
            int k = 0;
            foreach (var item in list.EnumerateArray())
            {
                string at = $"items[{k}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw new Fault(at);
                }
                var materialText = Get(item, "material", at + ".material", JsonValueKind.String).GetString()!;
                if (materialText.Length == 0 || char.IsDigit(materialText[0]) || materialText[0] == '-'
                    || !Enum.TryParse<MaterialBase.MaterialName>(materialText, ignoreCase: false, out var material) || !Enum.IsDefined(material))
                {
                    throw new Fault(at + ".material");
                }
                var tie = Get(item, "tie", at + ".tie", JsonValueKind.Number);
                var scale = Get(item, "fuelBlastScale", at + ".fuelBlastScale", JsonValueKind.Number);
                items[k] = new VehicleCargoPattern.Item
                {
                    label = Text(item, "label") ?? throw new Fault(at + ".label"),
                    part = Part(Get(item, "part", at + ".part", JsonValueKind.Object), at + ".part"),
                    material = material,
                    tie = tie.TryGetInt32(out int t) ? t : throw new Fault(at + ".tie"),
                    fuelBlastScale = scale.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new Fault(at + ".fuelBlastScale"),
                };
                k++;
            }
            return new VehicleCargoPattern { name = Text(p, "name")!, items = items };
        }

        protected override SceneryFragmentPattern.Piece Piece(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            var mesh = Get(e, "mesh", at + ".mesh", JsonValueKind.String);
            var solidVisual = OptionalMesh(e, "solidVisual", at + ".solidVisual");
            var center = Vec3(e, "center", at + ".center");
            return new SceneryFragmentPattern.Piece(MeshNamed(mesh.GetString()!, at + ".mesh"), solidVisual, center);
        }
    }
}
