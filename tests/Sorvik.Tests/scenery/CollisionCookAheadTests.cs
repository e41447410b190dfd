/*
 * Exercises the queue that cooks collision data for meshes ahead of use, and the winding of the
 * collision copies it makes. Tests build flat strips with a known triangle count, request cooks,
 * and step the engine loop with Frame, since requested cooks happen only while a frame runs.
 * Results are read back through Cooked, the pending count and the driver object found in the
 * scene. The queue and its memory of earlier requests are static, so the exact counts asserted
 * here rely on the constructor resetting the engine before each test.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>Requests are deduplicated and cooked a budgeted batch a frame by the driver, on real frames.</summary>
public sealed class CollisionCookAheadTests
{
    /// <summary>
    /// Running time handed to the loop. Frame adds a sixtieth of a second before passing it on, so
    /// the first frame runs at 1/60 and time never repeats.
    /// </summary>
    private float clock;

    public CollisionCookAheadTests()
    {
        EngineRuntime.Reset();
        // First answers false outside play mode, so the tests need this on before they ask for
        // anything.
        Application.IsPlaying = true;
    }

    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    // A strip of quads: exactly `triangles` triangles (an even number).
    private static Mesh Strip(int triangles, string name = "Strip")
    {
        // Halving drops an odd triangle. 30,000 triangles give 15,000 quads and 30,002 vertices,
        // because neighbouring quads share an edge pair.
        int quads = triangles / 2;
        var vertices = new Vector3[2 * (quads + 1)];
        for (int i = 0; i <= quads; i++)
        {
            vertices[2 * i] = new Vector3(i * 0.01f, 0f, 0f);
            vertices[2 * i + 1] = new Vector3(i * 0.01f, 0f, 0.05f + 0.001f * (i % 7));
        }
        var indices = new int[quads * 6];
        for (int i = 0; i < quads; i++)
        {
            // Quad 1 starts at vertex 2 and yields 2,3,4 and 3,5,4: both triangles share the edge
            // 3-4 and wind the same way, facing up.
            int a = 2 * i;
            indices[6 * i] = a;
            indices[6 * i + 1] = a + 1;
            indices[6 * i + 2] = a + 2;
            indices[6 * i + 3] = a + 1;
            indices[6 * i + 4] = a + 3;
            indices[6 * i + 5] = a + 2;
        }
        var mesh = new Mesh(name) { Vertices = vertices };
        mesh.SetTriangles(indices, 0);
        return mesh;
    }

    /// <summary>
    /// A cook belongs to the collision copy together with the convex flag and the cooking options,
    /// so asking with the render mesh or another flag would look up a different cook.
    /// </summary>
    private static bool Cooked(Mesh mesh, bool convex = false) =>
        CollisionCooking.IsCooked(CollisionCookAhead.CollisionMesh(mesh)!, convex, CollisionCookAhead.Defaults);

    private static SceneObject? Driver() => SceneObject.Find("Collision cook-ahead");

    /// <summary>
    /// Meshes leave in request order until the next would pass 40,000. In the first row 30,000 +
    /// 20,000 is too much, so the second waits and goes with the 5,000, which is not pulled forward
    /// although it would have fitted. Exactly 40,000 still fits, as four times 10,000 or 39,998 + 2
    /// show. The 100,000 mesh goes alone, otherwise it would block the queue forever.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30000, 20000, 5000 }, new[] { 1, 2, 2 })]
    [InlineData(new[] { 100000, 10 }, new[] { 1, 2 })]
    [InlineData(new[] { 10000, 10000, 10000, 10000, 2 }, new[] { 1, 1, 1, 1, 2 })]
    [InlineData(new[] { 39998, 2, 2 }, new[] { 1, 1, 2 })]
    public void EachFrameCooksAtMostFortyThousandTrianglesUnlessOneMeshIsLarger(int[] triangles, int[] frameOfCook)
    {
        var meshes = triangles.Select(n => Strip(n)).ToArray();
        foreach (var mesh in meshes)
        {
            CollisionCookAhead.Request(mesh, false);
        }
        Assert.Equal(meshes.Length, CollisionCookAhead.Pending);
        Assert.All(meshes, m => Assert.False(Cooked(m)));

        int frames = frameOfCook.Max();
        for (int frame = 1; frame <= frames; frame++)
        {
            Frame();
            int batch = 0;
            for (int i = 0; i < meshes.Length; i++)
            {
                // Checked in both directions: a mesh must be uncooked before its frame and stay
                // cooked from then on.
                Assert.Equal(frameOfCook[i] <= frame, Cooked(meshes[i]));
                batch += frameOfCook[i] == frame ? triangles[i] : 0;
            }
            // The batch's triangles, as the profiling figure reports them.
            Assert.Equal(batch, CollisionCookAhead.LastBatchTriangles);
        }
        Assert.Equal(0, CollisionCookAhead.Pending);

        // With nothing left the driver switches itself off, and the next request switches it on again.
        Frame();
        Assert.Equal(0, CollisionCookAhead.LastBatchTriangles);
        var driver = Driver()!.GetComponent<CollisionCookAhead>()!;
        Assert.False(driver.Enabled);
        var late = Strip(4);
        CollisionCookAhead.Request(late, true);
        Assert.True(driver.Enabled);
        Frame();
        Assert.True(Cooked(late, convex: true));
    }

    [Fact]
    public void RepeatsAreDroppedUntilTheActiveSceneChanges()
    {
        var mesh = Strip(8);
        CollisionCookAhead.Request(mesh, false);
        CollisionCookAhead.Request(mesh, false);
        CollisionCookAhead.Request(mesh, true);
        CollisionCookAhead.RequestBoth(mesh);
        // One entry per convex flag; RequestBoth adds nothing, as both are already waiting.
        Assert.Equal(2, CollisionCookAhead.Pending);
        // Different options make a different cook, so this is no repeat.
        CollisionCookAhead.Request(mesh, false, MeshCookingOptions.None);
        Assert.Equal(3, CollisionCookAhead.Pending);
        Frame();
        // Requests stay remembered after their cooks are done, so the queue remains empty.
        CollisionCookAhead.RequestBoth(mesh);
        Assert.Equal(0, CollisionCookAhead.Pending);

        SceneManager.RegisterBuildScene(7, "Next", _ => { });
        SceneManager.LoadSceneAsync(7);
        Frame();
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        // The new scene forgets the earlier requests, so both are queued again although their
        // cooks were already made.
        CollisionCookAhead.RequestBoth(mesh);
        Assert.Equal(2, CollisionCookAhead.Pending);
    }

    [Fact]
    public void WaitingCooksOutliveASceneChangeAndGoWithTheNextDriver()
    {
        var waiting = Strip(8, "Waiting");
        CollisionCookAhead.Request(waiting, false);
        SceneManager.RegisterBuildScene(8, "Other", _ => { });
        SceneManager.LoadSceneAsync(8);
        // The load takes effect in this frame and removes the driver before it has cooked
        // anything, while the static queue keeps its entry.
        Frame();
        Assert.Null(Driver());
        Assert.Equal(1, CollisionCookAhead.Pending);
        Frame();
        Assert.False(Cooked(waiting));

        var next = Strip(8, "Next");
        // Only a request creates a driver, so this one brings back the cooking for the older entry
        // too; 16 triangles fit in one frame.
        CollisionCookAhead.Request(next, false);
        Frame();
        Assert.True(Cooked(waiting));
        Assert.True(Cooked(next));
    }

    [Fact]
    public void OnlyTheFirstOfTenPropsSharingAPatternAsks()
    {
        var shared = new SceneryFragmentPattern();
        var answers = Enumerable.Range(0, 10).Select(_ => CollisionCookAhead.First(shared)).ToArray();
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 9)), answers);
        Assert.True(CollisionCookAhead.First(new SceneryFragmentPattern()));
        Assert.False(CollisionCookAhead.First(null));

        Application.IsPlaying = false;
        Assert.False(CollisionCookAhead.First(new SceneryFragmentPattern()));
    }

    [Fact]
    public void UnreadableMeshesAreNeverQueuedAndOnesReleasedWhileWaitingAreSkipped()
    {
        // Together these make 50,000, over the budget, and the released one is queued first: if it
        // still counted, the kept mesh would wait for a second frame.
        var released = Strip(20000, "Released");
        var kept = Strip(30000, "Kept");
        var unreadable = Strip(10, "Unreadable");
        unreadable.UploadMeshData(markNoLongerReadable: true);
        CollisionCookAhead.Request(unreadable, false);
        CollisionCookAhead.Request(null, false);
        Assert.Equal(0, CollisionCookAhead.Pending);

        CollisionCookAhead.Request(released, false);
        CollisionCookAhead.Request(kept, false);
        released.UploadMeshData(markNoLongerReadable: true);
        // The released mesh adds nothing to the frame's sum, so the 30,000 go in the first frame.
        Frame();
        Assert.Equal(0, CollisionCookAhead.Pending);
        Assert.True(Cooked(kept));

        // A queue of nothing but released meshes is emptied.
        var gone = Strip(10, "Gone");
        CollisionCookAhead.Request(gone, false);
        gone.UploadMeshData(markNoLongerReadable: true);
        Frame();
        Assert.Equal(0, CollisionCookAhead.Pending);
    }

    [Fact]
    public void BakeNowCooksSeveralMeshesBeforeReturningButNotASingleOne()
    {
        var alone = Strip(100);
        CollisionCookAhead.BakeNow(new[] { alone }, true, CollisionCookAhead.Defaults);
        Assert.False(Cooked(alone, convex: true));

        var set = new[] { Strip(100), Strip(200), Strip(300) };
        CollisionCookAhead.BakeNow(set, true, CollisionCookAhead.Defaults);
        Assert.All(set, m => Assert.True(Cooked(m, convex: true)));
        Assert.All(set, m => Assert.False(Cooked(m, convex: false)));
        // BakeNow goes past the queue: even the lone mesh it declined was not queued, and no
        // driver was created.
        Assert.Equal(0, CollisionCookAhead.Pending);
        Assert.Null(Driver());
    }

    [Fact]
    public void AColliderGivenAMeshCookedAheadTakesThatCook()
    {
        var board = Strip(40);
        CollisionCookAhead.Request(board, true);
        Frame();
        var shape = CollisionCookAhead.CollisionMesh(board)!;
        Assert.True(CollisionCooking.IsCooked(shape, true, CollisionCookAhead.Defaults));

        // The collider reads the same collision copy of the mesh, so its cook is the one made ahead.
        var collider = new SceneObject("Board").AddComponent<MeshCollider>();
        // The flag and the default options must match those of the request, or the collider would
        // need a cook of its own.
        collider.Convex = true;
        collider.Mesh = CollisionCookAhead.CollisionMesh(board);
        Assert.Same(shape, collider.Mesh);
        Assert.Equal(CollisionCookAhead.Defaults, collider.CookingOptions);
    }
}

/// <summary>A render mesh's collision copy faces the same way: each triangle's front points out of a closed solid.</summary>
public sealed class CollisionMeshWindingTests
{
    [Fact]
    public void ACubesCollisionTrianglesFaceOutward()
    {
        EngineRuntime.Reset();
        var cube = Primitives.Get(PrimitiveShape.Cube);
        var shape = CollisionCookAhead.CollisionMesh(cube)!;
        var v = shape.Vertices;
        var i = shape.Indices;
        // Guards the loop below, which would pass on a copy that had lost triangles.
        Assert.Equal(cube.Triangles.Length, i.Length);
        for (int t = 0; t < i.Length; t += 3)
        {
            // The cube surrounds the origin, so a triangle's centroid, taken as a direction,
            // points outward. Swapping two indices would flip the cross product and turn the dot
            // product negative.
            var face = Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]);
            var centroid = (v[i[t]] + v[i[t + 1]] + v[i[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"triangle {t / 3} faces inward");
        }
    }
}
