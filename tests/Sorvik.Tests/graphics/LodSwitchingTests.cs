/*
 * Calls SwitchToLOD and related methods directly, without the frame loop, and checks what they do
 * to renderers, meshes and level objects. Member builds one component with a box renderer, and
 * MeshLevels builds its levels from vertex amounts. Trees are then linked by hand through
 * m_LODObjectRoot, which decides who belongs to a root; transform parenting alone does not.
 * Several tests rely on a hidden renderer getting its earlier state back. Engine state is static
 * and is reset around each test.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Graphics;

public sealed class LodSwitchingTests : IDisposable
{
    public LodSwitchingTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Sets the renderer's mesh first and records that same mesh as the original, so tests can
    /// check by reference which mesh is shown.
    /// </summary>
    private static AutomaticLOD Member(string name, AutomaticLOD.SwitchMode mode, List<LODLevelData> levels, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.CreateBox(Vector3.One);
        var lod = o.AddComponent<AutomaticLOD>();
        lod.m_switchMode = mode;
        lod.m_originalMeshDesktop = renderer.Mesh;
        lod.m_listLODLevelsDesktop = levels;
        return lod;
    }

    /// <summary>
    /// Level 0 always uses the original mesh. Later levels get a box whose size equals the amount,
    /// and an amount of 0 gets no mesh: (1, 0.45, 0) means original, 0.45 box, empty level.
    /// </summary>
    private static List<LODLevelData> MeshLevels(params float[] amounts)
    {
        var levels = new List<LODLevelData>();
        for (int i = 0; i < amounts.Length; i++)
        {
            levels.Add(i == 0
                ? new LODLevelData { m_bUsesOriginalMesh = true, m_fMeshVerticesAmount = amounts[i] }
                : new LODLevelData { m_fMeshVerticesAmount = amounts[i], m_mesh = amounts[i] > 0f ? Primitives.CreateBox(new Vector3(amounts[i])) : null });
        }
        return levels;
    }

    [Theory]
    // renderer enabled before → after the empty level, after coming back
    [InlineData(true)]
    [InlineData(false)]
    public void ALevelWithoutGeometryHidesTheRendererAndGivesItsStateBack(bool enabledBefore)
    {
        var lod = Member("Prop", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0.45f, 0f));
        var renderer = lod.GetComponent<MeshRenderer>()!;
        // Set before any switch, because this is the state the component has to remember while the
        // empty level hides the renderer.
        renderer.Enabled = enabledBefore;

        lod.SwitchToLOD(2, true, false);
        Assert.False(renderer.Enabled);
        Assert.True(lod.HasSkinnedRendererHiddenByLOD());
        // Hiding works through Enabled alone: the original mesh stays assigned instead of being
        // cleared.
        Assert.Same(lod.m_originalMeshDesktop, renderer.Mesh);

        // Leaving the empty level restores the remembered state and does not simply enable: a
        // renderer that was off before stays off, though it still receives the new mesh.
        lod.SwitchToLOD(1, true, false);
        Assert.Equal(enabledBefore, renderer.Enabled);
        Assert.Same(lod.m_listLODLevelsDesktop[1].m_mesh, renderer.Mesh);
        Assert.False(lod.HasSkinnedRendererHiddenByLOD());
    }

    /// <summary>
    /// Level 0 uses the original mesh, so the member's own renderer draws and even the object given
    /// for level 0 stays inactive; -1 matches no index. At levels 1 and 2 the own renderer is off
    /// and just that level's object is active.
    /// </summary>
    [Theory]
    [InlineData(0, true, -1)]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 2)]
    public void LevelObjectsAreActiveExactlyAtTheirLevel(int level, bool ownRenderer, int activeObject)
    {
        var levels = MeshLevels(1f, 0.45f, 0.15f);
        var lod = Member("Sign", AutomaticLOD.SwitchMode.SwitchLevelObject, levels);
        for (int i = 0; i < levels.Count; i++)
        {
            levels[i].m_gameObject = new SceneObject($"Level {i}");
            levels[i].m_gameObject!.Transform.SetParent(lod.Transform, false);
        }

        lod.SwitchToLOD(level, true, false);

        Assert.Equal(ownRenderer, lod.GetComponent<MeshRenderer>()!.Enabled);
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.Equal(i == activeObject, levels[i].m_gameObject!.ActiveSelf);
        }
        Assert.Equal(level, lod.m_nCurrentLOD);
    }

    [Theory]
    // the engine-group child's applied level before the switch → whether the walk reaches the grandchild
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void AnEngineGroupMemberStopsTheWalkOnlyWhenItsLevelWouldChange(int childLevel, bool reachesGrandchild)
    {
        var root = Member("Root", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0.5f));
        var child = Member("Group", AutomaticLOD.SwitchMode.EngineLODGroup, MeshLevels(1f, 0.5f), root.Transform);
        var grandchild = Member("Leaf", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0.5f), child.Transform);
        // Both members name the root directly, though the grandchild hangs under the child's
        // transform. What happens at the child therefore decides whether the grandchild is
        // reached.
        child.m_LODObjectRoot = root;
        grandchild.m_LODObjectRoot = root;
        child.m_bOverrideRootSettings = true;
        child.m_LODObjectRootPersist = child; // keeps its own switch mode
        child.m_nCurrentLOD = childLevel;
        // Starts false so that a true value afterwards can only come from the walk passing
        // through.
        child.onScreen = false;

        root.SwitchToLOD(1, true, true);

        // With the child at -1 the switch to 1 would change it, so the walk ends there and the
        // grandchild keeps -1. With the child already at 1 the walk goes on. Either way the
        // child's own level is left as it was.
        Assert.Equal(reachesGrandchild ? 1 : -1, grandchild.m_nCurrentLOD);
        Assert.Equal(childLevel, child.m_nCurrentLOD);
        Assert.Equal(reachesGrandchild, child.onScreen);
        Assert.Equal(1, root.m_nCurrentLOD);
    }

    [Theory]
    // no member, level out of range, root's amount, own amount when overriding
    [InlineData("none", 1, 0f)]
    [InlineData("out of range", 5, 0f)]
    [InlineData("follows root", 1, 0.45f)]
    [InlineData("overrides root", 1, 0.3f)]
    public void TheVertexAmountOfAMemberIsItsRootsUnlessItOverridesThem(string member, int level, float amount)
    {
        var root = Member("Root", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0.45f, 0.15f));
        var child = Member("Child", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0.3f, 0.1f), root.Transform);
        child.m_LODObjectRoot = root;
        child.m_bOverrideRootSettings = member == "overrides root";

        // A null member and level 5 of a three-level list both give 0 and do not throw. At level 1
        // the child gets the root's 0.45, or its own 0.3 once it overrides.
        Assert.Equal(amount, AutomaticLOD.GetEffectiveVertexAmount(member == "none" ? null : child, level));
    }

    [Fact]
    public void TurningTheAutomaticSwitchOffLeavesTheCullForEveryMemberOfTheTree()
    {
        var root = Member("Root", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0f));
        var child = Member("Child", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0f), root.Transform);
        child.m_LODObjectRoot = root;
        // Sits under the root's transform but names no root, so it is a tree of its own and must
        // be left alone.
        var stranger = Member("Other tree", AutomaticLOD.SwitchMode.SwitchMesh, MeshLevels(1f, 0f), root.Transform);
        // The last argument carries the switch to the members: the child's renderer goes off here,
        // while the stranger needs its own call.
        root.SwitchToLOD(1, false, true);
        stranger.SwitchToLOD(1, false, false);
        Assert.False(child.GetComponent<MeshRenderer>()!.Enabled);

        // Turning the switch off also undoes the cull: renderers come back and levels return to
        // -1, the value of a root without an applied level. The stranger stays hidden at its empty
        // level.
        root.SetAutomaticCameraLODSwitch(false);

        Assert.False(root.m_bUseAutomaticCameraLODSwitch);
        Assert.False(child.m_bUseAutomaticCameraLODSwitch);
        Assert.True(stranger.m_bUseAutomaticCameraLODSwitch);
        Assert.True(child.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(-1, child.m_nCurrentLOD);
        Assert.Equal(-1, root.m_nCurrentLOD);
        Assert.False(stranger.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void ALevelObjectMemberCountsForCoverageOnlyWhileItsLevelObjectDraws()
    {
        var levels = MeshLevels(1f, 0.45f);
        var lod = Member("Sign", AutomaticLOD.SwitchMode.SwitchLevelObject, levels);
        var shown = new SceneObject("Level 1");
        shown.Transform.SetParent(lod.Transform, false);
        // The mesh sits one step below the level object, so coverage has to be searched for among
        // its descendants.
        var inner = new SceneObject("Mesh");
        inner.Transform.SetParent(shown.Transform, false);
        var innerRenderer = inner.AddComponent<MeshRenderer>();
        innerRenderer.Mesh = Primitives.CreateBox(Vector3.One);
        levels[1].m_gameObject = shown;

        lod.SwitchToLOD(1, true, false);
        Assert.False(lod.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(lod.HasRenderableScreenCoverage());

        // The level object itself is still active, so it is the renderer's state that decides
        // coverage.
        innerRenderer.Enabled = false;
        Assert.False(lod.HasRenderableScreenCoverage());
    }
}
