/*
 * Exercises how AutomaticLOD edits its level lists, derives mobile profiles, borrows thresholds
 * from another component and builds or frees reduced meshes. The tests make small grid meshes with
 * Strip, wrap them in objects with WithRenderer and describe levels with Level. Where meshes are
 * computed, the order is to set the levels, call ComputeLODData to prepare the simplifier, then
 * compute the level meshes. Several tests build transform hierarchies, in which membership of a
 * LOD tree follows m_LODObjectRoot and not parenting alone.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Lod;
using Sorvik.Graphics.Lod;
using static Sorvik.Graphics.Lod.AutomaticLOD;

namespace Sorvik.Tests.Graphics;

public sealed class AutomaticLODLevelsTests : IDisposable
{
    public AutomaticLODLevelsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    /// <summary>
    /// Static engine state is cleared after the test as well, so objects made here do not reach the
    /// next test class.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    // A bumpy strip of columns x rows vertices on the ground, facing up (77 x 13 = 1,001 vertices).
    private static Mesh Strip(int columns = 77, int rows = 13)
    {
        var points = new Vector3[columns * rows];
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                // Vertices are stored row by row, so (x, z) sits at z * columns + x. The sine and
                // cosine bumps stay within 2 cm and keep the grid from being perfectly flat.
                points[z * columns + x] = new Vector3(x * 0.1f, 0.02f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f), z * 0.1f);
            }
        }
        var tris = new List<int>();
        for (int z = 0; z + 1 < rows; z++)
        {
            for (int x = 0; x + 1 < columns; x++)
            {
                // a and b are neighbours on one row, c and d the ones behind them on the next. The
                // loops stop one short of the last row and column so that b, c and d exist.
                int a = z * columns + x, b = a + 1, c = a + columns, d = c + 1;
                // Both triangles run in the same winding around the cell, which makes the strip
                // face up. A grid gives 2 * (columns - 1) * (rows - 1) triangles, 1,824 for the
                // default size.
                tris.AddRange([a, c, d, a, d, b]);
            }
        }
        return Mesh.FromTriangles("strip", points, tris.ToArray());
    }

    private static LODLevelData Level(float coverage, float distance, float amount, bool original = false) =>
        new() { m_fScreenCoverage = coverage, m_fMaxCameraDistance = distance, m_fMeshVerticesAmount = amount, m_bUsesOriginalMesh = original };

    /// <summary>
    /// The object keeps its local pose under the parent, and a null parent leaves it at the top of
    /// the scene. Parenting does not join it to the parent's LOD tree; tests that want that set
    /// m_LODObjectRoot themselves.
    /// </summary>
    private static AutomaticLOD WithRenderer(string name, Mesh mesh, Transform? parent = null, SwitchMode mode = SwitchMode.SwitchMesh)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        var lod = o.AddComponent<AutomaticLOD>();
        lod.m_switchMode = mode;
        return lod;
    }

    [Theory]
    [InlineData(PlatformProfile.IOS, 0.45f, 0.15f)]
    [InlineData(PlatformProfile.Android, 0.38f, 0.12f)]
    public void FiveDesktopLevelsGiveAMobileProfileOfFour(PlatformProfile profile, float second, float third)
    {
        var original = Strip(5, 5);
        var root = WithRenderer("root", original);
        root.m_originalMeshDesktop = original;
        // The five thresholds all differ, so the assertions can tell which desktop level each
        // mobile level came from.
        root.m_listLODLevelsDesktop = [Level(1f, 0f, 1f, true), Level(0.2f, 10f, 0.7f), Level(0.1f, 20f, 0.45f), Level(0.0001f, 40f, 0.2f), Level(0.00005f, 80f, 0.1f)];
        var child = WithRenderer("child", Strip(4, 4), root.Transform);
        child.m_LODObjectRoot = root;
        child.m_listLODLevelsDesktop = [Level(1f, 0f, 1f, true), Level(0.5f, 5f, 0.5f)];
        // Parented under root but without m_LODObjectRoot, so it counts as a tree of its own.
        var other = WithRenderer("other", Strip(4, 4), root.Transform);
        other.m_listLODLevelsDesktop = [Level(1f, 0f, 1f, true)];

        root.InitializeMobileProfileFromDesktop(profile);

        var mobile = root.GetLODLevelsForProfile(profile);
        // The amounts come from the platform's own figures, not from the desktop's 0.7, 0.45 and
        // 0.2. The closing 0 is the hidden level, which has no vertices.
        Assert.Equal([1f, second, third, 0f], mobile.Select(l => l.m_fMeshVerticesAmount));
        // Coverage and distance are taken from desktop levels 0, 2, 3 and 4; level 1, with 0.2 and
        // 10, is dropped.
        Assert.Equal([1f, 0.1f, 0.0001f, 0.00005f], mobile.Select(l => l.m_fScreenCoverage));
        Assert.Equal([0f, 20f, 40f, 80f], mobile.Select(l => l.m_fMaxCameraDistance));
        Assert.Equal([true, false, false, false], mobile.Select(l => l.m_bUsesOriginalMesh));
        Assert.Equal([0, 1, 2, 3], mobile.Select(l => l.m_nColorEditorBarIndex));
        Assert.Same(original, root.GetOriginalMeshForProfile(profile));
        Assert.Equal(profile, root.EditorPlatformProfile);
        Assert.True(root.HasExplicitProfile(profile));
        // A member of the tree gets its own copy of its two levels; a component of another tree keeps none.
        Assert.Equal([1f, second], child.GetLODLevelsForProfile(profile).Select(l => l.m_fMeshVerticesAmount));
        Assert.False(other.HasExplicitProfile(profile));
    }

    [Fact]
    public void TheHiddenMobileLevelCoversAtMostHalfTheLevelBeforeIt()
    {
        var root = WithRenderer("root", Strip(4, 4));
        root.m_listLODLevelsDesktop = [Level(1f, 0f, 1f), Level(0.5f, 0f, 0.5f), Level(0.25f, 0f, 0.4f), Level(0.0001f, 0f, 0.2f)];
        root.InitializeMobileProfileFromDesktop(PlatformProfile.IOS);
        // The last desktop level switches at 0.0001, and the hidden level is put at half of that,
        // 0.00005, so that it comes after the last visible one.
        Assert.Equal(0.00005f, root.m_listLODLevelsIOS[^1].m_fScreenCoverage);
        root.m_listLODLevelsDesktop[3].m_fScreenCoverage = 0f;
        root.InitializeMobileProfileFromDesktop(PlatformProfile.IOS);
        // With a last threshold of zero there is nothing to halve, so the fixed culling coverage
        // is used.
        Assert.Equal(MobileCulledCoverage, root.m_listLODLevelsIOS[^1].m_fScreenCoverage);
    }

    [Fact]
    public void AMobileProfileNeedsThreeAmountsAndADesktopOneIsLeftAlone()
    {
        var root = WithRenderer("root", Strip(4, 4));
        root.m_listLODLevelsDesktop = [Level(1f, 0f, 1f)];
        var error = Assert.Throws<ArgumentException>(() => root.InitializeMobileProfileFromDesktop(PlatformProfile.Android, [1f, 0.5f]));
        Assert.Equal("vertexAmounts", error.ParamName);
        Assert.StartsWith("A mobile LOD profile requires three visible vertex amounts.", error.Message);
        // The amounts are checked before anything is written, so a rejected call leaves the
        // Android list empty.
        Assert.Empty(root.m_listLODLevelsAndroid);
        var desktop = root.m_listLODLevelsDesktop;
        root.InitializeMobileProfileFromDesktop(PlatformProfile.Desktop);
        // The desktop profile is the source of the conversion, so asking for it must keep the very
        // same list instance.
        Assert.Same(desktop, root.m_listLODLevelsDesktop);
        Assert.Equal(PlatformProfile.Desktop, root.EditorPlatformProfile);
    }

    /// <summary>
    /// One leading platform prefix is replaced, and the rest of the name is kept. In ios_d_x the
    /// inner d_ stays, and the d_ at the end of helmet_d_ is not a prefix. A null or empty name
    /// becomes mesh.
    /// </summary>
    [Theory]
    [InlineData(PlatformProfile.Android, "d_helmet", "adr_helmet")]
    [InlineData(PlatformProfile.IOS, "adr_helmet", "ios_helmet")]
    [InlineData(PlatformProfile.IOS, null, "ios_mesh")]
    [InlineData(PlatformProfile.Desktop, "", "d_mesh")]
    [InlineData(PlatformProfile.Desktop, "helmet_d_", "d_helmet_d_")]
    [InlineData(PlatformProfile.Android, "ios_d_x", "adr_d_x")]
    public void PlatformMeshNamesSwapTheirPrefix(PlatformProfile profile, string? name, string expected) =>
        Assert.Equal(expected, GetPlatformMeshName(profile, name));

    /// <summary>
    /// The expected values follow i * (source - 1) / (own - 1), with halves rounded to the even
    /// number. For 3 own and 4 source levels, index 1 gives 1.5 and so 2; for 5 and 3, indices 1
    /// and 3 give 0.5 and 1.5, so 0 and 2. A single own level takes 0, where the formula would
    /// divide by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 4, new[] { 0, 2, 3 })]
    [InlineData(4, 4, new[] { 0, 1, 2, 3 })]
    [InlineData(1, 4, new[] { 0 })]
    [InlineData(4, 2, new[] { 0, 0, 1, 1 })]
    [InlineData(5, 3, new[] { 0, 0, 1, 2, 2 })]
    public void SnapshotIndicesSpreadOverTheSourceLevels(int own, int source, int[] expected) =>
        Assert.Equal(expected, Enumerable.Range(0, own).Select(i => GetSnapshotSourceIndex(i, own, source)));

    [Fact]
    public void AThreeLevelComponentBorrowsLevelsZeroTwoAndThreeOfAFourLevelSource()
    {
        var source = WithRenderer("source", Strip(4, 4));
        source.m_evalMode = EvalMode.CameraDistance;
        source.m_listLODLevelsDesktop = [Level(1f, 0f, 1f), Level(0.3f, 10f, 0.5f), Level(0.2f, 20f, 0.3f), Level(0.1f, 30f, 0.1f)];
        var own = WithRenderer("own", Strip(4, 4));
        own.m_listLODLevelsDesktop = [Level(1f, 0f, 1f), Level(0.5f, 5f, 0.5f), Level(0.25f, 7f, 0.2f)];
        // The revision is compared relative to this start value, because setting up the component
        // may already have raised it.
        int revision = own.IndependentSettingsRevision;

        own.SnapshotIndependentEvaluationSettingsFrom(source);

        Assert.True(own.UsesIndependentEvaluationSettings);
        var levels = own.m_listLODLevels;
        // Own levels 0, 1 and 2 read source levels 0, 2 and 3, so the component's own 0.5 and 0.25
        // are not used while the borrowed settings are in force.
        Assert.Equal([1f, 0.2f, 0.1f], Enumerable.Range(0, 3).Select(i => own.GetIndependentScreenCoverageThreshold(i, levels)));
        Assert.Equal([0f, 20f, 30f], Enumerable.Range(0, 3).Select(i => own.GetIndependentCameraDistanceThreshold(i, levels)));
        Assert.Equal(revision + 1, own.IndependentSettingsRevision);
        // A component borrowing from the borrower passes the borrowed values on, modes included.
        var third = WithRenderer("third", Strip(4, 4));
        third.m_listLODLevelsDesktop = [Level(1f, 0f, 1f), Level(0.9f, 1f, 0.5f), Level(0.8f, 2f, 0.2f)];
        third.SnapshotIndependentEvaluationSettingsFrom(own);
        // Equal counts map level 2 to level 2. The result is the 0.1 that own borrowed, not the
        // 0.25 in own's list nor the 0.8 in third's.
        Assert.Equal(0.1f, third.GetIndependentScreenCoverageThreshold(2, third.m_listLODLevels));

        // No source drops the borrowed settings (one more revision); itself or none again changes nothing.
        own.SnapshotIndependentEvaluationSettingsFrom(null);
        Assert.False(own.UsesIndependentEvaluationSettings);
        // NaN tells the caller that no borrowed threshold exists. It fails every ordinary
        // comparison, so it has to be tested for with IsNaN.
        Assert.True(float.IsNaN(own.GetIndependentScreenCoverageThreshold(1, levels)));
        own.SnapshotIndependentEvaluationSettingsFrom(own);
        // One step for borrowing and one for dropping; the call with itself as source adds none.
        Assert.Equal(revision + 2, own.IndependentSettingsRevision);
    }

    [Fact]
    public void AddingAndRemovingLevelsLaysThresholdsOutBetweenNeighbours()
    {
        var lod = WithRenderer("lod", Strip(4, 4));
        // This is the far limit used when a level has no farther neighbour, and it explains the
        // 500 and 750 below.
        lod.m_fMaxCameraDistance = 1000f;
        lod.m_listLODLevelsDesktop = [Level(0.8f, 0f, 0.9f)];
        lod.AddLODLevel(0, before: true, createMesh: false, recurseIntoChildren: false);
        var levels = lod.m_listLODLevels;
        // The new first level takes over coverage 0.8 and distance 0 with the full vertex amount.
        // The old one moves back to half the coverage, 0.4, and halfway to the limit, (0 + 1000) /
        // 2 = 500, and keeps its 0.9.
        Assert.Equal([(0.8f, 0f, 1f), (0.4f, 500f, 0.9f)], levels.Select(l => (l.m_fScreenCoverage, l.m_fMaxCameraDistance, l.m_fMeshVerticesAmount)));
        lod.AddLODLevel(1, before: false, createMesh: true, recurseIntoChildren: false);
        // Behind the last level the neighbour's coverage and amount are halved, 0.4 to 0.2 and 0.9
        // to 0.45, and the distance is (500 + 1000) / 2 = 750.
        Assert.Equal((0.2f, 750f, 0.45f), (levels[2].m_fScreenCoverage, levels[2].m_fMaxCameraDistance, levels[2].m_fMeshVerticesAmount));
        Assert.NotNull(levels[2].m_mesh);
        lod.AddLODLevel(1, before: true, createMesh: false, recurseIntoChildren: false);
        // Between two levels all three values are averages: (0.8 + 0.4) / 2, (0 + 500) / 2 and (1
        // + 0.9) / 2.
        Assert.Equal((0.6f, 250f, 0.95f), (levels[1].m_fScreenCoverage, levels[1].m_fMaxCameraDistance, levels[1].m_fMeshVerticesAmount));
        // Out of range: nothing.
        lod.AddLODLevel(9, before: true, createMesh: true, recurseIntoChildren: false);
        lod.RemoveLODLevel(-1, deleteMesh: true, recurseIntoChildren: false);
        // The variable still refers to the component's live list, so its count shows the effect of
        // each call.
        Assert.Equal(4, levels.Count);

        lod.RemoveLODLevel(0, deleteMesh: true, recurseIntoChildren: false);
        // Whichever level becomes first is reset to coverage 1 and distance 0, so the list keeps
        // starting at the camera.
        Assert.Equal((1f, 0f), (levels[0].m_fScreenCoverage, levels[0].m_fMaxCameraDistance));
        while (levels.Count > 1)
        {
            lod.RemoveLODLevel(0, deleteMesh: true, recurseIntoChildren: false);
        }
        // The last remaining level cannot be removed.
        lod.RemoveLODLevel(0, deleteMesh: true, recurseIntoChildren: false);
        Assert.Single(levels);
    }

    [Fact]
    public void HalfOfAThousandAndOneVerticesTargetsFiveHundredAndAmountOneUsesTheOriginal()
    {
        // The exact halves 500.5 and 502.5 both come out as the lower whole number, so a half is
        // not simply rounded up.
        Assert.Equal(500, GetLevelTargetVertexCount(0.5f, 1001));
        Assert.Equal(502, GetLevelTargetVertexCount(0.5f, 1005));
        var mesh = Strip();
        Assert.Equal(1001, mesh.VertexCount);
        var lod = WithRenderer("strip", mesh);
        // The three amounts cover three cases: 1 keeps the original mesh, 0.5 needs a reduced one,
        // and 0 shows nothing.
        lod.SetLODLevels([Level(1f, 0f, 1f), Level(0.1f, 10f, 0.5f), Level(0.01f, 20f, 0f)], EvalMode.ScreenCoverage, 100f, recurseIntoChildren: false);
        lod.ComputeLODData(recurseIntoChildren: false);
        Assert.NotNull(lod.GetMeshSimplifier());
        Assert.False(lod.HasLODDataDirty());
        Assert.True(lod.HasLODData());
        lod.ComputeAllLODMeshes(recurseIntoChildren: false);
        var levels = lod.m_listLODLevels;
        Assert.True(levels[0].m_bUsesOriginalMesh);
        Assert.False(levels[1].m_bUsesOriginalMesh);
        // The target of 500 is an upper limit. The simplifier may end somewhat below it, so the
        // test allows down to 450.
        Assert.InRange(levels[1].m_mesh!.VertexCount, 450, 500);
        Assert.Equal("strip LOD", levels[1].m_mesh!.Name);
        Assert.Equal(0, lod.GetLODVertexCount(2, false));
        Assert.False(lod.HasVertexData(2, false));
        Assert.Equal(1001, lod.GetOriginalVertexCount(false));
        Assert.Equal(levels[1].m_mesh!.IndexCount / 3, lod.GetLODTriangleCount(1, false));
        Assert.True(lod.HasOriginalMeshActive(false));

        // A level out of range changes nothing; restoring with deletion frees everything.
        lod.ComputeLODMesh(7, recurseIntoChildren: false);
        // The reference is taken first because the restore empties the level list; the destroyed
        // mesh is then recognised by its vertex count of 0.
        var reduced = levels[1].m_mesh!;
        lod.RestoreOriginalMesh(deleteLODData: true, recurseIntoChildren: false);
        Assert.Empty(lod.m_listLODLevels);
        Assert.Equal(0, reduced.VertexCount);
        Assert.Null(lod.GetMeshSimplifier());
        Assert.Same(mesh, lod.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void SettingLevelsOverAHierarchyMakesMembersOfEveryObjectWithAMesh()
    {
        var root = WithRenderer("root", Strip(6, 6));
        // This object has no renderer. It must be passed through to reach piece without receiving
        // a component itself.
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(root.Transform, false);
        var piece = new SceneObject("piece");
        piece.Transform.SetParent(plain.Transform, false);
        piece.AddComponent<MeshRenderer>().Mesh = Strip(8, 8);
        var foreign = WithRenderer("foreign", Strip(5, 5), root.Transform);
        var below = WithRenderer("below", Strip(5, 5), foreign.Transform);
        // Names foreign as its root, so the walk from root must leave it where it is.
        below.m_LODObjectRoot = foreign;

        root.SetLODLevels([Level(1f, 0f, 1f), Level(0.1f, 10f, 0.4f)], EvalMode.CameraDistance, 80f, recurseIntoChildren: true);

        var member = piece.GetComponent<AutomaticLOD>();
        Assert.NotNull(member);
        Assert.Same(root, member!.m_LODObjectRoot);
        Assert.Equal([member], root.m_listDependentChildren);
        // The new member takes the distance limit, evaluation mode and level count from the call
        // on root.
        Assert.Equal((80f, EvalMode.CameraDistance, 2), (member.m_fMaxCameraDistance, member.m_evalMode, member.m_listLODLevels.Count));
        Assert.NotNull(member.m_listLODLevels[1].m_mesh);
        Assert.Null(plain.GetComponent<AutomaticLOD>());
        Assert.Empty(foreign.m_listLODLevels);
        Assert.Same(foreign, below.m_LODObjectRoot);

        // The tree's meshes come from the simplifier; the other tree keeps its own.
        root.ComputeLODData(recurseIntoChildren: true);
        root.ComputeAllLODMeshes(recurseIntoChildren: true);
        // The piece started with 8 x 8 = 64 vertices, so a smaller count shows that a reduced mesh
        // was really made.
        Assert.True(member.m_listLODLevels[1].m_mesh!.VertexCount < 64);
        Assert.Null(foreign.GetMeshSimplifier());
        // The recursive count is the sum over the tree's two members; foreign and below are left
        // out.
        Assert.Equal(root.GetLODVertexCount(1, false) + member.GetLODVertexCount(1, false), root.GetLODVertexCount(1, true));

        member.RemoveFromLODTree();
        Assert.Empty(root.m_listDependentChildren);
        Assert.Empty(member.m_listLODLevels);
    }

    [Fact]
    public void AMeshAnotherProfileStillHoldsOutlivesItsRelease()
    {
        var lod = WithRenderer("lod", Strip(4, 4));
        var shared = Strip(3, 3);
        // One mesh instance is held by two profiles, so releasing it from the first must not
        // destroy it.
        lod.m_listLODLevelsDesktop = [new LODLevelData { m_mesh = shared }];
        lod.m_listLODLevelsAndroid = [new LODLevelData { m_mesh = shared }];
        ReleaseLODMesh(lod, lod.m_listLODLevelsDesktop[0]);
        // The nine vertices of the 3 x 3 strip are still there because the Android level refers to
        // the mesh. Releasing that last holder brings the count to 0.
        Assert.Equal(9, shared.VertexCount);
        ReleaseLODMesh(lod, lod.m_listLODLevelsAndroid[0]);
        Assert.Equal(0, shared.VertexCount);
        // An original mesh is never destroyed.
        var original = Strip(3, 3);
        lod.m_originalMeshIOS = original;
        DestroyTransientMeshIfUnreferenced(lod, original);
        Assert.Equal(9, original.VertexCount);
    }

    [Fact]
    public void TheEngineLODGroupIsFilledOnlyUnderARootInThatMode()
    {
        var root = WithRenderer("root", Strip(10, 10), mode: SwitchMode.SwitchMesh);
        root.SetLODLevels([Level(1f, 0f, 1f), Level(0.1f, 10f, 0.4f)], EvalMode.ScreenCoverage, 80f, false);
        root.ComputeLODData(false);
        root.ComputeAllLODMeshes(false);
        Assert.Null(root.GetComponent<LODGroup>());

        var grouped = WithRenderer("grouped", Strip(10, 10), mode: SwitchMode.EngineLODGroup);
        // Matches the number of levels passed below, so the group gets two entries.
        grouped.m_levelsToGenerate = LevelsToGenerate._2;
        grouped.SetLODLevels([Level(1f, 0f, 1f), Level(0.1f, 10f, 0.4f)], EvalMode.ScreenCoverage, 80f, false);
        grouped.ComputeLODData(false);
        grouped.ComputeAllLODMeshes(false);
        var group = grouped.GetComponent<LODGroup>();
        Assert.NotNull(group);
        var entries = group!.GetLODs();
        Assert.Equal(2, entries.Length);
        // Level 0 is drawn by the object's own renderer, while the reduced level gets a separate
        // object named LOD1 with its own.
        Assert.Same(grouped.GetComponent<Renderer>(), Assert.Single(entries[0].renderers));
        var levelObject = grouped.m_listLODLevels[1].m_gameObject!;
        Assert.Equal("LOD1", levelObject.Name);
        Assert.Same(levelObject.GetComponent<Renderer>(), Assert.Single(entries[1].renderers));
        Assert.True(group.size > 0.5f);
        grouped.FreeLODData(false);
        // Freeing the data drops the simplifier and marks the component dirty, so it has to be
        // computed again before further meshes are made.
        Assert.True(grouped.HasLODDataDirty());
        Assert.Null(grouped.GetMeshSimplifier());
    }

    [Fact]
    public void ASkinnedClothMemberNeverGetsASimplifierNorChangesMesh()
    {
        var o = new SceneObject("cloth");
        var mesh = Strip(6, 6);
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        // All vertices hang on bone 0, the object's own transform, which is the smallest valid
        // skin for the mesh.
        skin.SetSkin(mesh, Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount).ToArray(), [Matrix4x4.Identity], [o.Transform]);
        // Cloth coefficients are kept per vertex, so a mesh with another vertex count would no
        // longer match them.
        o.AddComponent<Cloth>().coefficients = new ClothSkinningCoefficient[mesh.VertexCount];
        var lod = o.AddComponent<AutomaticLOD>();
        lod.m_switchMode = SwitchMode.SwitchMesh;
        lod.SetLODLevels([Level(1f, 0f, 1f), Level(0.1f, 10f, 0.5f), Level(0.01f, 20f, 0f)], EvalMode.ScreenCoverage, 80f, false);
        lod.ComputeLODData(false);
        lod.ComputeAllLODMeshes(false);
        Assert.Null(lod.GetMeshSimplifier());
        Assert.True(lod.HasLODData());
        Assert.Same(mesh, skin.SharedMesh);
        // Amount 0.5 would normally ask for a reduced mesh, but here it falls back to the
        // original. Amount 0 still means nothing is drawn, so that level does not use it.
        Assert.Equal([true, true, false], lod.m_listLODLevels.Select(l => l.m_bUsesOriginalMesh));
        Assert.All(lod.m_listLODLevels, l => Assert.Null(l.m_mesh));
    }

    [Fact]
    public void ACancelStopsTheWalkAndKeepsWhatWasComputed()
    {
        var root = WithRenderer("root", Strip(20, 20));
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<MeshRenderer>().Mesh = Strip(20, 20);
        root.SetLODLevels([Level(1f, 0f, 1f), Level(0.1f, 10f, 0.4f)], EvalMode.ScreenCoverage, 80f, true);
        root.ComputeLODData(true);
        // Computes the root's reduced mesh alone, so the cancelled walk has a finished result to
        // preserve.
        root.ComputeLODMesh(1, false);
        var kept = root.m_listLODLevels[1].m_mesh!;
        // The flag is static and stays set until it is cleared below, so it stops both of the
        // following calls.
        MeshSimplifier.Cancelled = true;
        root.ComputeAllLODMeshes(true);
        root.AddLODLevel(0, before: false, createMesh: true, recurseIntoChildren: true);
        MeshSimplifier.Cancelled = false;
        Assert.Same(kept, root.m_listLODLevels[1].m_mesh);
        Assert.True(kept.VertexCount > 0);
        // The cancelled add leaves no half-made level behind; the list still has its two entries.
        Assert.Equal(2, root.m_listLODLevels.Count);
        var member = child.GetComponent<AutomaticLOD>()!;
        // The cancel came before the child's meshes were made.
        Assert.Null(member.m_listLODLevels[1].m_mesh);
    }
}
