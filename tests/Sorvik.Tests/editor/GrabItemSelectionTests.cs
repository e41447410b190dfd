using System.Numerics;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Tests.Editor;

/// <summary>Pointing, clicking and box-selecting units in the editor, driven through real frames and the mouse.</summary>
public sealed class GrabItemSelectionTests : IDisposable
{
    private readonly SelectionTestRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    // A quick flick and a long still press are clicks; only a press held past the hold time that also moves
    // past the drag threshold becomes a box. Each press starts on the ground just below and left of the
    // unit's feet (clear of its body) and is dragged onto them.
    [InlineData(6, 6f, 8f, false)]
    [InlineData(60, 4f, 6.5f, false)]
    [InlineData(12, 6f, 8f, true)]
    public void APressBecomesABoxOnlyWhenHeldAndDraggedFarEnough(int frames, float dx, float dy, bool boxes)
    {
        var unit = rig.Unit(Vector3.Zero);
        var feet = rig.ScreenOf(Vector3.Zero);

        rig.Press(feet - new Vector2(dx, dy));
        rig.Drag(feet, frames - 1);
        bool selectedWhileHeld = rig.Selection.HasGroupSelection;
        rig.Release();

        Assert.Equal(boxes, selectedWhileHeld);
        Assert.Equal(boxes, rig.Selection.IsGroupSelected(unit));
        Assert.False(rig.Selection.isGrabbing());
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void ABoxSelectsTheBlockLiveAndDeselectsWhatItLeaves()
    {
        var units = new List<GrabAI>();
        for (int i = 0; i < 4; i++)
        {
            units.Add(rig.Unit(new Vector3(-3f + 2f * i, 0f, 0f)));
        }
        var left = rig.ScreenOf(new Vector3(-4f, 0f, -1f));
        var right = rig.ScreenOf(new Vector3(4f, 0f, 1f));

        rig.Press(new Vector2(left.X, right.Y));
        rig.Drag(new Vector2(right.X, left.Y), 20);
        Assert.Equal(units.ToHashSet(), rig.Selection.selectedUnits.ToHashSet());
        // Dragged back over the two right-hand units, they leave the selection and lose their outline.
        rig.Drag(new Vector2((left.X + right.X) * 0.5f, left.Y), 10);
        rig.Release();

        Assert.Equal(units.Take(2).ToHashSet(), rig.Selection.selectedUnits.ToHashSet());
        Assert.True(units[0].highlighted && units[1].highlighted);
        Assert.False(units[2].highlighted || units[3].highlighted);
        Assert.Null(rig.Selection.target);
    }

    [Fact]
    public void TheOverlayDrawsTheRectangleWhileTheBoxRunsAndIsEmptiedAfter()
    {
        rig.Unit(Vector3.Zero);
        rig.Press(new Vector2(500f, 200f));
        rig.Drag(new Vector2(700f, 300f), 12);

        var s = rig.Selection;
        var mesh = s.selectionOverlayMesh!;
        Assert.Equal("Desktop Unit Selection Marquee", mesh.Name);
        Assert.Equal(MeshTopology.Triangles, mesh.GetTopology(0));
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 0 }, mesh.GetIndices(1));
        Assert.Equal("Desktop Selection Fill (Runtime)", s.selectionFillMaterial!.Name);
        Assert.Equal(0.08f, s.selectionFillMaterial.Color.A, 4);
        Assert.Equal("Desktop Selection Edge (Runtime)", s.selectionEdgeMaterial!.Name);
        Assert.Equal(0.8f, s.selectionEdgeMaterial.Color.A, 4);
        var commands = s.selectionOverlayCommandBuffer!;
        Assert.Equal("Desktop Unit Selection Overlay", commands.Name);
        Assert.Contains(commands, rig.Camera.CommandLists);
        Assert.Equal(2, commands.Commands.Count);
        Assert.Equal(1, commands.Commands[1].SubMesh);
        // The corners sit on the rectangle, just in front of the near plane.
        var corner = rig.Camera.WorldToScreenPoint(mesh.Vertices[2]);
        Assert.Equal(700f, corner.X, 1);
        Assert.Equal(300f, corner.Y, 1);

