using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;
using Shape = Sorvik.Navigation.PursuitTraversalCoreGeometry.Shape;
using ShapeKind = Sorvik.Navigation.PursuitTraversalCoreGeometry.ShapeKind;

namespace Sorvik.Tests.Ai;

// A real unit on a baked floor, chasing a rifleman who stands on a 1.2 m crate the mesh does not reach. Nothing is
// handed to its motor: the chase stalls, the host step makes the motor, the motor plans its own climb, lands on the
// crate top, walks to the rifleman and, once the rifleman has gone down, climbs back down to the mesh. Every frame
// the motor moves the unit, the core body's four shapes are read through the unit's core rig; afterwards each is
// replayed against the scenery.
public sealed class PursuitPlannedClimbTests : IDisposable
{
    private readonly DecisionRig rig = new();
    private readonly List<string> rejections = new();
    private readonly Action<string> observe;

    public PursuitPlannedClimbTests()
    {
        DecisionRig.Battle();
        observe = rejections.Add;
        PursuitTraversalGeometry.RejectionObserver += observe;
    }

    public void Dispose()
    {
        PursuitTraversalGeometry.RejectionObserver -= observe;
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

    // The rejection codes seen so far, most frequent first, for failure messages.
    private string Reasons()
    {
        var counts = new Dictionary<string, int>();
        foreach (var r in rejections)
        {
            counts[r] = counts.TryGetValue(r, out int n) ? n + 1 : 1;
        }
        return string.Join(", ", counts.OrderByDescending(p => p.Value).Take(8).Select(p => $"{p.Key}×{p.Value}"));
    }

    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_stalled_swordsman_plans_its_own_climb_onto_a_crate_reaches_the_rifleman_and_comes_back_down_clear_of_the_scenery()
    {
        var crateCentre = new Vector3(3f, 0.6f, 8f);
        var crateSize = new Vector3(2f, 1.2f, 2f);
        var input = new NavBakeInput(Vector3.Zero, new Vector2(16, 16));
        input.Obstacles.Add(new NavObstacle(crateCentre, Quaternion.Identity, crateSize / 2f, "crate"));
        NavMesh.SetActive(NavBake.Bake(input, NavBakeSettings.Default with { TileCells = 24 }, 2));
        NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(16, 0, 16));
        var floor = Box("Floor", new Vector3(8f, -0.5f, 8f), new Vector3(16f, 1f, 16f));
        var crate = Box("Crate", crateCentre, crateSize);
        Assert.False(NavMesh.Query!.SamplePosition(new Vector3(3f, 1.2f, 8.3f), 0.3f, -1, out _), "the crate top bakes as walking ground");

        var unit = rig.Unit("swordsman", new Vector3(3f, 0f, 5.3f), Team.Team1, [Team.Team2], ranged: false);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        unit.SceneObject.AddComponent<PathRequester>().agent = unit.pathAgent;
        PursuitClimbingRig.Add(unit);
        unit.wb = WalkBehaviour.Moving;
        unit.pursuitTraversalEnabled = true;
        var rifleman = rig.Unit("rifleman", new Vector3(3f, 1.2f, 8.3f), Team.Team2, [Team.Team1], yawDegrees: 180f, armed: false);

        var shapes = new Shape[4];
        var replay = new List<Shape>();
        int ownedFrames = 0;
        void Step()
        {
            PursuitHostTests.Know(unit, rifleman);
            rig.Frame();
            if (!unit.PursuitTraversalOwnsMovement)
            {
                return;
            }
            ownedFrames++;
            var core = unit.CapturePursuitCoreRig();
            var p = unit.Transform.Position;
            Assert.True(unit.ReadPursuitCoreShapes(core, shapes, p, Quaternion.Identity, p), $"no core shapes at {p}");
            replay.AddRange(shapes);
        }

        // The chase stalls under the crate and the motor plans and commits a climb of its own.
        PursuitTraversalMotor? motor = null;
        for (int i = 0; i < 900 && motor is not { OwnsMovement: true }; i++)
        {
            Step();
            motor = unit.pursuitTraversalMotor;
        }
        Assert.True(motor is { OwnsMovement: true }, $"no traversal was planned ({unit.PursuitTraversalPhase}): {Reasons()}");
        Assert.Equal(0, unit.PursuitTraversalHistoryCount);

        // The motor carries it up and it lands on the crate top.
        for (int i = 0; i < 900 && !(motor.Phase == PursuitTraversalMotorPhase.Supported && motor.HistoryCount == 1); i++)
        {
            Step();
            Assert.True(unit.PursuitTraversalOwnsMovement, $"the motor let go in {motor.Phase} at {unit.Transform.Position}: {Reasons()}");
            if (motor.Phase == PursuitTraversalMotorPhase.Traversing)
            {
                Assert.True(unit.PursuitTraversalBlocksCombat, "a climbing unit fights");
            }
        }
        Assert.Equal(PursuitTraversalMotorPhase.Supported, motor.Phase);
        Assert.Same(crate, motor.CurrentSupport);
        Assert.InRange(unit.Transform.Position.Y, 1.15f, 1.25f);

        // It walks on the crate to the rifleman; standing there it may fight him (while climbing it could not).
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 300 && closest > 0.9f; i++)
        {
            Step();
            closest = MathF.Min(closest, Horizontal(unit.Transform.Position, rifleman.Transform.Position));
        }
        Assert.True(closest <= 0.9f, $"stayed {closest} m from the rifleman at {unit.Transform.Position} ({motor.Phase})");
        Assert.Equal(PursuitTraversalMotorPhase.Supported, motor.Phase);
        Assert.False(unit.PursuitTraversalBlocksCombat, "a unit standing on the crate may not fight");
        Assert.Same(crate, motor.CurrentSupport);

