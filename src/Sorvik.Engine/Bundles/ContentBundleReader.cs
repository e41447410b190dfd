/*
 * Turns a zip archive into a ContentBundle: Read maps entry paths to zip entries, parses the
 * index, then branches on its kind to the scene or the asset readers. Both fetch bytes through
 * ReadEntry, which adds to a running total passed by reference, so one size limit spans the whole
 * bundle. The parsers work on complete byte arrays and return plain data, cloning any JSON they
 * keep because its document is disposed on return. No state is kept between calls. The binary mesh
 * and texture layouts must stay in step with ContentBundleWriter.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Sorvik.Engine.Audio;

namespace Sorvik.Engine.Bundles;

/// <summary>
/// Reads a content bundle file: a zip archive whose "index.json" names the bundle's kind and its entries, with one
/// entry per scene (JSON), mesh ("SMSH" binary), texture ("STEX" binary) or sound (WAV). Everything is checked before
/// a bundle is made: entry paths stay inside the archive, counts and sizes are bounded, every number is finite, every
/// parent index points back; any fault throws <see cref="InvalidDataException"/> naming it, so a bundle is whole or
/// there is none. Safe to call on a worker thread.
/// </summary>
public static class ContentBundleReader
{
    public const string IndexEntry = "index.json";
    public const string Format = "sorvik.bundle";
    public const string SceneFormat = "sorvik.bundle-scene";

    /// <summary>
    /// Limit on the archive's size on disk, 1 GiB, tested by ReadFile; the two limits below count
    /// unpacked bytes instead.
    /// </summary>
    public const long MaxFileBytes = 1L << 30;
    public const long MaxEntryBytes = 256L << 20;
    /// <summary>
    /// Limit on the sum of the declared lengths of the entries read, index included; an entry named
    /// twice in the index counts twice.
    /// </summary>
    public const long MaxTotalBytes = 1L << 30;
    public const int MaxIndexBytes = 4 << 20;
    /// <summary>
    /// Caps the archive's entries, folders included, and also the length of an asset list in the
    /// index (see OptArr).
    /// </summary>
    public const int MaxEntries = 16384;
    public const int MaxScenes = 64;
    public const int MaxObjects = 200_000;
    public const int MaxComponents = 16;
    public const int MaxNameLength = 256;
    public const int MaxVertices = 4_000_000;
    public const int MaxTextureSide = 4096;
    /// <summary>
    /// Nesting limit given to the JSON parser for the index and for scenes; deeper input makes it
    /// throw JsonException.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>Reads and validates the bundle file at <paramref name="path"/>.</summary>
    public static ContentBundle ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("The bundle file does not exist.", path);
        }
        // Tested before the file is opened, so an oversized file costs no reading.
        if (info.Length > MaxFileBytes)
        {
            throw new InvalidDataException("The bundle file is too large.");
        }
        // Can be closed on return, since Read copies all it needs into arrays and cloned JSON.
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileName(path));
    }

    /// <summary>Reads and validates a bundle from <paramref name="stream"/>.</summary>
    public static ContentBundle Read(Stream stream, string name)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        if (zip.Entries.Count > MaxEntries)
        {
            throw new InvalidDataException($"The bundle holds more than {MaxEntries} entries.");
        }
        // Ordinal keys make paths case-sensitive: "a.bin" and "A.bin" are two entries.
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
        {
            // Folder entries hold no data and are skipped before the path check, which would
            // refuse the empty segment after their last '/'.
            if (e.FullName.EndsWith('/'))
            {
                continue;
            }
            CheckEntryPath(e.FullName);
            // Zip allows two entries with one path; refusing them leaves no doubt about which one
            // an index path means.
            if (!entries.TryAdd(e.FullName, e))
            {
                throw new InvalidDataException($"The bundle holds the entry '{e.FullName}' twice.");
            }
        }
        long total = 0;
        var indexBytes = ReadEntry(entries, IndexEntry, MaxIndexBytes, ref total);
        using var index = JsonDocument.Parse(indexBytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
        var root = index.RootElement;
        // The object test must come first: Int calls TryGetProperty, which throws
        // InvalidOperationException on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != Format || Int(root, "version") != 1)
        {
            throw new InvalidDataException("The bundle index is not a version 1 content bundle index.");
        }
        // The total already holds the index's length when it is passed on.
        return Str(root, "kind") switch
        {
            "scenes" => ReadScenes(name, root, entries, ref total),
            "assets" => ReadAssets(name, root, entries, ref total),
            var k => throw new InvalidDataException($"The bundle kind '{k}' is unknown."),
        };
    }

    /// <summary>
    /// Loads the listed scenes in index order, which becomes the order of GetAllScenePaths. Paths
    /// must be unique because the bundle's constructor would let a later scene replace an earlier
    /// one in its lookup while listing the path twice.
    /// </summary>
    private static ContentBundle ReadScenes(string name, JsonElement root, Dictionary<string, ZipArchiveEntry> entries, ref long total)
    {
        var list = Arr(root, "scenes");
        if (list.GetArrayLength() > MaxScenes)
        {
            throw new InvalidDataException($"The bundle lists more than {MaxScenes} scenes.");
        }
        var scenes = new List<BundleScene>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list.EnumerateArray())
        {
            string path = Name(s, "path");
            if (!paths.Add(path))
            {
                throw new InvalidDataException($"The bundle lists the scene '{path}' twice.");
            }
            string entry = Str(s, "entry");
            var bytes = ReadEntry(entries, entry, MaxEntryBytes, ref total);
            scenes.Add(ReadScene(path, bytes));
        }
        return new ContentBundle(name, scenes);
    }

    /// <summary>Reads one scene entry (also used by tests that build scenes in memory).</summary>
    public static BundleScene ReadScene(string path, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != SceneFormat || Int(root, "version") != 1)
        {
            throw new InvalidDataException($"Scene '{path}' is not a version 1 bundle scene.");
        }
        string sceneName = Name(root, "name");
        // Cloned because the document is disposed when this method returns, after which its
        // elements can't be read. A "map" that is not an object, such as null, counts as none.
        JsonElement? map = root.TryGetProperty("map", out var m) && m.ValueKind == JsonValueKind.Object ? m.Clone() : null;
        var objects = Arr(root, "objects");
        int count = objects.GetArrayLength();
        if (count > MaxObjects)
        {
            throw new InvalidDataException($"Scene '{path}' holds more than {MaxObjects} objects.");
        }
        var result = new List<BundleObject>(count);
        foreach (var o in objects.EnumerateArray())
        {
            // The count of objects read so far is this object's own index, so a parent must be
            // below it. The third object (index 2) may name -1, 0 or 1; naming 2 is refused. This
            // rules out cycles and lets a builder create objects in list order.
            int parent = o.TryGetProperty("parent", out var p) ? IntValue(p, "parent") : -1;
            if (parent < -1 || parent >= result.Count)
            {
                throw new InvalidDataException($"Object {result.Count} of scene '{path}' names parent {parent}, which is not an earlier object.");
            }
            var components = new List<BundleComponent>();
            if (o.TryGetProperty("components", out var cs))
            {
                if (cs.ValueKind != JsonValueKind.Array || cs.GetArrayLength() > MaxComponents)
                {
                    throw new InvalidDataException($"Object {result.Count} of scene '{path}' has a bad component list.");
                }
                foreach (var c in cs.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object)
                    {
                        throw new InvalidDataException($"A component of object {result.Count} of scene '{path}' is not an object.");
                    }
                    // Keeps the whole component object, "type" included, as a clone that outlives
                    // the document.
                    components.Add(new BundleComponent(Name(c, "type"), c.Clone()));
                }
            }
            // The default applies only when the key is absent; a present tag or layer that is not
            // a text, null included, is an error.
            string tag = o.TryGetProperty("tag", out _) ? Name(o, "tag") : "Untagged";
            string? layer = o.TryGetProperty("layer", out _) ? Name(o, "layer") : null;
            // Only a JSON false makes the object inactive; a missing key or any other value leaves
            // it active.
            bool active = !o.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
            // A missing scale becomes one rather than zero, so an object without it keeps its
            // size.
            result.Add(new BundleObject(Name(o, "name"), tag, layer, active, parent,
                OptVec(o, "position", Vector3.Zero), OptVec(o, "rotation", Vector3.Zero), OptVec(o, "scale", Vector3.One), components));
        }
        return new BundleScene(path, sceneName, result, map);
    }

    /// <summary>
    /// Reads the three optional lists in turn, decoding each entry straight after fetching it, so
    /// the first bad asset ends the load.
    /// </summary>
    private static ContentBundle ReadAssets(string name, JsonElement root, Dictionary<string, ZipArchiveEntry> entries, ref long total)
    {
        var meshes = new List<BundleMeshData>();
        var textures = new List<BundleTextureData>();
        var sounds = new List<KeyValuePair<string, AudioClip>>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in OptArr(root, "meshes"))
        {
            string n = UniqueName(m, names, "mesh");
            meshes.Add(ReadMesh(n, ReadEntry(entries, Str(m, "entry"), MaxEntryBytes, ref total)));
        }
        // Names are unique per kind only: after clearing, a texture may share a mesh's name.
        names.Clear();
        foreach (var t in OptArr(root, "textures"))
        {
            string n = UniqueName(t, names, "texture");
            textures.Add(ReadTexture(n, ReadEntry(entries, Str(t, "entry"), MaxEntryBytes, ref total)));
        }
        names.Clear();
        foreach (var s in OptArr(root, "sounds"))
        {
            string n = UniqueName(s, names, "sound");
            var bytes = ReadEntry(entries, Str(s, "entry"), MaxEntryBytes, ref total);
            AudioClip clip;
            try
            {
                // Decoder failures are rethrown as InvalidDataException so that the message names
                // the sound; running out of memory is let through as it is.
                clip = WavDecoder.Decode(n, bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"Sound '{n}' is not a readable WAV file: {e.Message}");
            }
            sounds.Add(new(n, clip));
        }
        return new ContentBundle(name, meshes, textures, sounds);
    }

    /// <summary>
    /// Gets the item's name and records it in the set. Without the check, the bundle's dictionaries
    /// would silently keep the last of two equal names.
    /// </summary>
    private static string UniqueName(JsonElement e, HashSet<string> names, string what)
    {
        string n = Name(e, "name");
        if (!names.Add(n))
        {
            throw new InvalidDataException($"The bundle holds the {what} '{n}' twice.");
        }
        return n;
    }

    /// <summary>Reads a mesh entry: "SMSH", version 1, flags (1 readable, 2 colours), vertex and index counts, then the arrays.</summary>
    public static BundleMeshData ReadMesh(string name, byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
        // The length test comes first so that the 17 header bytes (4 + 4 + 1 + 4 + 4) can be read
        // without running off the end. BinaryReader is little-endian, so the number matches the
        // letters "SMSH" in file order.
        if (bytes.Length < 17 || r.ReadUInt32() != 0x48534D53u || r.ReadInt32() != 1)
        {
            throw new InvalidDataException($"Mesh '{name}' is not a version 1 mesh.");
        }
        int flags = r.ReadByte();
        int vertices = r.ReadInt32();
        int indices = r.ReadInt32();
        bool colors = (flags & 2) != 0;
        // Indices come in threes, one triple per triangle. Negative counts must be refused before
        // they size anything below.
        if (vertices < 0 || vertices > MaxVertices || indices < 0 || indices % 3 != 0 || indices > MaxVertices * 6)
        {
            throw new InvalidDataException($"Mesh '{name}' has bad counts ({vertices} vertices, {indices} indices).");
        }
        // Per vertex: 12 bytes position, 12 normal, 8 UV and, if flagged, 16 colour. Three
        // coloured vertices with three indices need 17 + 3 × 48 + 12 = 173 bytes. The long
        // arithmetic keeps large counts from overflowing.
        long expected = 17L + vertices * (12L + 12L + 8L + (colors ? 16L : 0L)) + indices * 4L;
        // An exact match, made before the arrays are allocated, ties the counts to bytes really
        // present: the reads below can't run short, and trailing bytes are refused.
        if (bytes.Length != expected)
        {
            throw new InvalidDataException($"Mesh '{name}' is {bytes.Length} bytes, not the {expected} its counts need.");
        }
        // The data is stored array after array, not vertex by vertex, so these loops must keep the
        // order MeshBytes writes.
        var pos = new Vector3[vertices];
        var nor = new Vector3[vertices];
        var uv = new Vector2[vertices];
        for (int i = 0; i < vertices; i++)
        {
            pos[i] = Vec(r, name);
        }
        for (int i = 0; i < vertices; i++)
        {
            nor[i] = Vec(r, name);
        }
        for (int i = 0; i < vertices; i++)
        {
            uv[i] = new Vector2(Finite(r.ReadSingle(), name), Finite(r.ReadSingle(), name));
        }
        Core.Color[]? col = null;
        if (colors)
        {
            col = new Core.Color[vertices];
            for (int i = 0; i < vertices; i++)
            {
                col[i] = new Core.Color(Finite(r.ReadSingle(), name), Finite(r.ReadSingle(), name), Finite(r.ReadSingle(), name), Finite(r.ReadSingle(), name));
            }
        }
        var idx = new int[indices];
        for (int i = 0; i < indices; i++)
        {
            int v = r.ReadInt32();
            // The cast folds two tests into one: a negative index such as -1 becomes 4,294,967,295
            // and fails like one that is too high. With zero vertices, any index fails.
            if ((uint)v >= (uint)vertices)
            {
                throw new InvalidDataException($"Mesh '{name}' has index {v} past its {vertices} vertices.");
            }
            idx[i] = v;
        }
        return new BundleMeshData(name, pos, nor, uv, col, idx, (flags & 1) != 0);
    }

    /// <summary>Reads a texture entry: "STEX", version 1, width, height, then width × height RGBA bytes.</summary>
    public static BundleTextureData ReadTexture(string name, byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
        // The header is four 4-byte fields, 16 bytes in all, and the length is tested before any
        // is read.
        if (bytes.Length < 16 || r.ReadUInt32() != 0x58455453u || r.ReadInt32() != 1)
        {
            throw new InvalidDataException($"Texture '{name}' is not a version 1 texture.");
        }
        int w = r.ReadInt32(), h = r.ReadInt32();
        // The sides are bounded before the product is trusted, and 4L makes it a long. A 2×2
        // texture must be exactly 16 + 16 = 32 bytes.
        if (w < 1 || h < 1 || w > MaxTextureSide || h > MaxTextureSide || bytes.Length != 16L + 4L * w * h)
        {
            throw new InvalidDataException($"Texture '{name}' has a bad size ({w}×{h}, {bytes.Length} bytes).");
        }
        return new BundleTextureData(name, w, h, bytes.AsSpan(16).ToArray());
    }

    /// <summary>
    /// Refuses entry paths that could leave the archive's own space: rooted, drive-qualified, backslashed, or with
    /// empty, "." or ".." segments.
    /// </summary>
    public static void CheckEntryPath(string path)
    {
        if (path.Length == 0 || path.Length > 512 || path[0] == '/' || path.Contains('\\') || path.Contains(':') || path.Contains('\0'))
        {
            throw new InvalidDataException($"The bundle entry path '{Shown(path)}' is not allowed.");
        }
        foreach (var segment in path.Split('/'))
        {
            // Catches "a//b", "a/./b", "a/../b" and a trailing '/', which yields an empty last
            // segment.
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                throw new InvalidDataException($"The bundle entry path '{Shown(path)}' is not allowed.");
            }
        }
    }

    /// <summary>
    /// Shortens a path for error messages, since a refused path can be of any length.
    /// </summary>
    private static string Shown(string path) => path.Length > 80 ? path[..80] + "…" : path;

    /// <summary>
    /// Unpacks one entry fully into memory, charging its declared length to the shared total. The
    /// entry must hold exactly that many bytes.
    /// </summary>
    private static byte[] ReadEntry(Dictionary<string, ZipArchiveEntry> entries, string path, long max, ref long total)
    {
        CheckEntryPath(path);
        if (!entries.TryGetValue(path, out var entry))
        {
            throw new InvalidDataException($"The bundle has no entry '{path}'.");
        }
        if (entry.Length > max || entry.Length < 0)
        {
            throw new InvalidDataException($"The bundle entry '{path}' is too large.");
        }
        // Charged before the buffer is allocated, so a bundle over the limit fails without taking
        // that memory.
        total += entry.Length;
        if (total > MaxTotalBytes)
        {
            throw new InvalidDataException("The bundle's entries are too large in all.");
        }
        // The declared length is not trusted: the read stops one byte past it.
        using var s = entry.Open();
        var buffer = new byte[entry.Length];
        int read = 0;
        // A decompressing stream may return fewer bytes than asked for, so reading repeats until
        // the buffer is full; zero bytes means the data ended early.
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                throw new InvalidDataException($"The bundle entry '{path}' is shorter than it says.");
            }
            read += n;
        }
        if (s.ReadByte() != -1)
        {
            throw new InvalidDataException($"The bundle entry '{path}' is longer than it says.");
        }
        return buffer;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the floats are taken as X, Y, Z.
    /// </summary>
    private static Vector3 Vec(BinaryReader r, string name) =>
        new(Finite(r.ReadSingle(), name), Finite(r.ReadSingle(), name), Finite(r.ReadSingle(), name));

    /// <summary>
    /// Refuses NaN and both infinities, which the binary format can carry though JSON numbers can't
    /// spell them.
    /// </summary>
    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new InvalidDataException($"Mesh '{name}' holds a number that is not finite.");

    /// <summary>
    /// Checks the element's own kind too, so it can be called on list items not yet known to be
    /// objects. An empty text is accepted.
    /// </summary>
    internal static string Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new InvalidDataException($"'{key}' is missing or not a text.");

    private static string Name(JsonElement e, string key)
    {
        string s = Str(e, key);
        return s.Length <= MaxNameLength ? s : throw new InvalidDataException($"'{key}' is longer than {MaxNameLength} characters.");
    }

    private static int Int(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? IntValue(v, key) : throw new InvalidDataException($"'{key}' is missing.");

    /// <summary>
    /// Fractions and values outside the int range fail: 1.5 and 3000000000 are both refused.
    /// </summary>
    private static int IntValue(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new InvalidDataException($"'{key}' is not an integer.");

    private static JsonElement Arr(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v : throw new InvalidDataException($"'{key}' is missing or not a list.");

    /// <summary>
    /// A missing key gives an empty list, while a present value of another kind, null included,
    /// throws. The elements returned belong to the index document, so they must be consumed while
    /// Read still holds it open.
    /// </summary>
    private static IEnumerable<JsonElement> OptArr(JsonElement e, string key) =>
        !e.TryGetProperty(key, out var v) ? Array.Empty<JsonElement>()
            : v.ValueKind == JsonValueKind.Array && v.GetArrayLength() <= MaxEntries ? v.EnumerateArray()
            : throw new InvalidDataException($"'{key}' is not a list.");

    /// <summary>
    /// The fallback covers only a missing key; a malformed vector throws instead of being replaced.
    /// </summary>
    private static Vector3 OptVec(JsonElement e, string key, Vector3 fallback) =>
        e.TryGetProperty(key, out var v) ? ReadVector(v, key) : fallback;

    /// <summary>A JSON list of three finite numbers.</summary>
    public static Vector3 ReadVector(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            throw new InvalidDataException($"'{key}' is not a list of three numbers.");
        }
        Span<float> f = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var x = v[i];
            // A number such as 1e39 is valid JSON but beyond a float's range; the finite test
            // keeps it from entering a pose as infinity.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out f[i]) || !float.IsFinite(f[i]))
            {
                throw new InvalidDataException($"'{key}' holds something that is not a finite number.");
            }
        }
        return new Vector3(f[0], f[1], f[2]);
    }
}
