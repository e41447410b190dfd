using System.Buffers.Binary;
using System.Text.Json;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Decals;

/// <summary>
/// The generated decal textures and one template per texture: an object carrying a single
/// <see cref="DecalRenderer"/> with that texture, unit scale, no mask and a white tint. The textures are read on
/// first use through <see cref="ContentReader"/> from <see cref="IndexFile"/>: a JSON object whose "textures" list
/// gives each texture's "key" and "file" (and its "width" and "height"); each file is read by
/// <see cref="ReadTexture"/>. Main thread only.
/// </summary>
public static class DecalTemplates
{
    /// <summary>The list of decal textures, relative to the content folder.</summary>
    public const string IndexFile = "decals/textures.json";

    private static readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
    private static readonly List<string> keys = new();
    private static bool loaded;
    private static Func<string, byte[]>? contentReader;

    static DecalTemplates()
    {
        EngineRuntime.RegisterReset(Forget);
    }

    /// <summary>
    /// Reads a content file by its relative path ('/' separated), throwing when it is missing or damaged; the game
    /// sets it at boot. Setting it forgets what was read. It survives a runtime reset.
    /// </summary>
    public static Func<string, byte[]>? ContentReader
    {
        get => contentReader;
        set
        {
            contentReader = value;
            Forget();
        }
    }

    /// <summary>Every texture key, in the order the index lists them.</summary>
    public static IReadOnlyList<string> Keys
    {
        get
        {
            EnsureLoaded();
            return keys;
        }
    }

    /// <summary>True when <paramref name="key"/> names a decal texture.</summary>
    public static bool Contains(string key)
    {
        EnsureLoaded();
        return textures.ContainsKey(key);
    }

    /// <summary>The texture of <paramref name="key"/>; throws naming the key when there is none.</summary>
    public static Texture2D GetTexture(string key)
    {
        EnsureLoaded();
        if (!textures.TryGetValue(key, out var texture))
        {
            throw new KeyNotFoundException($"There is no decal texture '{key}' in {IndexFile} (known: {string.Join(", ", keys)}).");
        }
        return texture;
    }

    /// <summary>
    /// The template of decal <paramref name="key"/> (the same template for the same key): an object named after the
    /// key carrying one <see cref="DecalRenderer"/> with that texture. Throws naming the key when there is none.
    /// </summary>
    public static ObjectTemplate Create(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (templates.TryGetValue(key, out var made))
        {
            return made;
        }
        var texture = GetTexture(key);
        made = new ObjectTemplate(key, root => root.AddComponent<DecalRenderer>().texture = texture);
        templates.Add(key, made);
        return made;
    }

    /// <summary>Reads a decal texture file: "SVKT", version 1, 3 or 4 channels, width, height, then rows bottom to top.</summary>
    public static Texture2D ReadTexture(byte[] data, string file, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || data[0] != 'S' || data[1] != 'V' || data[2] != 'K' || data[3] != 'T')
        {
            throw new InvalidDataException($"Decal texture '{file}' is not an SVKT file.");
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(6));
        int width = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(8));
        int height = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(10));
        if (version != 1 || channels is not (3 or 4) || width < 1 || height < 1 || data.Length != 12 + width * height * channels)
        {
            throw new InvalidDataException($"Decal texture '{file}': the header (version {version}, {channels} channels, {width} × {height}) does not match its {data.Length} bytes.");
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, o = 12; i < width * height; i++, o += channels)
        {
            rgba[i * 4] = data[o];
            rgba[i * 4 + 1] = data[o + 1];
            rgba[i * 4 + 2] = data[o + 2];
            rgba[i * 4 + 3] = channels == 4 ? data[o + 3] : (byte)255;
        }
        return new Texture2D(width, height, rgba, name)
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Trilinear,
        };
    }

    private static void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }
        var read = contentReader ?? throw new InvalidOperationException(
            $"Decal textures cannot be read: no content reader is set ({nameof(DecalTemplates)}.{nameof(ContentReader)}).");
        var found = new List<(string Key, Texture2D Texture)>();
        try
        {
            using var doc = JsonDocument.Parse(read(IndexFile));
            if (!doc.RootElement.TryGetProperty("textures", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{IndexFile} has no 'textures' list.");
            }
            foreach (var entry in list.EnumerateArray())
            {
                string key = entry.GetProperty("key").GetString() ?? "";
                string file = entry.GetProperty("file").GetString() ?? "";
                if (key.Length == 0 || file.Length == 0 || found.Exists(f => f.Key == key))
                {
                    throw new InvalidDataException($"{IndexFile}: an entry has an empty or repeated key or file ('{key}').");
                }
                found.Add((key, ReadTexture(read(file), file, "Decal " + key)));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{IndexFile} cannot be read: {e.Message}", e);
        }
        foreach (var (key, texture) in found)
        {
            keys.Add(key);
            textures.Add(key, texture);
        }
        loaded = true;
    }

    private static void Forget()
    {
        textures.Clear();
        templates.Clear();
        keys.Clear();
        loaded = false;
    }
}
