using System.Numerics;
using System.Text.Json;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Rendering;
using Color = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Bundles;

/// <summary>What a content bundle holds.</summary>
public enum ContentBundleKind
{
    /// <summary>Scenes (".scenes"): a list of scene objects per scene, with their components as data.</summary>
    Scenes = 0,
    /// <summary>Assets (".assets"): the meshes, textures and sounds the scenes use.</summary>
    Assets = 1,
}

/// <summary>
/// A loaded content bundle: read and validated in full by <see cref="ContentBundles.LoadFromFileAsync"/>, so a bundle
/// that exists is whole. Meshes, textures and sounds are made on first use on the main thread and kept; unloading the
/// bundle drops its data but leaves every object already made from it alone. Bundles hold data only, never code.
/// </summary>
public sealed class ContentBundle
{
    private readonly Dictionary<string, BundleScene> scenes = new(StringComparer.Ordinal);
    private readonly string[] scenePaths;
    private readonly Dictionary<string, BundleMeshData> meshData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleTextureData> textureData = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>A scenes bundle made of <paramref name="bundleScenes"/>, in their order.</summary>
    public ContentBundle(string name, IReadOnlyList<BundleScene> bundleScenes)
    {
        Name = name;
        Kind = ContentBundleKind.Scenes;
        scenePaths = new string[bundleScenes.Count];
        for (int i = 0; i < bundleScenes.Count; i++)
        {
            scenePaths[i] = bundleScenes[i].Path;
            scenes[bundleScenes[i].Path] = bundleScenes[i];
        }
    }

    /// <summary>An assets bundle of the given meshes, textures and sounds.</summary>
    public ContentBundle(string name, IEnumerable<BundleMeshData> bundleMeshes, IEnumerable<BundleTextureData> bundleTextures,
        IEnumerable<KeyValuePair<string, AudioClip>> bundleSounds)
    {
        Name = name;
        Kind = ContentBundleKind.Assets;
        scenePaths = Array.Empty<string>();
        foreach (var m in bundleMeshes)
        {
            meshData[m.Name] = m;
        }
        foreach (var t in bundleTextures)
        {
            textureData[t.Name] = t;
        }
        foreach (var s in bundleSounds)
        {
            sounds[s.Key] = s.Value;
        }
    }

    /// <summary>The bundle's name (its file name).</summary>
    public string Name { get; }

    public ContentBundleKind Kind { get; }

    /// <summary>True once <see cref="Unload"/> ran.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The paths of the bundle's scenes, in the bundle's order; empty for an assets bundle.</summary>
    public string[] GetAllScenePaths() => IsUnloaded ? Array.Empty<string>() : (string[])scenePaths.Clone();

    /// <summary>The scene stored under <paramref name="path"/>.</summary>
    public bool TryGetScene(string path, out BundleScene scene)
    {
        scene = null!;
        return !IsUnloaded && scenes.TryGetValue(path, out scene!);
    }

    /// <summary>The mesh named <paramref name="name"/>, made on first use (main thread).</summary>
    public bool TryGetMesh(string name, out Mesh mesh)
    {
        if (meshes.TryGetValue(name, out mesh!))
        {
            return true;
        }
        if (IsUnloaded || !meshData.TryGetValue(name, out var data))
        {
            return false;
        }
        mesh = new Mesh(name) { Vertices = data.Vertices, Normals = data.Normals, Uv = data.Uv };
        if (data.Colors is not null)
        {
            mesh.Colors = data.Colors;
        }
        mesh.Triangles = data.Indices;
        mesh.RecalculateBounds();
        if (!data.Readable)
        {
            // The last upload: scripts cannot read the geometry of a mesh the package marked unreadable.
            mesh.UploadMeshData(markNoLongerReadable: true);
        }
        meshes[name] = mesh;
        return true;
    }

    /// <summary>The stored geometry of mesh <paramref name="name"/> (what a mesh collider is made of, readable or not).</summary>
    public bool TryGetMeshData(string name, out BundleMeshData data)
    {
        data = null!;
        return !IsUnloaded && meshData.TryGetValue(name, out data!);
    }

    /// <summary>The texture named <paramref name="name"/>, made on first use (main thread).</summary>
    public bool TryGetTexture(string name, out Texture2D texture)
    {
        if (textures.TryGetValue(name, out texture!))
        {
            return true;
        }
        if (IsUnloaded || !textureData.TryGetValue(name, out var data))
        {
            return false;
        }
        texture = new Texture2D(data.Width, data.Height, data.Rgba, name);
        textures[name] = texture;
        return true;
    }

    /// <summary>The sound named <paramref name="name"/>.</summary>
    public bool TryGetSound(string name, out AudioClip clip)
    {
        clip = null!;
        return !IsUnloaded && sounds.TryGetValue(name, out clip!);
    }

    /// <summary>Names of the bundle's meshes, textures and sounds, for diagnostics.</summary>
    public int AssetCount => meshData.Count + textureData.Count + sounds.Count;

    /// <summary>
    /// Drops the bundle's data. Objects already made from it (scenes built, meshes, textures and clips handed out)
    /// stay as they are: only <paramref name="unloadAllLoadedObjects"/> false is supported, and true is refused.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            throw new NotSupportedException("Content bundles unload without unloading the objects made from them.");
        }
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        scenes.Clear();
        meshData.Clear();
        textureData.Clear();
        sounds.Clear();
        meshes.Clear();
        textures.Clear();
        ContentBundles.Forget(this);
    }

    public override string ToString() => $"{Name} ({Kind})";
}

/// <summary>Mesh data of an assets bundle. <see cref="Readable"/> tells whether scripts may read the mesh's geometry.</summary>
public sealed record BundleMeshData(string Name, Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, Color[]? Colors, int[] Indices, bool Readable);

/// <summary>Texture data of an assets bundle: RGBA bytes, rows from the bottom.</summary>
public sealed record BundleTextureData(string Name, int Width, int Height, byte[] Rgba);

/// <summary>One scene of a scenes bundle: its objects, parents before children, and the map settings it carries.</summary>
public sealed class BundleScene
{
    public BundleScene(string path, string name, IReadOnlyList<BundleObject> objects, JsonElement? map = null)
    {
        Path = path;
        Name = name;
        Objects = objects;
        Map = map;
    }

    /// <summary>The path the scene is loaded by.</summary>
    public string Path { get; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The objects, each parent before its children.</summary>
    public IReadOnlyList<BundleObject> Objects { get; }

    /// <summary>The scene's map settings (light, sky and fog), as the scene file gives them; null when it has none.</summary>
    public JsonElement? Map { get; }
}

/// <summary>
/// One object of a bundle scene. <see cref="Parent"/> is the index of an earlier object, or −1 for a root;
/// the pose is local to the parent, the rotation Euler angles in degrees (applied Z, X, Y).
/// </summary>
public sealed record BundleObject(string Name, string Tag, string? Layer, bool Active, int Parent, Vector3 Position,
    Vector3 EulerDegrees, Vector3 Scale, IReadOnlyList<BundleComponent> Components);

/// <summary>One component of a bundle object, as data: its type name and its fields (a JSON object). Nothing here names code.</summary>
public sealed record BundleComponent(string Type, JsonElement Fields);
