using System.Numerics;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.ContentGen.Props;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using GameCatalog = Sorvik.Scenery.PropCatalog;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Props drawn at their levels of detail: every renderer of a prop keeps the mesh and enabled state its hits read,
/// so a hit does the same whatever level the camera sees, and a mesh a hit puts on a renderer stays drawn.
/// </summary>
public sealed class PropLevelsTests : IDisposable
{
    public PropLevelsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(5);
        SceneryBroken.Reset();
        SceneryBroken.windowPanesBound = 0;
        GameState.DisableEditingMode();
    }

    public void Dispose() => EngineRuntime.Reset();

    private static List<MeshRenderer> Members(SceneObject prop) =>
        prop.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.GetComponent<AutomaticLOD>() is not null).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void APropDrawsItsLevelWhileEveryRendererKeepsItsMeshAndState(int level)
    {
        // The shop front: a pane with its painted frame on a child object, both members of the pane's tree.
        var prop = GameCatalog.Get(GlassProps.ShopFront).Spawn(1, Vector3.Zero, 0f);
        var root = prop.GetComponent<AutomaticLOD>();
        Assert.NotNull(root);
        var members = Members(prop);
        Assert.Equal(2, members.Count);
        var authored = members.Select(r => r.Mesh!).ToList();

        root!.SwitchToLOD(level, isOnScreen: true, recurseIntoChildren: true);

        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            Assert.Same(authored[i], r.Mesh);
            Assert.True(r.Enabled);
            var shown = r.GetComponent<AutomaticLOD>()!.m_listLODLevels[level].m_mesh;
            if (shown is { VertexCount: > 0 })
            {
                Assert.Same(shown, r.DrawnMesh);
                Assert.NotSame(authored[i], shown);
            }
            else
            {
                // The culled level draws nothing and leaves the renderer on.
                Assert.Equal(0, r.DrawnMesh!.VertexCount);
            }
        }

        root.SwitchToLOD(0, isOnScreen: true, recurseIntoChildren: true);
        for (int i = 0; i < members.Count; i++)
        {
            Assert.Null(members[i].LevelMesh);
            Assert.Same(authored[i], members[i].DrawnMesh);
        }
    }

    [Fact]
    public void AMeshAHitPutsOnARendererIsDrawnAtEveryLaterLevel()
    {
        var prop = GameCatalog.Get(GlassProps.ShopFront).Spawn(1, Vector3.Zero, 0f);
        var root = prop.GetComponent<AutomaticLOD>()!;
        var frame = prop.Transform.Find(PropReceivers.PaneFrameName)!.SceneObject.GetComponent<MeshRenderer>()!;
        var authored = frame.Mesh!;
        root.SwitchToLOD(2, isOnScreen: true, recurseIntoChildren: true);
        Assert.NotSame(authored, frame.DrawnMesh);

        // A fractured panel: gameplay gives the renderer a mesh of its own.
        var cut = Primitives.CreateBox(new Vector3(0.2f));
        frame.Mesh = cut;
        Assert.Same(cut, frame.DrawnMesh);
        foreach (int level in new[] { 3, 1, 0, 2, 3 })
        {
            root.SwitchToLOD(level, isOnScreen: true, recurseIntoChildren: true);
            Assert.Same(cut, frame.Mesh);
            Assert.Same(cut, frame.DrawnMesh);
            Assert.True(frame.Enabled);
        }

        // Given its authored mesh back, the renderer shows its levels again.
        frame.Mesh = authored;
        root.SwitchToLOD(2, isOnScreen: true, recurseIntoChildren: true);
        Assert.Same(frame.GetComponent<AutomaticLOD>()!.m_listLODLevels[2].m_mesh, frame.DrawnMesh);
        Assert.Same(authored, frame.Mesh);
    }

    // A shot through the middle of a bound window pane; the glass's cells and what is left of them.
    private static (int Cells, int Live, bool PaneDrawn, BreakableGlass Glass) Shoot(SceneObject pane)
    {
        Physics.SyncTransforms();
        var middle = pane.Transform.Position + new Vector3(0f, 0.6f, 0f);
        Notifier.TakeDamage(pane.Transform, 25f, middle, Vector3.UnitZ, null, pane.Transform, false, 0f, DismembermentStrength.Weakest,
            -Vector3.UnitZ, null, DamageCause.Bullet);
        var glass = pane.GetComponent<BreakableGlass>()!;
        return (glass.triangles.Count, glass.live, pane.GetComponent<MeshRenderer>()!.Enabled, glass);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AShotPaneBreaksAsAtFullDetailAndStaysBrokenThroughLevelSwitches(int level)
    {
        var window = GameCatalog.Get(GlassProps.Window);
        var nearPane = window.Spawn(0, new Vector3(3f, 1f, 2f), 90f);
        var farPane = window.Spawn(0, new Vector3(-6f, 1f, 2f), 90f);
        GlassSceneBindings.Prepare(SceneManager.ActiveScene);
        Assert.Equal(2, SceneryBroken.windowPanesBound);
        var lod = farPane.GetComponent<AutomaticLOD>()!;
        lod.SwitchToLOD(level, isOnScreen: true, recurseIntoChildren: true);

        var near = Shoot(nearPane);
        var far = Shoot(farPane);

        Assert.True(near.Live > 0 && near.Live < near.Cells);
        Assert.Equal(near.Cells, far.Cells);
        Assert.Equal(near.Live, far.Live);
        Assert.False(far.PaneDrawn);

        // The broken pane's own renderer stays off; what is left of the glass is drawn in full.
        var pane = far.Glass.GetComponent<MeshRenderer>()!;
        var remaining = far.Glass.Transform.Find(BreakableGlass.RemainingName)?.SceneObject.GetComponent<MeshRenderer>();
        var remainingMesh = remaining?.Mesh;
        foreach (int next in new[] { 0, 3, 1, level })
        {
            lod.SwitchToLOD(next, isOnScreen: true, recurseIntoChildren: true);
            Assert.False(pane.Enabled);
            if (remaining is not null)
            {
                Assert.Same(remainingMesh, remaining.DrawnMesh);
            }
        }
    }
}
