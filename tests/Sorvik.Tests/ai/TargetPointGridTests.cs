/*
 * Checks when a TargetPoint's grid entity is registered in the static SpatialGrid. Setting the
 * team or switching the object on or off drives the registration, and the tests read the result
 * from the entity and from the grid's cells and counts. An entity is registered only while its
 * target is active and has a team other than None. The binding also settles who may use an entity
 * and whether it goes down with its target.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Ai;

public sealed class TargetPointGridTests
{
    public TargetPointGridTests()
    {
        // The grid's state is static, so it is reset before each test and a new 100 m cube around
        // the origin is laid out.
        EngineRuntime.Reset();
        new SceneObject("Grid").AddComponent<SpatialGrid>().CalculateGrid(Bounds.FromMinMax(new Vector3(-50f), new Vector3(50f)));
    }

    /// <summary>
    /// Returns a target still on team None, bound to an entity on the same object that it does not
    /// own. Tests set the team themselves to trigger the filing.
    /// </summary>
    private static (TargetPoint tp, SpatialGridEntity entity) Unit(Vector3 at)
    {
        var o = new SceneObject("Unit");
        o.Transform.Position = at;
        var tp = o.AddComponent<TargetPoint>();
        var entity = o.AddComponent<SpatialGridEntity>();
        entity.entityType = SpatialGridEntity_Type.Target;
        tp.BindSpatialGridEntity(entity, ownsEntity: false);
        return (tp, entity);
    }

    [Fact]
    public void ATargetOfTeamNoneStaysUnfiledUntilItsTeamIsSet()
    {
        var (tp, entity) = Unit(new Vector3(3f, 0f, 3f));
        Assert.False(entity.isRegistered);
        Assert.Empty(SpatialGrid.GetEntitiesAtSpace(new GridCell(0, 0)));
        tp.team = AiEnums.Team.Police;
        Assert.True(entity.isRegistered);
        Assert.Equal(AiEnums.Team.Police, entity.cachedTeam);
        Assert.Contains(entity, SpatialGrid.GetEntitiesAtSpace(new GridCell(0, 0)));
        tp.team = AiEnums.Team.Axis;
        int bucket = SpatialGrid.ConvertVector2IntToEntity_ListIndex(new GridCell(0, 0));
        // Changing team must move the count as well as the entity: Police drops back to 0 and Axis
        // rises to 1 in the same cell.
        Assert.Equal(0, SpatialGrid.team_grid_count[AiEnums.Team.Police][bucket]);
        Assert.Equal(1, SpatialGrid.team_grid_count[AiEnums.Team.Axis][bucket]);
        tp.team = AiEnums.Team.None;
        Assert.False(entity.isRegistered);
    }

    [Fact]
    public void AnInactiveTargetTakesItsNewTeamButIsNotFiled()
    {
        var (tp, entity) = Unit(new Vector3(3f, 0f, 3f));
        tp.team = AiEnums.Team.Police;
        tp.SceneObject.SetActive(false);
        Assert.False(entity.isRegistered);
        tp.team = AiEnums.Team.Ally;
        Assert.False(entity.isRegistered);
        // The team is cached even while unfiled, so that switching the object on can register the
        // entity without the team being set again.
        Assert.Equal(AiEnums.Team.Ally, entity.cachedTeam);
        tp.SceneObject.SetActive(true);
        Assert.True(entity.isRegistered);
    }

    [Fact]
    public void AnEntityOwnedByAnotherTargetIsNeverAdopted()
    {
        var (other, entity) = Unit(Vector3.Zero);
        var child = new SceneObject("Part");
        child.Transform.SetParent(entity.Transform);
        var second = child.AddComponent<TargetPoint>();
        // The entity sits on the parent, within reach of a search, but is already bound to the
        // other target.
        Assert.Null(second.FindSpatialGridEntity());
        second.team = AiEnums.Team.Police;
        Assert.Same(other, entity.helperComponent);
        // Its own target is still on team None, so the second target's team must not get it
        // registered.
        Assert.False(entity.isRegistered);
    }

    [Fact]
    public void AnOwnedEntityIsDestroyedWithItsTarget()
    {
        var holder = new SceneObject("Map object");
        var tp = holder.AddComponent<TargetPoint>();
        // The entity lives on a separate object, so destroying the holder reaches it only through
        // the ownership given in the binding.
        var entity = new SceneObject("Aim").AddComponent<SpatialGridEntity>();
        tp.BindSpatialGridEntity(entity, ownsEntity: true);
        tp.team = AiEnums.Team.Robber;
        Assert.True(entity.isRegistered);
        EngineObject.DestroyImmediate(holder);
        Assert.False(entity.isRegistered);
        Assert.False(entity.Enabled);
        Assert.Empty(SpatialGrid.registeredEntities);
    }
}