        rig.Release();
        Assert.Empty(commands.Commands);
    }

    [Theory]
    // Units high above, far below or beyond 512 m across from the anchor are never boxed, even on screen.
    [InlineData(0f, 2.2f, 20f, true)]
    [InlineData(0f, 2.3f, 20f, false)]
    [InlineData(0f, -1.45f, 20f, true)]
    [InlineData(0f, -1.55f, 20f, false)]
    [InlineData(300f, 0f, 420f, true)]
    [InlineData(300f, 0f, 430f, false)]
    public void OnlyUnitsNearTheAnchorsHeightAndWithinReachAreBoxed(float x, float rise, float z, bool selected)
    {
        LookAlongTheGround();
        var unit = rig.Unit(new Vector3(x, rise, z));
        rig.Selection.selectionAnchor = new Vector3(0f, 0f, 10f);

        rig.Selection.UpdateSelectedUnitsFromProjection(rig.Camera, rig.Camera.PixelRect);

        Assert.Equal(selected, rig.Selection.IsGroupSelected(unit));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(3f, false)]
    public void TheRectangleIsTestedTwoPixelsLargerOnEverySide(float gap, bool selected)
    {
        var unit = rig.Unit(Vector3.Zero);
        var feet = rig.ScreenOf(Vector3.Zero);
        rig.Selection.selectionAnchor = Vector3.Zero;

        rig.Selection.UpdateSelectedUnitsFromProjection(rig.Camera, new Rect(feet.X + gap, feet.Y - 50f, 100f, 100f));

        Assert.Equal(selected, rig.Selection.IsGroupSelected(unit));
    }

    [Fact]
    public void ThreeHundredUnitsGrowTheOverlapBufferOnceAndAreAllSelected()
    {
        for (int i = 0; i < 300; i++)
        {
            rig.Unit(new Vector3(-7.5f + (i % 20) * 0.75f, 0f, -3f + (i / 20) * 0.5f));
        }
        rig.Selection.selectionAnchor = Vector3.Zero;

        rig.Selection.UpdateSelectedUnitsFromProjection(rig.Camera, rig.Camera.PixelRect);

        Assert.Equal(512, rig.Selection.selectionColliderBuffer.Length);
        Assert.Equal(300, rig.Selection.selectedUnits.Count);
        Assert.Equal(300, rig.Selection.selectedUnitSet.Count);
    }

    [Fact]
    public void AnAnchorOffScreenKeepsToTheEdgeOnItsSideEvenBehindTheCamera()
    {
        LookAlongTheGround();
        var s = rig.Selection;
        // Right of the view in front: the right edge, at its height on screen.
        s.selectionAnchor = new Vector3(50f, 2f, 10f);
        Assert.Equal(1280f, s.ProjectSelectionAnchorToScreen(rig.Camera).X, 2);

        // Behind the camera on its right, where the mirrored projection lands on the left: still the right edge.
        s.selectionAnchor = new Vector3(5f, 2f, -10f);
        Assert.True(rig.Camera.WorldToViewportPoint(s.selectionAnchor).X < 0.5f);
        var pushed = s.ProjectSelectionAnchorToScreen(rig.Camera);
        Assert.Equal(1280f, pushed.X, 2);
        Assert.Equal(360f, pushed.Y, 1);
    }

    [Fact]
    public void AnAnchorFarBehindTheCameraOrAMissingCameraSelectsNothing()
    {
        var unit = rig.Unit(Vector3.Zero);
        var s = rig.Selection;
        s.selectionAnchor = Vector3.Zero;
        s.UpdateSelectedUnitsFromProjection(rig.Camera, rig.Camera.PixelRect);
        Assert.True(s.IsGroupSelected(unit));

        // No box reaches back from an anchor more than 512 m behind the camera: the selection is cleared.
        s.selectionAnchor = new Vector3(0f, 500f, -520f);
        s.UpdateSelectedUnitsFromProjection(rig.Camera, rig.Camera.PixelRect);
        Assert.False(s.HasGroupSelection);
        Assert.False(unit.highlighted);

        // Without the flying camera a press is not taken, and the frame steps do nothing.
        s.flyingCamera = null;
        Assert.False(s.TryBeginDesktopPrimaryPress(true, null, false));
        rig.Frames(3);
        Assert.Null(s.target);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void WithoutAnOverlayMaterialTheBoxStillSelectsButDrawsNothing()
    {
        rig.Selection.selectionOverlayMaterial = null;
        var unit = rig.Unit(Vector3.Zero);
        var feet = rig.ScreenOf(Vector3.Zero);

        rig.Box(feet - new Vector2(40f, 40f), feet + new Vector2(40f, 40f));

        Assert.True(rig.Selection.IsGroupSelected(unit));
        Assert.Null(rig.Selection.selectionOverlayCommandBuffer);
        Assert.Empty(rig.Camera.CommandLists);
    }

    [Fact]
    public void WhileSavedItemsRestoreAPressSelectsNothing()
    {
        var unit = rig.Unit(Vector3.Zero);
        var feet = rig.ScreenOf(Vector3.Zero);

        // The block begins during the box and is over before the release: the box still ends empty.
        rig.Press(feet - new Vector2(40f, 40f));
        rig.Drag(feet + new Vector2(40f, 40f), 10);
        Assert.True(rig.Selection.IsGroupSelected(unit));
        NavMeshGraphImporter.BeginInitialization();
        rig.Frames(1);
        NavMeshGraphImporter.EndInitialization(failed: false);
        rig.Drag(feet + new Vector2(42f, 42f), 4);
        rig.Release();
        Assert.False(rig.Selection.HasGroupSelection);
        Assert.False(unit.highlighted);

        // A press taken while blocked neither targets nor boxes.
        NavMeshGraphImporter.BeginInitialization();
        Assert.True(rig.Selection.TryBeginDesktopPrimaryPress(true, null, false));
        NavMeshGraphImporter.EndInitialization(failed: false);
        rig.Drag(feet + new Vector2(40f, 40f), 10);
        rig.Release();
        Assert.False(rig.Selection.HasGroupSelection);
        Assert.Null(rig.Selection.target);
    }

    [Fact]
    public void AClickOnAUnitPicksItUpAloneAndTheNextPressLetsItGo()
    {
        var unit = rig.Unit(Vector3.Zero);
        var other = rig.Unit(new Vector3(3f, 0f, 0f));
        var body = rig.ScreenOf(new Vector3(0f, 1f, 0f));
        rig.Selection.selectedUnits.Add(other);
        rig.Selection.selectedUnitSet.Add(other);
        other.highlight(true);

        rig.Box(body, body + new Vector2(2f, 0f), frames: 2);

        Assert.True(rig.Selection.grabbing);
        Assert.Same(unit, rig.Selection.target);
        Assert.Same(rig.Selection, GrabItem.activeGrabber);
        Assert.True(GrabItem.IsPlayerHolding(unit.Transform));
        Assert.False(GrabItem.IsPlayerHolding(other.Transform));
        // Picking a unit up alone drops the group selection.
        Assert.False(rig.Selection.HasGroupSelection);
        Assert.False(other.highlighted);

        rig.Press(rig.ScreenOf(new Vector3(5f, 0f, 5f)));
        rig.Release();
        Assert.False(rig.Selection.isGrabbing());
        Assert.False(unit.editorGrabActive);
        Assert.Null(GrabItem.activeGrabber);
    }

    // The editor camera at eye height looking level along +Z over the ground.
    private void LookAlongTheGround()
    {
        rig.Selection.flyingCamera!.SetPositionAndRotation(new Vector3(0f, 2f, 0f), Quaternion.Identity);
    }
}
