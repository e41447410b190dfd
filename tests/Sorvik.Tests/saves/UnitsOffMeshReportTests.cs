using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Hosting;
using Sorvik.Navigation;
using Sorvik.Saves;
using Sorvik.Tests.Ai;
using Sorvik.Tests.TestSupport;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Saves;

// "unitsOffMesh" counts living units whose agent stands off the navigation mesh, but not a unit whose pursuit motor
// owns its movement: that one stands on a raised support or climbs on purpose.
public sealed class UnitsOffMeshReportTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public UnitsOffMeshReportTests()
    {
        MapLaunch.RegisterMovementReportFields();
        HostReport.Requested = true;
        FlatNavMesh.Activate();
    }

    public void Dispose() => rig.Dispose();

    private AI Unit(string name, Vector3 at)
    {
        var unit = rig.Unit(name, at, Team.Team1, [Team.Team2]);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        return unit;
    }

    [Fact]
    public void AUnitItsMotorMovesIsNotOffTheMeshThoughItStandsAboveIt()
    {
        Unit("on the ground", new Vector3(0f, 0f, 0f));
        var climber = Unit("on a crate", new Vector3(5f, 1.6f, 0f));
        Unit("on a roof", new Vector3(10f, 3f, 0f));
        rig.Frame();
        Assert.Equal(2, Convert.ToInt32(HostReport.Collect()["unitsOffMesh"]));

        climber.pursuitTraversalNavigationCaptured = true;
        Assert.True(climber.PursuitTraversalOwnsMovement);
        Assert.Equal(1, Convert.ToInt32(HostReport.Collect()["unitsOffMesh"]));

        climber.pursuitTraversalNavigationCaptured = false;
        Assert.Equal(2, Convert.ToInt32(HostReport.Collect()["unitsOffMesh"]));
    }
}