        // The rifleman jumps down beside the crate; the swordsman follows him down and the agent takes it back.
        rifleman.Transform.Position = new Vector3(6f, 0f, 8f);
        bool climbedDown = false, fell = false;
        for (int i = 0; i < 1800 && unit.PursuitTraversalOwnsMovement; i++)
        {
            Step();
            climbedDown |= motor.Phase is PursuitTraversalMotorPhase.Traversing or PursuitTraversalMotorPhase.Descending;
            fell |= motor.Phase == PursuitTraversalMotorPhase.Falling;
        }
        Assert.True(climbedDown && !fell, $"came down by a {(fell ? "fall" : "way the motor never traversed")}: {Reasons()}");
        Assert.False(unit.PursuitTraversalOwnsMovement, $"still owned in {motor.Phase} at {unit.Transform.Position}: {Reasons()}");
        Assert.InRange(unit.Transform.Position.Y, -0.05f, 0.1f);
        Assert.True(unit.pathAgent.canMove, "the agent was not given movement back");
        Assert.True(NavMesh.Query!.SamplePosition(unit.Transform.Position, 0.2f, -1, out _), $"off the mesh at {unit.Transform.Position}");

        // No shape of the body the motor moved ever touched the scenery.
        Assert.True(ownedFrames > 100, $"only {ownedFrames} frames were moved by the motor");
        var hits = new Collider[16];
        for (int i = 0; i < replay.Count; i++)
        {
            var s = replay[i];
            int n = s.Kind == ShapeKind.Box
                ? Physics.OverlapBoxNonAlloc(s.Center, s.HalfExtents, hits, s.Rotation)
                : Physics.OverlapCapsuleNonAlloc(s.Center - Vector3.Transform(Vector3.UnitY * s.HalfSegment, s.Rotation),
                    s.Center + Vector3.Transform(Vector3.UnitY * s.HalfSegment, s.Rotation), s.Radius, hits);
            for (int h = 0; h < n; h++)
            {
                Assert.False(ReferenceEquals(hits[h], crate) || ReferenceEquals(hits[h], floor),
                    $"frame {i / 4}: core shape {i % 4} at {s.Center} touches {hits[h].SceneObject.Name}");
            }
        }
    }
}
