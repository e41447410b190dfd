using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

// A real unit on a baked mesh, given one candidate through its motor's acceptance routine: the crate-top landing
// of a 1 m crate. It climbs, lands no sooner than the climb takes, walks on the crate toward its enemy, falls when
// the crate's collider goes, and its agent takes it back on the mesh.
public sealed class PursuitCrateCourseTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public PursuitCrateCourseTests() => DecisionRig.Battle();

    public void Dispose()
    {
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    private static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void A_unit_climbs_a_one_metre_crate_walks_on_it_falls_when_it_goes_and_returns_to_the_mesh()
    {
        NavTestSupport.BakeRoomsAndActivate();
        NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(16, 0, 16));
        Box("Floor", new Vector3(8f, -0.5f, 8f), new Vector3(16f, 1f, 16f));
        var crate = Box("Crate", new Vector3(3f, 0.5f, 7.5f), new Vector3(2f, 1f, 5f));
        var unit = rig.Unit("chaser", new Vector3(3f, 0f, 4.4f), Team.Team1, [Team.Team2], ranged: false);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        unit.SceneObject.AddComponent<PathRequester>().agent = unit.pathAgent;
        PursuitClimbingRig.Add(unit);
        unit.wb = WalkBehaviour.Moving;
        unit.pursuitTraversalEnabled = true;
        var enemy = rig.Unit("enemy", new Vector3(3f, 1f, 9.6f), Team.Team2, [Team.Team1]);
        // The agent settles on the mesh first, as a unit that has been chasing for a while has.
        for (int i = 0; i < 10; i++)
        {
            PursuitHostTests.Know(unit, enemy);
            rig.Frame();
        }
        PursuitHostTests.Know(unit, enemy);

        // As the host step does when it makes the motor: the unit listens to the navigation graph first.
        unit.ObservePursuitTraversalGraphOwner();
        var motor = new PursuitTraversalMotor(unit.Transform, unit, unit.pursuitTraversalEpoch);
        unit.pursuitTraversalMotor = motor;
        Assert.True(motor.ReadCapsule());
        Assert.True(Physics.Raycast(unit.Transform.Position + Vector3.UnitY * 0.1f, -Vector3.UnitY, out RaycastHit under, 0.5f));
        Assert.True(motor.TryCandidate(under, new Vector3(3f, 1f, 5.6f), crate, false, false, Vector3.Zero));
        Assert.True(unit.PursuitTraversalOwnsMovement);

        float traversalStarted = -1f, landed = -1f;
        for (int i = 0; i < 600 && landed < 0f; i++)
        {
            PursuitHostTests.Know(unit, enemy);
            rig.Frame();
            if (traversalStarted < 0f && motor.Phase == PursuitTraversalMotorPhase.Traversing)
            {
                traversalStarted = Time.TimeSinceLevelLoad;
            }
            if (traversalStarted >= 0f && motor.Phase == PursuitTraversalMotorPhase.Supported)
            {
                landed = Time.TimeSinceLevelLoad;
            }
        }
        Assert.True(traversalStarted >= 0f, $"never climbed ({motor.Phase})");
        Assert.True(landed >= 0f, $"never landed ({motor.Phase})");
        Assert.True(landed - traversalStarted >= 2.32f - 0.02f, $"landed {landed - traversalStarted} s after the climb began");
        Assert.Same(crate, motor.CurrentSupport);
        Assert.InRange(unit.Transform.Position.Y, 0.95f, 1.05f);

        var onCrate = unit.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            PursuitHostTests.Know(unit, enemy);
            rig.Frame();
        }
        Assert.Equal(PursuitTraversalMotorPhase.Supported, motor.Phase);
        Assert.True(unit.Transform.Position.Z > onCrate.Z + 0.2f, $"stood still on the crate at {unit.Transform.Position}");

        crate.Enabled = false;
        enemy.SceneObject.SetActive(false);
        bool fell = false;
        for (int i = 0; i < 300 && unit.PursuitTraversalOwnsMovement; i++)
        {
            rig.Frame();
            fell |= motor.Phase == PursuitTraversalMotorPhase.Falling;
        }
        Assert.True(fell, "never fell");
        Assert.False(unit.PursuitTraversalOwnsMovement, $"still owned in {motor.Phase} at {unit.Transform.Position}");
        Assert.InRange(unit.Transform.Position.Y, -0.05f, 0.1f);
        Assert.True(unit.pathAgent.canMove, "the agent was not given movement back");
    }
}
