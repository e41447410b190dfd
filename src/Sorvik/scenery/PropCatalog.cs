using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Scenery;

/// <summary>
/// The generated scenery templates (props/props.json with their meshes in props/props.mesh), loaded once on
/// first use and checked as they load: every prop needs a mesh, at least one ten-colour variant and sane boxes.
/// Each template is also a named resource "Props/NAME" (its first colour variant), and the scenery atlas is the
/// resource "Sorvik/SceneryAtlas". A prop's "receiver" block makes its copies breakable; a bad block is refused
/// with one warning naming the prop and the field, and the prop stays whole. Main thread only.
/// </summary>
public static class PropCatalog
{
    /// <summary>Resource path prefix of the prop templates.</summary>
    public const string ResourcePrefix = "Props/";

    private const string JsonFile = "props/props.json", MeshFile = "props/props.mesh";
    private static Dictionary<string, PropTemplate>? byName;
    private static List<PropTemplate>? ordered;

    static PropCatalog()
    {
        EngineRuntime.RegisterReset(() =>
        {
            byName = null;
            ordered = null;
        });
    }

    /// <summary>Every template, in generated order.</summary>
    public static IReadOnlyList<PropTemplate> All
    {
        get
        {
            Load();
            return ordered!;
        }
    }

    /// <summary>The template of that name, or false when there is none.</summary>
    public static bool TryGet(string name, out PropTemplate template)
    {
        Load();
        return byName!.TryGetValue(name, out template!);
    }

    /// <summary>The template of that name; a missing one is an error naming it.</summary>
    public static PropTemplate Get(string name) =>
        TryGet(name, out var t) ? t : throw new KeyNotFoundException($"There is no prop named '{name}' in {JsonFile}.");

    /// <summary>Loads the catalogue now (it loads on first use otherwise) and registers the prop resources.</summary>
    public static void Load()
    {
        if (byName is not null)
        {
            return;
        }
        var meshes = MeshPack.Read(ContentFolder.ReadFile(MeshFile), MeshFile, PropMeshes.SlotCount);
        var list = Parse(ContentFolder.ReadFile(JsonFile), meshes);
        var map = new Dictionary<string, PropTemplate>(StringComparer.Ordinal);
        foreach (var t in list)
        {
            if (!map.TryAdd(t.Name, t))
            {
                throw new InvalidDataException($"Content file '{JsonFile}': prop '{t.Name}' appears twice.");
            }
        }
        foreach (var t in list)
        {
            var template = t;
            Resources.RegisterLazy(ResourcePrefix + template.Name, () => template.GetTemplate(0));
        }
        PropMeshes.RegisterAtlas();
        ordered = list;
        byName = map;
    }

    /// <summary>Reads a prop list against the generated mesh pack without registering anything (for checking a list).</summary>
    internal static List<PropTemplate> Read(byte[] json) =>
        Parse(json, MeshPack.Read(ContentFolder.ReadFile(MeshFile), MeshFile, PropMeshes.SlotCount));

    private static List<PropTemplate> Parse(byte[] bytes, IReadOnlyDictionary<string, PieceMesh> meshes)
    {
        var j = new ContentJson(JsonFile);
        using var doc = ContentJson.Parse(bytes, JsonFile);
        var root = doc.RootElement;
        if (j.Str(root, "format") != "sorvik.props" || j.Int(root, "version") != 1)
        {
            throw j.Error("it is not a version 1 prop list.");
        }
        var list = new List<PropTemplate>();
        foreach (var p in j.Arr(root, "props"))
        {
            string name = j.Str(p, "name");
            string meshName = j.Str(p, "mesh");
            if (!meshes.TryGetValue(meshName, out var piece))
            {
                throw j.Error($"prop '{name}' uses mesh '{meshName}', which {MeshFile} does not hold.");
            }
            var palettes = new List<Color[]>();
            foreach (var palette in j.Arr(p, "palettes"))
            {
                palettes.Add(PaletteOf(j, palette, name));
            }
            if (palettes.Count == 0)
            {
                throw j.Error($"prop '{name}' has no colour variant.");
            }
            var boxes = new List<PropBox>();
            foreach (var box in j.Arr(p, "colliders"))
            {
                var size = j.Vec3(box, "size");
                if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
                {
                    throw j.Error($"prop '{name}' has a collider of size {size}.");
                }
                var rotation = box.TryGetProperty("rotation", out _) ? j.Quat(box, "rotation") : Quaternion.Identity;
                boxes.Add(new PropBox(j.Vec3(box, "center"), size, rotation));
            }
            var boards = new List<PropTemplate.BoardPiece>();
            if (p.TryGetProperty("boards", out _))
            {
                foreach (var board in j.Arr(p, "boards"))
                {
                    string boardMesh = j.Str(board, "mesh");
                    if (!meshes.TryGetValue(boardMesh, out var boardPiece))
                    {
                        throw j.Error($"a board of prop '{name}' uses mesh '{boardMesh}', which {MeshFile} does not hold.");
                    }
                    string? partName = board.TryGetProperty("name", out var named) ? j.Str(board, "name") : null;
                    boards.Add(new PropTemplate.BoardPiece(boardPiece, j.Vec3(board, "center"), partName));
                }
            }
            PropReceiverBlock? receiver = null;
            if (p.TryGetProperty("receiver", out var block))
            {
                receiver = PropReceiverBlock.Parse(block, name, out string? fault);
                if (fault is not null)
                {
                    Log.Warning(PropReceiverBlock.Refused(name, fault));
                }
            }
            list.Add(new PropTemplate(name, j.Str(p, "category"), j.Str(p, "material"), piece, palettes.ToArray(), boxes.ToArray(),
                j.Num(p, "footprint"), j.Bool(p, "enterable"), boards.ToArray(), receiver)
            {
                HullCollider = p.TryGetProperty("hullCollider", out _) && j.Bool(p, "hullCollider"),
            });
        }
        return list;
    }

    private static Color[] PaletteOf(ContentJson j, JsonElement palette, string prop)
    {
        if (palette.ValueKind != JsonValueKind.Array || palette.GetArrayLength() != SkinPalette.SlotCount)
        {
            throw j.Error($"a colour variant of prop '{prop}' does not have {SkinPalette.SlotCount} colours.");
        }
        var colors = new Color[SkinPalette.SlotCount];
        int i = 0;
        foreach (var c in palette.EnumerateArray())
        {
            try
            {
                colors[i++] = Color.FromHex(c.GetString() ?? "");
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw j.Error($"a colour variant of prop '{prop}' holds '{c}', which is not a colour.");
            }
        }
        return colors;
    }
}
