/*
 * Checks the static grid that files entities into square cells 10 wide, with one extra bucket at
 * the end for whatever lies outside. Tests build a grid from bounds, add entities that register at
 * once, move them, and run a frame so that the grid's pass files them again. Other tests query
 * cells by area or by view and compare the exact coordinates. A cell is named by its lower corner.
 * The grid, its lists and its team counts are static, so the constructor resets the runtime before
 * each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Ai;

public sealed class SpatialGridTests
{
    /// <summary>
    /// Running time handed to the frame loop; it must grow with each frame, so Frame adds the step
    /// before passing it on.
    /// </summary>
    private float clock;

    public SpatialGridTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The default half width of 50 gives 10 × 10 cells, with corners from -50 to 40 on each axis,
    /// and the off-grid bucket: 101 lists.
    /// </summary>
    private static SpatialGrid MakeGrid(float half = 50f)
    {
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-half, 0f, -half), new Vector3(half, 5f, half)));
        return grid;
    }

    /// <summary>
    /// The position is set before the component is added, because adding it registers the entity in
    /// the cell where it stands at that moment.
    /// </summary>
    private static SpatialGridEntity Entity(Vector3 position, string name = "Thing")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<SpatialGridEntity>();
    }

    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    /// <summary>
    /// A positive multiple of ten belongs to the cell below it, so 10 gives 0 and 20 gives 10,
    /// while -10 stays -10. Aligning an aligned positive value therefore moves it down another
    /// cell.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 10)]
    [InlineData(20, 10)]
    [InlineData(21, 20)]
    [InlineData(-1, -10)]
    [InlineData(-10, -10)]
    public void CoordinatesAlignWithTheWideningFactor(int c, int aligned)
    {
        MakeGrid();
        Assert.Equal(aligned, SpatialGrid.Align(c));
    }

    /// <summary>
    /// 10.5 becomes 10 before aligning and so lands in cell 0, unlike 11. At -0.5 the two methods
    /// part: truncation gives 0 and cell 0, flooring gives -1 and cell -10.
    /// </summary>
    [Theory]
    [InlineData(15f, 15f, 10, 10, 10, 10)]
    [InlineData(10.5f, 15f, 0, 10, 0, 10)]
    [InlineData(-0.5f, 15f, 0, 10, -10, 10)]
    public void APointsCellTruncatesAndItsFlooredCellFloorsFirst(float x, float z, int cx, int cz, int fx, int fz)
    {
        MakeGrid();
        Assert.Equal(new GridCell(cx, cz), SpatialGrid.GetGridCoord(new Vector3(x, 3f, z)));
        Assert.Equal(new GridCell(fx, fz), SpatialGrid.GetFlooredGridCoord(new Vector3(x, 3f, z)));
    }

    [Fact]
    public void TheGridTakesOneExtraCellBelowAPositiveMinimum()
    {
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(13f, 0f, -13f), new Vector3(37f, 1f, 27f)));
        Assert.True(SpatialGrid.IsReady);
        // Entry 1 holds the minimum and entry 0 the maximum. The minimum x of 13 aligns to 10 and
        // is then taken one cell lower, to 0; the negative minimum z of -13 just aligns to -20.
        Assert.Equal(new GridCell(0, -20), grid.gridMaxMin![1]);
        Assert.Equal(new GridCell(30, 20), grid.gridMaxMin[0]);
        // 4 × 5 cells and the off-grid bucket.
        Assert.Equal(21, SpatialGrid.entity_List!.Length);
        Assert.Equal(SpatialGrid.other, SpatialGrid.rawCoordinates_List![^1]);
    }

    [Fact]
    public void AnAreaQueryOfLengthTwoAlignsItsBoxCellAgain()
    {
        MakeGrid();
        var cells = SpatialGrid.GetAreaGrid(new Vector3(15f, 0f, 15f), 2f, distanceSorted: false);
        // Cell (10, 10) aligned a second time becomes (0, 0), so the answer holds both. Callers
        // must not expect only cells that the small box touches.
        Assert.Equal(new[] { new GridCell(0, 0), new GridCell(10, 10) }, cells);

        // Length zero gives just the point's own cell, a negative length gives none, and a point
        // outside the grid gives the off-grid cell.
        Assert.Equal(new[] { new GridCell(10, 10) }, SpatialGrid.GetAreaGrid(new Vector3(15f, 0f, 15f), 0f, false));
        Assert.Empty(SpatialGrid.GetAreaGrid(new Vector3(15f, 0f, 15f), -1f, false));
        Assert.Equal(new[] { SpatialGrid.other }, SpatialGrid.GetAreaGrid(new Vector3(500f, 0f, 15f), 0f, false));
    }

    [Fact]
    public void SightQueriesBeforeTheGridIsReadyAnswerTheOffGridCell()
    {
        // The component exists but CalculateGrid has not run, so there are no cells yet. Every
        // lookup here must still answer without failing: different cells share one empty list and
        // the index is -1.
        new SceneObject("Grid").AddComponent<SpatialGrid>();
        Assert.False(SpatialGrid.IsReady);
        Assert.Equal(new[] { SpatialGrid.other }, SpatialGrid.GetVisibleGrids(Vector3.Zero, Vector3.UnitZ, 30f, 90f, true));
        Assert.Same(SpatialGrid.GetEntitiesAtSpace(new GridCell(0, 0)), SpatialGrid.GetEntitiesAtSpace(new GridCell(10, 10)));
        Assert.Empty(SpatialGrid.GetEntitiesAtSpace(new GridCell(0, 0)));
        Assert.Equal(-1, SpatialGrid.ConvertXYToEntity_ListIndex(0, 0));
    }

    [Fact]
    public void ViewsOf360And400SeeTheSameCellsAndANegativeViewActsAsNone()
    {
        MakeGrid();
        var at = new Vector3(3f, 0f, 4f);
        var round = SpatialGrid.GetVisibleGrids(at, Vector3.UnitZ, 25f, 360f, true);
        Assert.Equal(round, SpatialGrid.GetVisibleGrids(at, Vector3.UnitZ, 25f, 400f, true));
        Assert.Equal(SpatialGrid.GetVisibleGrids(at, Vector3.UnitZ, 25f, 0f, true), SpatialGrid.GetVisibleGrids(at, Vector3.UnitZ, 25f, -30f, true));

        var narrow = SpatialGrid.GetVisibleGrids(at, Vector3.UnitZ, 25f, 0f, true);
        var front = SpatialGrid.GetVisibleGrids(at, Vector3.UnitZ, 25f, 90f, true);
        Assert.True(narrow.Count < front.Count && front.Count < round.Count);
        // The sorted result begins with the viewer's own cell, even with a view of zero degrees.
        Assert.Equal(new GridCell(0, 0), narrow[0]);
        // Nothing well behind the viewer in a forward cone.
        Assert.DoesNotContain(new GridCell(0, -30), front);
        // The viewer stands at z = 4 and sees 25 far, so straight back it reaches z = -21, which
        // lies in the cell starting at -30.
        Assert.Contains(new GridCell(0, -30), round);
        Assert.All(narrow, c => Assert.InRange(c.x, -10, 10));
    }

    [Fact]
    public void TheNarrowedWedgeStaysWithinItsLateralDistance()
    {
        MakeGrid(200f);
        var cells = new List<GridCell>();
        SpatialGrid.GetDistanceNarrowedVisibleGrids(Vector3.Zero, Vector3.UnitZ, 150f, 125f, 20f, cells, new HashSet<GridCell>(), true);
        var wide = SpatialGrid.GetVisibleGrids(Vector3.Zero, Vector3.UnitZ, 150f, 125f, true);
        Assert.NotEmpty(cells);
        Assert.True(cells.Count < wide.Count);
        // Adding 5 turns the cell's corner into its centre. The centre may lie up to 28.5 to
        // either side, which allows corners from -30 to 20.
        Assert.All(cells, c => Assert.InRange(c.x + 5f, -(20f + 8.5f), 20f + 8.5f));
    }

    [Fact]
    public void AOneCellEntityWalkingOffTheGridMovesToTheOffGridBucketAndKeepsItsRealCell()
    {
        MakeGrid();
        var e = Entity(new Vector3(35f, 0f, 5f));
        Assert.True(e.isRegistered);
        Assert.Equal(new[] { new GridCell(30, 0) }, e.entity_coordinates);
        Assert.Contains(e, SpatialGrid.GetEntitiesAtSpace(new GridCell(30, 0)));

        // The grid ends at x = 50, so the entity is now outside and is moved by the next pass.
        e.Transform.Position = new Vector3(75.5f, 0f, 5f);
        Frame();
        Assert.Equal(new[] { SpatialGrid.other }, e.entity_coordinates);
        // The real cell is remembered beside the off-grid marker, so the pass can tell whether an
        // entity outside has changed cell.
        Assert.Equal(new GridCell(70, 0), e.cachedCoords);
        Assert.Contains(e, SpatialGrid.entity_List![^1]);
        Assert.DoesNotContain(e, SpatialGrid.GetEntitiesAtSpace(new GridCell(30, 0)));

        // Within the same outside cell nothing moves again; back on the grid it is filed in its cell.
        e.Transform.Position = new Vector3(76f, 0f, 6f);
        Frame();
        // Exactly one entry shows that the entity was not filed in the bucket a second time.
        Assert.Single(SpatialGrid.entity_List![^1], e);
        e.Transform.Position = new Vector3(-5f, 0f, 5f);
        Frame();
        Assert.Equal(new[] { new GridCell(-10, 0) }, e.entity_coordinates);
        Assert.Empty(SpatialGrid.entity_List![^1]);
    }

    [Fact]
    public void UnitsCrowdingIntoACellSwapItsListForSparesInOrderAndAllocateNothing()
    {
        MakeGrid();
        // The spare lists are made ahead, so a crowded cell can take a larger one during a frame
        // instead of growing its own.
        SpatialGrid.PrepareSpareCellLists(40);
        int spares = SpatialGrid.SpareCellListCount;
        var entities = new List<SpatialGridEntity>();
        for (int i = 0; i < 20; i++)
        {
            entities.Add(Entity(new Vector3(-45f + 4.5f * i, 0f, -35f)));
        }
        void MoveAllTo(float x, float z)
        {
            foreach (var e in entities)
            {
                e.Transform.Position = new Vector3(x, 0f, z);
            }
            // One frame is enough because the 20 entities are fewer than the 40 a pass examines.
            Frame();
        }
        MoveAllTo(-25f, 25f);
        var first = SpatialGrid.GetEntitiesAtSpace(new GridCell(-30, 20));
        Assert.Equal(20, first.Count);
        Assert.True(first.Capacity >= 20);

        Frame(); // the test loop's own one-off costs
        var cell = new GridCell(30, 0);
        // The cell's list is replaced when it fills up, so this reference no longer belongs to the
        // cell afterwards. Code that keeps a cell's list across a pass can be left with an
        // outdated one.
        var before = SpatialGrid.GetEntitiesAtSpace(cell);
        long bytes = AllocationCount.Once(() => MoveAllTo(35f, 5f));

        var after = SpatialGrid.GetEntitiesAtSpace(cell);
        Assert.Equal(0, bytes);
        Assert.NotSame(before, after);
        // Filed in the pass's order, as a growing list would hold them; the lists given up went back as spares.
        Assert.Equal(SpatialGrid.registeredEntities, after);
        // For each of the two crowded cells three lists are taken and two handed back, so the
        // stock ends 2 lower: -6 + 4.
        Assert.Equal(spares - 3 * 2 + 2 * 2, SpatialGrid.SpareCellListCount);
    }

    [Fact]
    public void AnEntityAtAPositionThatIsNotANumberIsFiledOffTheGridWithOneLogLine()
    {
        MakeGrid();
        int warnings = Log.WarningCount;
        var e = Entity(new Vector3(float.NaN, 0f, 2f), "Flung");
        var fine = Entity(new Vector3(2f, 0f, 2f));
        // A position with NaN belongs to no cell, so the entity goes to the off-grid bucket. The
        // warning names it once; the two frames below must not repeat it, and the entity added
        // after it registers as usual.
        Assert.Equal(new[] { SpatialGrid.other }, e.entity_coordinates);
        Assert.Equal(warnings + 1, Log.WarningCount);
        Assert.Contains("Flung", Log.LastMessage);
        Frame();
        Frame();
        Assert.Equal(warnings + 1, Log.WarningCount);
        Assert.True(fine.isRegistered);
    }

    [Fact]
    public void RemovingAnEntityBeforeTheCursorKeepsTheCursorOnTheSameNextEntity()
    {
        var grid = MakeGrid();
        var entities = new List<SpatialGridEntity>();
        for (int i = 0; i < 5; i++)
        {
            entities.Add(Entity(new Vector3(i, 0f, 1f)));
        }
        // The cursor is an index into registeredEntities. Removing index 1 shifts the later
        // entries down, so the cursor has to drop from 3 to 2 or the pass would skip an entity.
        grid.startCounter = 3;
        var next = SpatialGrid.registeredEntities[3];
        entities[1].Enabled = false;
        Assert.Same(next, SpatialGrid.registeredEntities[grid.startCounter]);
        // Removing the entity at or after the cursor leaves it where it is.
        entities[4].Enabled = false;
        Assert.Same(next, SpatialGrid.registeredEntities[grid.startCounter]);
        Assert.False(entities[1].isRegistered);
        Assert.Empty(entities[1].entity_coordinates);
    }

    [Fact]
    public void ThePassExaminesAtMostFortyEntitiesAFrameInRotation()
    {
        var grid = MakeGrid();
        var entities = new List<SpatialGridEntity>();
        for (int i = 0; i < 50; i++)
        {
            entities.Add(Entity(new Vector3(-45f + i, 0f, 1f)));
        }
        foreach (var e in entities)
        {
            // Each entity goes from z = 1 to z = 21, from cell 0 to cell 20, so the z of its cell
            // tells whether the pass has reached it.
            e.Transform.Position += new Vector3(0f, 0f, 20f);
        }
        Frame();
        Assert.Equal(40, entities.Count(e => e.entity_coordinates[0].z == 20));
        Assert.Equal(40, grid.startCounter);
        // The second pass resumes at index 40 and reaches the last ten; starting at 0 each time
        // would leave them in their old cells for good.
        Frame();
        Assert.All(entities, e => Assert.Equal(20, e.entity_coordinates[0].z));
    }

    [Fact]
    public void TargetEntitiesCountPerTeamAndBucket()
    {
        MakeGrid();
        var o = new SceneObject("Unit");
        // The object stays inactive while it is set up, so that the entity registers only once its
        // type and target point are known. Registration needs both to count it for the right team.
        o.SetActive(false);
        o.Transform.Position = new Vector3(12f, 0f, 12f);
        var tp = o.AddComponent<TargetPoint>();
        tp.team = AiEnums.Team.Police;
        var e = o.AddComponent<SpatialGridEntity>();
        e.entityType = SpatialGridEntity_Type.Target;
        e.helperComponent = tp;
        o.SetActive(true);
        int bucket = SpatialGrid.ConvertVector2IntToEntity_ListIndex(new GridCell(10, 10));
        Assert.Equal(1, SpatialGrid.team_grid_count[AiEnums.Team.Police][bucket]);
        Assert.Equal(new[] { bucket }, SpatialGrid.GetDensestGridsPerTeam(new[] { AiEnums.Team.Police }));

        // Moving must lower the count in the old bucket, and Deregister must clear the new one, or
        // a team would seem present where it no longer is.
        o.Transform.Position = new Vector3(-22f, 0f, 12f);
        Frame();
        Assert.Equal(0, SpatialGrid.team_grid_count[AiEnums.Team.Police][bucket]);
        e.Deregister();
        Assert.All(SpatialGrid.team_grid_count[AiEnums.Team.Police], c => Assert.Equal(0, c));
    }

    [Fact]
    public void ADestroyedEntityLeavesItsBucketsAndTheGridResetsOnInvalidate()
    {
        var grid = MakeGrid();
        var e = Entity(new Vector3(1f, 0f, 1f));
        var kept = Entity(new Vector3(2f, 0f, 2f));
        EngineObject.DestroyImmediate(e.SceneObject);
        // No frame runs in between: destruction itself takes the entity out of its cell and the
        // registered list.
        Assert.DoesNotContain(e, SpatialGrid.GetEntitiesAtSpace(new GridCell(0, 0)));
        Assert.Single(SpatialGrid.registeredEntities);

        grid.InvalidateGrid();
        Assert.False(SpatialGrid.IsReady);
        // Invalidating also unregisters live entities, since their cells no longer exist.
        Assert.False(kept.isRegistered);
        Assert.Null(grid.gridMaxMin);
        // A new calculation files every live entity again.
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-20f, 0f, -20f), new Vector3(20f, 0f, 20f)));
        Assert.True(kept.isRegistered);
    }

    [Fact]
    public void ASecondGridStandsAsideAndCannotCalculate()
    {
        var first = MakeGrid();
        var second = new SceneObject("Grid 2").AddComponent<SpatialGrid>();
        Assert.False(second.Enabled);
        // Calculating on the disabled second grid must leave the static lists alone. The 101 lists
        // checked below are those of the first grid.
        second.CalculateGrid(Bounds.FromMinMax(Vector3.Zero, Vector3.One));
        Assert.Same(first, SpatialGrid.instance);
        Assert.True(SpatialGrid.IsReady);
        Assert.Equal(101, SpatialGrid.entity_List!.Length);
    }

    [Fact]
    public void SortingPutsNearerCornersFirstAndTheOffGridCellLast()
    {
        MakeGrid();
        var cells = new List<GridCell> { SpatialGrid.other, new(30, 30), new(0, 0), new(10, 0) };
        // From (1, 1) the corners are about 1.4, 9.1 and 41 away. The off-grid cell has no place
        // on the map and goes last, though it was first in the list.
        SpatialGrid.SortByDistance(cells, new Vector2(1f, 1f));
        Assert.Equal(new[] { new GridCell(0, 0), new GridCell(10, 0), new GridCell(30, 30), SpatialGrid.other }, cells);
    }
}
