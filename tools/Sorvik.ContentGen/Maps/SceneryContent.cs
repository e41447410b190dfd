using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// The scenery part of the generated content: every prop template (props/) and the built-in maps with their
/// terrain files and ground textures (maps/).
/// </summary>
internal static class SceneryContent
{
    /// <summary>The built-in maps, in build-index order.</summary>
    public static IReadOnlyList<MapDef> Maps(IReadOnlyList<PropDef> props) =>
        [FieldMap.Build(props), TownMap.Build(props), DesertMap.Build(props)];

    /// <summary>Every scenery template, including the ones a map makes for itself (the town's streets).</summary>
    public static IReadOnlyList<PropDef> Props()
    {
        var props = new List<PropDef>(PropCatalog.All()) { TownStreets.Build() };
        return props;
    }

    /// <summary>Adds the scenery files (relative paths with '/') to <paramref name="files"/>.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        var props = Props();
        SoftProps.Check(props, Patterns.PatternContent.All());
        var pack = new MeshPackWriter();
        files["props/props.json"] = PropJson.Write(props, pack);
        files["props/props.mesh"] = pack.ToBytes();
        SceneryAtlas.AddTo(files);
        foreach (var map in Maps(props))
        {
            files["maps/" + map.Name + ".json"] = MapJson.Write(map);
            files["maps/" + map.Name + ".height"] = TerrainFiles.HeightField(map.Terrain);
            files["maps/" + map.Name + ".colors"] = TerrainFiles.GroundColors(map.Terrain);
        }
        foreach (var (name, bytes) in GroundTextures.All())
        {
            files["maps/" + name] = bytes;
        }
    }
}
