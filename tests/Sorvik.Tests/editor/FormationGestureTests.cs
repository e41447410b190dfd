/*
 * Plays mouse drags that lay out formations and compares the previews with the units that follow.
 * ChooseUnit sets the unit and the style, Drag keeps mouse_0 held through the rig while the
 * pointer advances a little each frame, and Release lets go so that units are spawned over the
 * next frames. Previews have to be read before the release, because they are gone once the units
 * stand. The grid budget test stands apart and calls a static method without any gesture.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.Editor;

public sealed class FormationGestureTests : IDisposable
{
    // {"collection_num":0,"skin_id":0,"wep_id":1,"team_id":1,"wb":1}: the first skin with its first weapon, team 1.
    private const string Loadout = "{\"collection_num\":0,\"skin_id\":0,\"wep_id\":1,\"team_id\":1,\"wb\":1}";

    private readonly EditorTestRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The shorter side is kept where it fits and the longer one gives way: 2 × 600 is 1200 cells,
    /// over 1024, so it becomes 2 × 512. When both are too long, as in 100 × 100, the result is the
    /// square 32 × 32. Zero and negative sizes are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1024, 32, 32)]
    [InlineData(1, 5000, 1024, 1, 1024)]
    [InlineData(2, 600, 1024, 2, 512)]
    [InlineData(3, 4, 1024, 3, 4)]
    [InlineData(0, -2, 256, 1, 1)]
    public void GridSizeFitsTheCellBudget(int rows, int columns, int budget, int expectedRows, int expectedColumns)
    {
        KeyboardMouseEditor.FitGridDimensionsToBudget(rows, columns, budget, out int r, out int c);
        Assert.Equal((expectedRows, expectedColumns), (r, c));
    }

    [Fact]
    public void DraggingALinePlacesOneUnitEverySpacingWhereThePreviewsStood()
    {
        ChooseUnit(SpawnStyle.Line);
        var previewPositions = Drag(new Vector2(460f, 360f), new Vector2(820f, 360f), release: false);
        // Also keeps the loop below from passing on a nearly empty list.
        Assert.True(previewPositions.Count >= 5, $"{previewPositions.Count} previews along a drag of about 8 m");
        for (int i = 1; i < previewPositions.Count; i++)
        {
            float gap = Vector3.Distance(previewPositions[i - 1], previewPositions[i]);
            // The band is lopsided: previews may stand somewhat further apart than one spacing,
            // but closer only by a 1% tolerance.
            Assert.InRange(gap, EditorRig.FormationSpacing * 0.99f, EditorRig.FormationSpacing * 1.6f);
        }

        Release();
        // Spawning is spread over frames, so the wait grows with the number of previews.
        rig.Frames(previewPositions.Count + 2);
        var units = Units();
        Assert.Equal(previewPositions.Count, units.Count);
        foreach (var p in previewPositions)
        {
            // Heights are dropped from both points, so only the place on the ground has to match,
            // within 0.05.
            Assert.Contains(units, u => Vector3.Distance(u.Transform.Position with { Y = 0f }, p with { Y = 0f }) < 0.05f);
        }
        Assert.Empty(Previews());
        Assert.All(units, u => Assert.Equal(AiEnums.Team.Team1, u.GetComponentInChildren<TargetPoint>(true)!.team));
    }

    [Fact]
    public void RetracingALineTakesItsLastPreviewBack()
    {
        ChooseUnit(SpawnStyle.Line);
        int laid = Drag(new Vector2(520f, 360f), new Vector2(700f, 360f), release: false).Count;
        // Half a spacing past the last preview (no new one yet), then back over it.
        Drag(new Vector2(700f, 360f), new Vector2(720f, 360f), release: false, press: false);
        Drag(new Vector2(720f, 360f), new Vector2(680f, 360f), release: false, press: false);
        int afterRetrace = Previews().Count;
        Assert.True(afterRetrace < laid, $"{laid} previews before the retrace, {afterRetrace} after");
    }

    [Fact]
    public void DraggingAGridFillsTheRectangle()
    {
        ChooseUnit(SpawnStyle.Grid);
        Drag(new Vector2(560f, 400f), new Vector2(720f, 300f), release: false);
        var editor = rig.Editor;
        int cells = editor.gridRowCount * editor.gridColumnCount;
        // Without this a single row would also satisfy the cell count and prove nothing about a
        // rectangle.
        Assert.True(editor.gridRowCount >= 2 && editor.gridColumnCount >= 2, $"grid {editor.gridRowCount} × {editor.gridColumnCount}");
        Assert.Equal(cells, Previews().Count);
        Assert.False(rig.Placement.aiPlacementMarker!.SceneObject.ActiveSelf);

        Release();
        // At most 4 units a frame, and fewer when spawning one takes long (4 ms of real time a frame).
        rig.Frames(cells + 2);
        Assert.Equal(cells, Units().Count);
        Assert.True(rig.Placement.aiPlacementMarker.SceneObject.ActiveSelf, "the unit marker shows again after the grid");
    }

    [Fact]
    public void InTheToyArmyModeAGridIsLaidAtItsScale()
    {
        // Set before the unit is chosen and the drag begins, so the whole gesture runs under the
        // scale.
        CheatSettings.SetSessionValue("cheat_toy_army", true);
        ChooseUnit(SpawnStyle.Grid);
        Drag(new Vector2(560f, 400f), new Vector2(720f, 300f), release: false);

        var editor = rig.Editor;
        Assert.Equal(BattleScaleCheats.ToyArmyScale, editor.activePlacementWorldScale);
        var previews = Previews();
        Assert.True(previews.Count >= 4, $"{previews.Count} previews");
        // The smallest distance from the first preview to another is the step between neighbouring
        // cells. Min throws on an empty sequence, which the count check above rules out.
        float nearest = previews.Skip(1).Min(p => Vector3.Distance(p.Transform.Position, previews[0].Transform.Position));
        Assert.Equal(EditorRig.FormationSpacing * BattleScaleCheats.ToyArmyScale, nearest, 2);
    }

    [Fact]
    public void ChangingTheStyleMidDragDropsTheGesture()
    {
        ChooseUnit(SpawnStyle.Line);
        Drag(new Vector2(520f, 360f), new Vector2(700f, 360f), release: false);
        // The button is still held here; the two frames let the editor notice the change before
        // the release arrives.
        rig.Parts.Style.SetStyle(SpawnStyle.Grid);
        rig.Frames(2);
        Release();
        rig.Frames(4);
        Assert.Empty(Previews());
        Assert.Empty(Units());
        // No spawn may be left waiting for a later frame either.
        Assert.False(rig.Editor.late_spawn);
    }

    private void ChooseUnit(int style)
    {
        rig.Placement.setSpawn(UnitTemplates.AiUnit.Prototype.Transform, true, Loadout);
        rig.Parts.Style.SetStyle(style);
        rig.Frames(2);
    }

    // Presses at from (unless press is false), moves the pointer to `to` in 4 px steps one frame each, and
    // returns the line previews' positions (the grid's are read through Previews()).
    private List<Vector3> Drag(Vector2 from, Vector2 to, bool release, bool press = true)
    {
        // Set before the button goes down, so the press is read at the starting point.
        EngineInput.MousePosition = from;
        rig.Held["mouse_0"] = 1f;
        if (press)
        {
            rig.Frames(1);
        }
        // Rounded up so that no step exceeds 4 px: 360 px gives 90 frames, and a drag of no length
        // gives none.
        int steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / 4f);
        for (int i = 1; i <= steps; i++)
        {
            // Computed from the start each time and not added up, so the last step lands exactly
            // on the end point.
            EngineInput.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            rig.Frames(1);
        }
        if (release)
        {
            Release();
        }
        return rig.Editor.spawn_clones.Where(p => p != null).Select(p => p.Position).ToList();
    }

    private void Release()
    {
        // Once the entry is gone the rig's listener stops writing the input, which is what counts
        // as letting go.
        rig.Held.Remove("mouse_0");
        rig.Frames(2);
    }

    private static List<SceneObject> Previews() =>
        SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name == "AiPlacementMarker(Clone)" && !o.IsPendingDestroy && o.ActiveSelf).ToList();

    private static List<SceneObject> Units() =>
        PlacementTestScene.Units();
}
