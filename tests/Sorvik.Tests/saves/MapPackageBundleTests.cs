/*
 * Builds small bundle files in memory, writes them to a temporary folder and loads them through
 * the asynchronous bundle loader. One test feeds it damaged files and expects an error and no
 * bundle. The other loads a mesh bundle and a scene bundle together, opens the scene through the
 * map package reader and checks which objects and components come out, then unloads both bundles
 * and checks that the made objects keep their mesh. Loading is waited for by polling, but the
 * scene itself appears only once a frame has run.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Sorvik.Engine.Bundles;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>Map package bundles on disk: what a broken or hostile file gets, and what the scene reader makes of one.</summary>
public sealed class MapPackageBundleTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sorvik-bundles-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A valid index for one scene. Bad rows reuse it or alter it by text replacement, so a change
    /// to its spelling can turn a replacement into a no-op.
    /// </summary>
    private const string SceneIndex = """{"format":"sorvik.bundle","version":1,"kind":"scenes","scenes":[{"path":"Assets/A.scene","entry":"scenes/a.json"}]}""";

    /// <summary>
    /// The argument is the inside of the JSON object list, so several objects are passed with
    /// commas between them and an empty string gives a scene without objects.
    /// </summary>
    private static string SceneText(string objects) =>
        "{\"format\":\"sorvik.bundle-scene\",\"version\":1,\"name\":\"A\",\"objects\":[" + objects + "]}";

    private static byte[] Zip(params (string path, string text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive is disposed before the bytes are taken, because ZipArchive writes its
        // central directory on disposal. Each entry stream is likewise closed within its loop
        // turn, since create mode allows one open entry at a time.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, text) in entries)
            {
                using var s = zip.CreateEntry(path).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// One triangle with three vertices, so valid indices are 0 to 2. The default of -1 writes 0,
    /// 2, 1; passing 3 writes 0, 2, 3, the first index out of range.
    /// </summary>
    private static byte[] MeshBundle(int badIndex = -1)
    {
        var w = new ContentBundleWriter();
        w.Add(ContentBundleReader.IndexEntry, """{"format":"sorvik.bundle","version":1,"kind":"assets","meshes":[{"name":"tri","entry":"meshes/tri.mesh"}]}""");
        w.Add("meshes/tri.mesh", ContentBundleWriter.MeshBytes(
            [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            null, [0, 2, badIndex >= 0 ? badIndex : 1], readable: true));
        return w.ToBytes();
    }

    /// <summary>Loads the file through the bundle platform's worker and waits for it.</summary>
    private ContentBundleRequest Load(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        var request = ContentBundles.LoadFromFileAsync(path);
        // Polls on the test thread without running a frame, so completion has to come from the
        // loader's own work. The time limit turns a hang into a failed assertion.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the load did not finish");
        return request;
    }

    /// <summary>
    /// Each row breaks one thing and leaves the rest valid, so the refusal can be put down to it.
    /// In "escaping entry" the index and the archive agree on ../a.json, leaving only the path at
    /// fault; in "rooted entry" the extra file is not even named by the index. "forward parent" has
    /// object 0 name object 1, though a parent must come earlier in the list. Scene contents are
    /// thus checked when the bundle loads, not when the scene opens.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("This scene bundle was cut short in the download.") },
        { "escaping entry", Zip((ContentBundleReader.IndexEntry, SceneIndex.Replace("scenes/a.json", "../a.json")), ("../a.json", SceneText(""))) },
        { "rooted entry", Zip((ContentBundleReader.IndexEntry, SceneIndex), ("/etc/a.json", "x"), ("scenes/a.json", SceneText(""))) },
        { "missing entry", Zip((ContentBundleReader.IndexEntry, SceneIndex)) },
        { "forward parent", Zip((ContentBundleReader.IndexEntry, SceneIndex), ("scenes/a.json", SceneText("""{"name":"a","parent":1},{"name":"b"}"""))) },
        { "bad number", Zip((ContentBundleReader.IndexEntry, SceneIndex), ("scenes/a.json", SceneText("""{"name":"a","position":[0,"x",0]}"""))) },
        { "unknown kind", Zip((ContentBundleReader.IndexEntry, SceneIndex.Replace("\"scenes\",", "\"code\","))) },
        { "index past the vertices", MeshBundle(badIndex: 3) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABrokenOrUnsafeBundleYieldsNoBundle(string row, byte[] bytes)
    {
        var request = Load(row.Replace(' ', '-') + ".bundle", bytes);

        Assert.Null(request.Bundle);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(ContentBundles.Loaded);
    }

    [Fact]
    public void TheSceneReaderMakesOnlyTheAllowedComponentsAndUnloadingKeepsWhatItMade()
    {
        var assets = Load("a.assets", MeshBundle());
        // The renderer's mesh "tri" lives in the other bundle, so the reader has to look across
        // loaded bundles. Crate names parent 0, the wall, and is therefore not among the roots.
        var scenes = Load("a.scenes", Zip((ContentBundleReader.IndexEntry, SceneIndex), ("scenes/a.json", SceneText("""
            {"name":"Stone Wall","layer":"ENV","position":[1,2,3],"components":[
              {"type":"renderer","mesh":"tri","materials":[{"name":"stone","color":"#808080"}]},
              {"type":"box","size":[2,1,2]},
              {"type":"System.Diagnostics.Process","FileName":"sh"}]},
            {"name":"Crate","parent":0,"components":[{"type":"rigidbody","mass":20},{"type":"renderer","mesh":"missing"}]},
            {"name":"Sender","components":[{"type":"messageSender","message":"CreateAI","arguments":"obj:|tr:|s:Axis","delay":1.5}]}
            """))));
        Assert.NotNull(assets.Bundle);
        Assert.NotNull(scenes.Bundle);
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);
        ContentBundles.SceneReader = MapPackageSceneReader.Instance;
        // Opened before the scene load so that it catches the reader's warnings.
        using var warnings = new WarningLog();

        var op = ContentBundles.LoadSceneAsync("Assets/A.scene", LoadSceneMode.Additive);
        Assert.NotNull(op);
        FrameLoop.RunFrame(1f / 60f, 2f / 60f);

        var scene = SceneManager.GetSceneByPath("Assets/A.scene");
        Assert.NotNull(scene);
        var roots = scene!.GetRootObjects();
        Assert.Equal(["Stone Wall", "Sender"], roots.Select(r => r.Name));
        var wall = roots[0];
        Assert.Equal(new Vector3(1, 2, 3), wall.Transform.Position);
        Assert.Equal(LayerMask.NameToLayer("ENV"), wall.Layer);
        // The unlisted type is skipped with a warning and does not stop the components beside it
        // from being made.
        Assert.Equal(["MeshRenderer", "BoxCollider"], wall.Components.Where(c => c is not Transform).Select(c => c.GetType().Name));
        var crate = wall.Transform.GetChild(0).SceneObject;
        Assert.NotNull(crate.GetComponent<Rigidbody>());
        // An unknown mesh costs Crate its renderer only; the rigidbody from the same list stays.
        Assert.Null(crate.GetComponent<MeshRenderer>());
        var sender = roots[1].GetComponent<MapMessageSender>()!;
        Assert.Equal(("CreateAI", "obj:|tr:|s:Axis", 1.5f), (sender.message, sender.arguments, sender.delay));
        Assert.Contains(warnings.Texts, w => w.Contains("'System.Diagnostics.Process'", StringComparison.Ordinal));
        Assert.Contains(warnings.Texts, w => w.Contains("no mesh 'missing'", StringComparison.Ordinal));

        var mesh = wall.GetComponent<MeshRenderer>()!.Mesh;
        scenes.Bundle!.Unload(false);
        assets.Bundle!.Unload(false);
        Assert.Same(mesh, wall.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(3, mesh!.VertexCount);
        // After unloading, the path no longer leads to a bundle, so a new load returns null
        // instead of an operation.
        Assert.Null(ContentBundles.LoadSceneAsync("Assets/A.scene", LoadSceneMode.Additive));
        Assert.Throws<NotSupportedException>(() => assets.Bundle.Unload(true));
    }
}
