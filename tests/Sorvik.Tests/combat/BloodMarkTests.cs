/*
 * Drives blood marks through a simulated 60 Hz frame loop and checks where each mark ends up. Some
 * tests build a bloodMark_Tracker by hand and add posed marks, others fire a particle spray at box
 * walls or ground and then search the loaded scenes for the trackers it made. In both cases marks
 * first wait in the tracker and are drawn instanced, then go into one mesh 1.5 s after the last
 * was added, so the run lengths are chosen to fall before or after that moment. Engine, log and
 * physics settings are static, so the constructor sets them again for each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;
using P = Sorvik.Engine.Physics.Physics;
using EngineGraphics = Sorvik.Engine.Rendering.Graphics;

namespace Sorvik.Tests.Combat;

/// <summary>Blood droplet marks: their trackers, the merge into one mesh, and the particle emitter that places them.</summary>
public sealed class BloodMarkTests : IDisposable
{
    /// <summary>
    /// Filled by Collect during a test; the failed-merge test searches it to prove that repeated
    /// failures log a single warning.
    /// </summary>
    private readonly List<string> warnings = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. Single-threaded,
    /// deterministic physics keeps the exact mark counts asserted below repeatable.
    /// </summary>
    public BloodMarkTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        P.MultiThreaded = false;
        P.Deterministic = true;
        Log.MessageLogged += Collect;
    }

    /// <summary>
    /// The event is static and would otherwise hold this instance and go on feeding its warnings
    /// list during later tests.
    /// </summary>
    public void Dispose() => Log.MessageLogged -= Collect;

    /// <summary>
    /// Running time in seconds handed to the frame loop. It is a field so that successive Run calls
    /// within a test continue one timeline instead of starting again at zero.
    /// </summary>
    private float clock;

    // Frames of 1/60 s of real time.
    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The compound assignment yields the advanced value, so the first frame is given 1/60
            // s rather than 0.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// Rounds to whole frames because a product such as 1.35 * 60 may land just under 81 in
    /// floating point, and truncation would then drop a frame. 0.5 s gives 30 frames, 1.6 s gives
    /// 96.
    /// </summary>
    private void RunFor(float seconds) => Run((int)MathF.Round(seconds * 60f));

    private void Collect(LogLevel level, string message)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(message);
        }
    }

    // A tracker on its own object whose anchor is a separate object at (2, 0, 0).
    private static bloodMark_Tracker Tracker(out SceneObject anchor)
    {
        anchor = new SceneObject("Wall");
        anchor.Transform.Position = new Vector3(2f, 0f, 0f);
        var tracker = new SceneObject("BMT_0").AddComponent<bloodMark_Tracker>();
        // The anchor is set before Initialize because the tracker's renderer lives and dies with
        // the anchor, not with the tracker's own object. Tests that switch off or destroy the
        // anchor depend on this split.
        tracker.tracked = anchor.Transform;
        tracker.Initialize(BloodDroplet.Material, isStatic: false);
        return tracker;
    }

    /// <summary>
    /// A pose in the anchor's space, not the world's: with the anchor at x = 2, At(5.7f) still
    /// shows up at x = 5.7 in the merged mesh's own bounds.
    /// </summary>
    private static Matrix4x4 At(float x, float y = 0f) => Matrix4x4.CreateTranslation(x, y, 0f);

    private static int Drawn(Mesh mesh, out int calls) => EngineGraphics.CountQueued(mesh, out calls);

    /// <summary>
    /// Looks the mesh up afresh on each call, since a later merge can put a different Mesh object
    /// on the renderer. Before the first merge it is an existing mesh with no vertices.
    /// </summary>
    private static Mesh Merged(bloodMark_Tracker t) => t.meshRenderer!.Mesh!;

    [Fact]
    public void TwentyMarksAreDrawnInOneInstancedCallThenMergedOneAndAHalfSecondsAfterTheLast()
    {
        var t = Tracker(out _);
        var droplet = BloodDroplet.Mesh;
        for (int i = 0; i < 10; i++) t.AddLocal(droplet, BloodDroplet.Material, At(i * 0.3f));
        // Separates the two batches so the test can tell which one the wait is counted from: the
        // second batch has to start it again.
        RunFor(0.5f);
        for (int i = 10; i < 20; i++) t.AddLocal(droplet, BloodDroplet.Material, At(i * 0.3f));
        Run(1);
        Assert.Equal(20, Drawn(droplet, out int calls));
        Assert.Equal(1, calls);
        Assert.Equal(0, Merged(t).VertexCount);
        // Drawing warm pending marks again allocates nothing.
        Assert.Equal(0, AllocationCount.During(t.DrawPendingMarks));

        // With the single frame above this makes 82 frames, about 1.37 s after the last mark but
        // 1.87 s after the first. Marks still pending here prove that the wait runs from the last
        // one.
        RunFor(1.35f);
        Assert.Equal(20, Drawn(droplet, out _));
        Assert.True(t.Enabled);

        // 15 more frames bring the total to 97, about 1.62 s after the last mark, which is past
        // the 1.5 s wait.
        RunFor(0.25f);
        var mesh = Merged(t);
        Assert.Equal(bloodMark_Tracker.CombinedMeshName, mesh.Name);
        Assert.Equal(20 * droplet.VertexCount, mesh.VertexCount);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        Assert.False(t.Enabled);
        Run(1);
        Assert.Equal(0, Drawn(droplet, out _));
        // The merged marks lie where they were posed, relative to the anchor: the last at x = 5.7.
        Assert.InRange(mesh.Bounds.Max.X, 5.7f, 5.7f + 3f * BloodDroplet.Radius);
        Assert.Equal(20, GoreStats.BloodMarks);
    }

    [Fact]
    public void The512thMarkFillsTheTrackerAndTakesItOutOfGridSearchesAndThe513thAddsNothing()
    {
        var t = Tracker(out _);
        var entry = new SceneObject("entry").AddComponent<SpatialGridEntity>();
        // No grid is built here, so the entry is attached by hand to let the test see the tracker
        // switch it off when full.
        t.sge = entry;
        for (int i = 0; i < 511; i++) t.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, At(0f));
        Assert.True(t.good_to_add);
        Assert.True(entry.Enabled);
        t.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, At(0f));
        Assert.False(t.good_to_add);
        Assert.False(entry.Enabled);
        // One past the limit: the call returns normally, and both the tracker's count and the
        // global count stay at 512.
        t.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, At(0f));
        Assert.Equal(512, t.markCount);
        Assert.Equal(512, GoreStats.BloodMarks);
        RunFor(1.6f);
        Assert.Equal(512 * BloodDroplet.Mesh.VertexCount, Merged(t).VertexCount);
    }

    [Fact]
    public void WhilePausedPendingMarksStayDrawnAndNothingMergesEvenWhenTheMergeIsDue()
    {
        var t = Tracker(out _);
        for (int i = 0; i < 5; i++) t.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, At(i));
        // Run until the merge is due on the next frame, then pause.
        while (t.addWaitTime > 0f) Run(1);
        Time.TimeScale = 0f;
        // 180 frames pass in real time, twice the merge wait, while scaled time stands still. The
        // marks must be queued for drawing in these frames although the merge is held back.
        RunFor(3f);
        Assert.Equal(5, Drawn(BloodDroplet.Mesh, out _));
        Assert.Equal(0, Merged(t).VertexCount);
        Time.TimeScale = 1f;
        // One frame is enough because the wait had already run out before the pause.
        Run(1);
        Assert.Equal(5 * BloodDroplet.Mesh.VertexCount, Merged(t).VertexCount);
    }

    [Fact]
    public void MarksOfTwoMaterialsMergeIntoTwoSubmeshesAndALaterMergeKeepsTheEarlierMarks()
    {
        var t = Tracker(out _);
        var red = BloodDroplet.Material;
        var green = new Material(Shader.Lit, "green blood");
        var droplet = BloodDroplet.Mesh;
        // The materials are interleaved on purpose: red, green, red must be grouped into submesh 0
        // with two droplets and submesh 1 with one, in the order the materials first appeared.
        t.AddLocal(droplet, red, At(0f));
        t.AddLocal(droplet, green, At(1f));
        t.AddLocal(droplet, red, At(2f));
        RunFor(1.6f);
        var first = Merged(t);
        Assert.Equal(2, first.SubMeshCount);
        Assert.Equal(new Material?[] { red, green }, t.meshRenderer!.SharedMaterials);
        Assert.Equal(2 * droplet.IndexCount, first.GetTriangles(0).Length);
        Assert.Equal(droplet.IndexCount, first.GetTriangles(1).Length);

        // Adds to the second submesh only, so after the next merge green has grown from one
        // droplet to two, red still has two, and the total is four.
        t.AddLocal(droplet, green, At(3f));
        RunFor(1.6f);
        var second = Merged(t);
        // The merge swaps in another Mesh object, so a reference taken earlier no longer shows
        // what is drawn; ownedMesh has to follow the swap.
        Assert.NotSame(first, second);
        Assert.Same(second, t.ownedMesh);
        Assert.Equal(4 * droplet.VertexCount, second.VertexCount);
        Assert.Equal(2 * droplet.IndexCount, second.GetTriangles(1).Length);
        Assert.Equal(new Material?[] { red, green }, t.meshRenderer!.SharedMaterials);
    }

    [Fact]
    public void AnAnchorSwitchedOffDrawsNoPendingMarksButMergesOnTimeAndShowsThemWhenBack()
    {
        var t = Tracker(out var anchor);
        t.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, At(0f));
        // Hides the renderer, which belongs to the anchor, while the tracker's own object stays
        // active and goes on counting down to the merge.
        anchor.SetActive(false);
        Run(1);
        Assert.Equal(0, Drawn(BloodDroplet.Mesh, out _));
        RunFor(1.6f);
        Assert.False(t.Enabled);
        anchor.SetActive(true);
        Assert.True(t.meshRenderer!.IsActiveAndEnabled);
        Assert.Equal(BloodDroplet.Mesh.VertexCount, Merged(t).VertexCount);
    }

    [Fact]
    public void AFailedMergeWarnsOnceKeepsTheMarksDrawnAndThePreviousMeshAndRetries()
    {
        var t = Tracker(out _);
        t.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, At(0f));
        // Lets one ordinary merge succeed first, so that there is a previous mesh for the failing
        // merge to preserve.
        RunFor(1.6f);
        var before = Merged(t);
        // Marks this heavy pass what a merged mesh's 16-bit indices reach.
        var heavy = Primitives.CreateSphere(0.05f, 64, 48);
        // Integer division rounds down, so adding 2 takes the total past 65536 vertices. A mesh of
        // 3000 vertices, for instance, would give 21 + 2 = 23 marks and 69000 vertices.
        int marks = 65536 / heavy.VertexCount + 2;
        for (int i = 0; i < marks; i++) t.AddLocal(heavy, BloodDroplet.Material, At(i * 0.1f));
        // Goes a full second beyond the merge wait, leaving time for further failures that must
        // not log a second warning.
        RunFor(2.5f);
        var warning = Assert.Single(warnings, w => w.StartsWith(bloodMark_Tracker.CombineFailureWarning, StringComparison.Ordinal));
        Assert.Contains("16-bit", warning);
        Assert.Same(before, Merged(t));
        Assert.Equal(new Material?[] { BloodDroplet.Material }, t.meshRenderer!.SharedMaterials);
        Assert.Equal(marks, Drawn(heavy, out _));
        Assert.True(t.Enabled);
    }

    [Fact]
    public void ATrackerWhoseRendererIsGoneDropsItsPendingMarksAndTakesNoMore()
    {
        var t = Tracker(out var anchor);
        t.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, At(0f));
        // Takes the renderer away while a mark is pending. The tracker survives on its own object,
        // so it has to notice the loss itself and shut down instead of waiting forever.
        EngineObject.DestroyImmediate(anchor);
        RunFor(1.6f);
        Assert.False(t.good_to_add);
        Assert.Empty(t.pendingMarks);
        Assert.False(t.Enabled);
    }

    // The grid over a 100 m square around the origin (cells of 10 m).
    private static void Grid()
    {
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-50f, 0f, -50f), new Vector3(50f, 5f, 50f)));
    }

    private static SceneObject Wall(Vector3 position, string name = "Wall")
    {
        var o = new SceneObject(name) { Layer = Layers.Env };
        o.Transform.Position = position;
        // 0.2 m thick and centred on the position, so a wall placed at z = 3 has its near face at
        // z = 2.9, the figure the mark positions are checked against.
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 0.2f);
        return o;
    }

    // A blood spray of `count` drops from `from` straight along +z, leaving marks where they strike.
    private static ParticleSystem Spray(Vector3 from, int count)
    {
        var o = new SceneObject("Blood spray");
        o.Transform.Position = from;
        var ps = o.AddComponent<ParticleSystem>();
        // With no spread the drops follow one line. At 20 m/s they cover the 2.9 m to a wall in
        // about 0.15 s, well inside the half second the tests allow.
        ps.ConeAngle = 0f;
        ps.StartSpeed = new ParticleRange(20f);
        ps.StartLifetime = new ParticleRange(2f);
        ps.GroundFade = 0f;
        // The whole count leaves in one burst at time 0, so each Play call adds exactly that many
        // drops, and tests replay the spray to add more.
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
        ps.Duration = 0.05f;
        BloodDroplet.AddMarks(o, ps);
        ps.Play();
        return ps;
    }

    private static List<bloodMark_Tracker> Trackers()
    {
        var all = new List<bloodMark_Tracker>();
        LoadedScenes.CollectComponents(all, includeInactive: true);
        return all;
    }

    [Fact]
    public void TwentyDropsOnOneWallMakeTwentyMarksInOneFiledTrackerAndMarksPastAFullOneGoToASecond()
    {
        Grid();
        var wall = Wall(new Vector3(1f, 1f, 3f));
        var spray = Spray(new Vector3(1f, 1f, 0f), 20);
        // Long enough for the drops to strike but short of the 1.5 s merge wait, so pendingMarks
        // still holds the poses read below.
        RunFor(0.5f);
        var first = Assert.Single(Trackers());
        Assert.Equal(20, first.markCount);
        Assert.Equal("BMT_0", first.SceneObject.Name);
        Assert.Equal("TRACK TRANS", first.tracked!.SceneObject.Name);
        Assert.Same(wall.Transform, first.tracked.Parent);
        // Each mark lies on the wall's face (z = 2.9), lifted 3 mm off it, and faces into it.
        var local = first.pendingMarks[0].localMatrix * first.tracked.LocalToWorldMatrix;
        Assert.Equal(2.9f - bloodMark_CS.SurfaceOffset, local.Translation.Z, 3);
        Assert.True(Vector3.TransformNormal(Vector3.UnitZ, local).Z > 0f);
        Assert.Equal(20, GoreStats.BloodMarks);

        // Tops the tracker up by hand from 20 to 512, so the replayed spray finds it full and its
        // 20 marks must open a second tracker on the same wall.
        for (int i = first.markCount; i < bloodMark_Tracker.MaxMarksPerTracker; i++)
        {
            first.AddLocal(BloodDroplet.Mesh, BloodDroplet.Material, Matrix4x4.Identity);
        }
        Assert.False(first.good_to_add);
        spray.Play();
        RunFor(0.5f);
        var trackers = Trackers();
        Assert.Equal(2, trackers.Count);
        var second = trackers.Single(t => !ReferenceEquals(t, first));
        Assert.Equal(512, first.markCount);
        Assert.Equal(20, second.markCount);
        Assert.Same(wall.Transform, second.tracked!.Parent);
    }

    [Fact]
    public void TwoStaticWallsInOneGridCellShareATrackerAndAWallInAnotherCellGetsItsOwn()
    {
        Grid();
        Wall(new Vector3(1f, 1f, 3f), "Wall A");
        Wall(new Vector3(4f, 1f, 3f), "Wall B");
        // Cells are 10 m wide from -50, so x = 1 and x = 4 fall in the cell from 0 to 10 and x =
        // 14 in the next one.
        Wall(new Vector3(14f, 1f, 3f), "Wall C");
        Spray(new Vector3(1f, 1f, 0f), 5);
        Spray(new Vector3(4f, 1f, 0f), 7);
        RunFor(0.5f);
        var shared = Assert.Single(Trackers());
        Assert.Equal(12, shared.markCount);
        Spray(new Vector3(14f, 1f, 0f), 3);
        RunFor(0.5f);
        Assert.Equal(2, Trackers().Count);
        Assert.Equal(12, shared.markCount);

        // A wall of another scene in the same cell keeps its marks in that scene.
        SceneObject? other = null;
        // Wall D at x = 7 lies in the same cell as walls A and B, so the scene it belongs to is
        // what separates its tracker from theirs. The load is additive to keep those walls in
        // place.
        SceneManager.RegisterBuildScene(5, "other", _ => other = Wall(new Vector3(7f, 1f, 3f), "Wall D"));
        SceneManager.LoadSceneAsync(5, LoadSceneMode.Additive);
        Run(2);
        Spray(new Vector3(7f, 1f, 0f), 2);
        RunFor(0.5f);
        var own = Assert.Single(Trackers(), t => ReferenceEquals(t.tracked!.Parent, other!.Transform));
        Assert.Same(other!.Scene, own.SceneObject.Scene);
        Assert.Equal(2, own.markCount);
        Assert.Equal(12, shared.markCount);
    }

    [Fact]
    public void AToyArmyEffectsMarksAreAFifthOfTheSizeAndLiftedAFifthAsFar()
    {
        var wall = Wall(new Vector3(0f, 1f, 3f));
        var spray = Spray(new Vector3(0f, 1f, 0f), 10);
        spray.SceneObject.AddComponent<Sorvik.Combat.Cheats.BattleScaleEffectSnapshot>().Set(0.2f);
        RunFor(0.5f);
        var tracker = Assert.Single(Trackers());
        foreach (var mark in tracker.pendingMarks)
        {
            var world = mark.localMatrix * tracker.tracked!.LocalToWorldMatrix;
            // The usual 3 mm lift times the 0.2 scale is 0.6 mm, hence four decimals of precision.
            Assert.Equal(2.9f - 0.0006f, world.Translation.Z, 4);
            // The length of the matrix's first row is the mark's scale along its own x axis.
            // Full-size marks range from 0.3 to 1.3, so these must lie between 0.06 and 0.26.
            float size = new Vector3(world.M11, world.M12, world.M13).Length();
            Assert.InRange(size, 0.2f * 0.3f - 1e-4f, 0.2f * 1.3f + 1e-4f);
        }
        Assert.Same(wall.Transform, tracker.tracked!.Parent);
    }

    [Fact]
    public void AMarkOnAMovingCrateFollowsItAndACrateWithARigidBodyIsNeverStatic()
    {
        Grid();
        var crate = Wall(new Vector3(0f, 1f, 3f), "Crate");
        // Tagged as static on purpose: the rigid body added next must outweigh the tag. Being
        // kinematic, the crate stays put until the test moves it.
        crate.AddComponent<isStaticTag>();
        var body = crate.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Assert.False(bloodMark_CS.IsStaticSurface(crate.Transform));
        Spray(new Vector3(0f, 1f, 0f), 4);
        RunFor(0.5f);
        var tracker = Assert.Single(Trackers());
        // A movable surface carries the tracker on its own object, unlike the walls above, whose
        // marks hang from a separate anchor beneath them.
        Assert.Same(crate, tracker.SceneObject);
        Assert.Equal(4, tracker.markCount);
        RunFor(1.6f);
        var before = tracker.meshRenderer!.Bounds.Center;
        // No frame runs between the move and the second reading, so the bounds must follow the
        // transform directly.
        crate.Transform.Position += new Vector3(5f, 0f, 0f);
        var after = tracker.meshRenderer.Bounds.Center;
        Assert.Equal(before.X + 5f, after.X, 3);
        Assert.Equal(before.Z, after.Z, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void FleshImpactsGrowWithTheBloodLevelAndLeaveMarksFromFourOn(int level, bool marks)
    {
        GameSettings.Initialize(false);
        var settings = new SceneObject("Ballistic Settings").AddComponent<Sorvik.Weapons.Ballistics.BallisticSettings>();
        Sorvik.Weapons.ImpactEffects.Install(settings);
        var levels = new List<ObjectTemplate?>();
        for (int l = 0; l <= 6; l++)
        {
            // The flesh effect that match returns depends on the current setting, so the level is
            // set before each lookup to collect all seven effects.
            GameSettings.SetValue("blood", l);
            levels.Add(MaterialBase.match(MaterialBase.MaterialName.Flesh));
        }
        Assert.Equal(7, levels.Distinct().Count());
        var fx = levels[level]!;
        Assert.Equal(marks, fx.Prototype.GetComponentInChildren<bloodMark_CS>(includeInactive: true) is not null);
        if (!marks)
        {
            return;
        }
        // A real hit on a body standing on static ground: its drops fall and mark the ground.
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        Grid();
        // The loop above left the setting at 6, so it is put back to the level under test before
        // the effect is looked up again.
        GameSettings.SetValue("blood", level);
        Sorvik.Weapons.ImpactEffects.Spawn(MaterialBase.match(MaterialBase.MaterialName.Flesh), new Vector3(0f, 1.4f, 0f), -Vector3.UnitZ, 70f, -Vector3.UnitZ, 1f);
        RunFor(3.5f);
        Assert.True(GoreStats.BloodMarks > 0, "no marks on the ground");
        Assert.All(Trackers(), t => Assert.Same(ground.Transform, t.tracked!.Parent));
    }

    [Fact]
    public void InTheGamesOwnScenesOnlyMarkedSceneryIsStaticWhileAnInstalledMapsSceneryAlwaysIs()
    {
        // Created outside any registered build scene, so it counts as static without a tag; in
        // build scene 4 below, an untagged wall does not.
        var loose = Wall(Vector3.Zero, "loose");
        Assert.True(bloodMark_CS.IsStaticSurface(loose.Transform));
        SceneObject? plain = null, marked = null;
        SceneManager.RegisterBuildScene(4, "field", _ =>
        {
            plain = Wall(Vector3.Zero, "plain");
            marked = Wall(Vector3.Zero, "marked");
            marked.AddComponent<isStaticTag>();
        });
        SceneManager.LoadSceneAsync(4);
        Run(2);
        Assert.Equal(4, SceneManager.ActiveScene.BuildIndex);
        Assert.False(bloodMark_CS.IsStaticSurface(plain!.Transform));
        Assert.True(bloodMark_CS.IsStaticSurface(marked!.Transform));
    }

    [Fact]
    public void TrackersMadeAheadTakeMergeAndDrawMarksWithoutAllocatingAndKeepEveryMark()
    {
        Grid();
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var spray = Spray(new Vector3(0f, 1f, 0f), 10);
        // A quarter turn about x points the spray's +z axis straight down at the ground. This and
        // the next two settings are changed after Play but before any frame has run.
        spray.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        spray.ConeAngle = 10f;
        spray.StartSpeed = new ParticleRange(5f);
        BloodMarkTrackerPool.Prewarm(3);
        Assert.Equal(0, GoreStats.BloodMarks);
        // The first strikes and the first merge run before measuring.
        RunFor(2f);
        var tracker = Assert.Single(Trackers(), t => t.markCount > 0);
        // Three trackers were made ahead and the spray used one, which shows that it drew on the
        // spares.
        Assert.Equal(2, BloodMarkTrackerPool.SpareCount);
        Assert.Equal(10 * BloodDroplet.Mesh.VertexCount, tracker.MergedVertexCount);
        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            // Play stays outside the measured call, so the byte count covers just the frames.
            // Three rounds of 10 drops on top of the first 10 give the 40 marks expected below.
            spray.Play();
            bytes += AllocationCount.During(() => RunFor(2f));
        }
        Assert.Equal(0, bytes);
        Assert.Equal(40, tracker.markCount);
        Assert.Equal(40, GoreStats.BloodMarks);
        Assert.Equal(40 * BloodDroplet.Mesh.VertexCount, tracker.MergedVertexCount);
        Assert.False(tracker.Enabled);
        // The marks lie on the ground's top (y = 0), lifted a little, inside the merged mesh's bounds.
        var bounds = tracker.meshRenderer!.Bounds;
        Assert.InRange(bounds.Center.Y, 0f, 0.02f);
        Assert.True(bounds.Size.X > 0.05f);
    }
}
