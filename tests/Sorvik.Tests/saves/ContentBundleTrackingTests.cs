/*
 * Checks when a finished bundle read shows up in ContentBundles.Loaded. A held platform hands out
 * a request that completes only when the test calls Finish, which stands in for a worker finishing
 * between two frames. The test runs one frame with the read pending, finishes it, looks the bundle
 * up before any further frame, then runs another frame to let the poll see the same request. The
 * runtime is reset before and after, because the platform and the loaded list are static.
 */
using System.IO.Compression;
using System.Text;
using Sorvik.Engine.Bundles;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Saves;

/// <summary>A bundle whose read a worker finished is found by the next lookup, before the frame's poll.</summary>
public sealed class ContentBundleTrackingTests : IDisposable
{
    public ContentBundleTrackingTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    // A platform whose reads finish when the test says, as a worker would between two frames.
    private sealed class HeldPlatform : IContentBundlePlatform
    {
        public readonly ContentBundleRequest Held = new();

        public ContentBundleRequest LoadFromFileAsync(string path) => Held;
    }

    private static ContentBundle SceneBundle()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string path, string text)
            {
                // Closed at the end of each call, since a zip archive in create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(path).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            Add(ContentBundleReader.IndexEntry, """{"format":"sorvik.bundle","version":1,"kind":"scenes","scenes":[{"path":"Assets/A.scene","entry":"scenes/a.json"}]}""");
            Add("scenes/a.json", """{"format":"sorvik.bundle-scene","version":1,"name":"A","objects":[]}""");
        }
        // The archive's directory is written when the zip is disposed, so rewinding comes after
        // that block; leaveOpen kept the stream usable.
        ms.Position = 0;
        return ContentBundleReader.Read(ms, "a.scenes");
    }

    [Fact]
    public void A_read_seen_done_before_the_frames_poll_is_among_the_loaded_bundles()
    {
        var platform = new HeldPlatform();
        ContentBundles.Platform = platform;
        var request = ContentBundles.LoadFromFileAsync("a.scenes");
        FrameLoop.RunFrame(0.016f, 1f);
        Assert.DoesNotContain(ContentBundles.Loaded, b => b.Name == "a.scenes");

        var bundle = SceneBundle();
        platform.Held.Finish(bundle);
        Assert.True(request.IsDone);
        Assert.Contains(bundle, ContentBundles.Loaded);
        FrameLoop.RunFrame(0.016f, 1.016f);
        // The poll now meets a request whose bundle is already listed, and must not add it a
        // second time.
        Assert.Single(ContentBundles.Loaded, b => ReferenceEquals(b, bundle));
    }
}
