using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

// A real swordsman on a 1.2 m loading platform whose deck bakes as a mesh island of its own, its enemy on the
// ground below. No path leads down, so its agent stands at the deck's border; after the stall the unit authors its
// own command toward the enemy, observed through the poses its agent publishes, and the motor carries it down a
// short gravity descent and hands it back to the agent on the ground mesh. Rejection codes go to the failure text.
public sealed class PursuitLedgeCommandTests : IDisposable
{
    private readonly DecisionRig rig = new();
    private readonly List<string> rejections = new();
    private readonly IPursuitPlayerTemplate? templateBefore = PursuitPlayerTemplate.Source;

    public PursuitLedgeCommandTests()
    {
        DecisionRig.Battle();
        PursuitTraversalFigures.Reset();
        PursuitTraversalGeometry.RejectionObserver = rejections.Add;
        PursuitPlayerTemplate.Source = new Template();
    }

    // The player soldier template every unit copies its climbing profile from.
    private sealed class Template : IPursuitPlayerTemplate
    {
        private readonly Transform root = new SceneObject("player template").Transform;
        private readonly object vault = new(), ground = new(), controller = new();

        public bool TryRead(out PursuitPlayerTemplateReading reading)
        {
            reading = new PursuitPlayerTemplateReading(root, vault, ground, controller, null, 1f, 1.2f, 0.3f, 45f, 45f, false);
            return true;
        }
    }

    public void Dispose()
    {
        PursuitTraversalGeometry.RejectionObserver = null;
        PursuitPlayerTemplate.Source = templateBefore;
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    private const float Deck = 1.2f;
    private static readonly Vector3 PlatformCentre = new(4f, 0f, 6f);
    private static readonly Vector3 PlatformHalf = new(2.2f, 0f, 1.4f);

    private static void Box(string name, Vector3 min, Vector3 max)
    {
        var o = new SceneObject(name);
        o.Transform.Position = (min + max) * 0.5f;
        o.AddComponent<BoxCollider>().Size = max - min;
    }

    // The yard's platform: a concrete body in three lifts under a timber deck, each a box no taller than a step,
    // listed from the top down so that the bake raises the floor lift by lift and the deck is walking ground.
    private static void BakePlatformAndActivate()
    {
        float[] levels = [Deck, 1.08f, 0.8f, 0.4f, 0f];
        var input = new NavBakeInput(Vector3.Zero, new Vector2(16, 16));
        for (int i = 0; i + 1 < levels.Length; i++)
        {
            var min = new Vector3(PlatformCentre.X - PlatformHalf.X, levels[i + 1], PlatformCentre.Z - PlatformHalf.Z);
            var max = new Vector3(PlatformCentre.X + PlatformHalf.X, levels[i], PlatformCentre.Z + PlatformHalf.Z);
            input.Obstacles.Add(new NavObstacle((min + max) * 0.5f, Quaternion.Identity, (max - min) * 0.5f, $"platform {i}"));
            Box($"Platform {i}", min, max);
        }
        NavMesh.SetActive(NavBake.Bake(input, NavBakeSettings.Default with { TileCells = 24 }, 2));
        var hub = new SceneObject("Hub").AddComponent<PathfindingHub>();
        hub.scanOnStartup = false;
        hub.AddGraph(new NavmeshGraph { sourceMesh = NavMeshExtensions.GetSingleMesh() });
        hub.Scan();
        Box("Floor", new Vector3(0f, -1f, 0f), new Vector3(16f, 0f, 16f));
    }

    // The swordsman stands where its chase left it, at the deck mesh's border toward its enemy (no path leads
    // down, so the agent gets no farther), over the long side or the short end of the platform.
    [Theory]
    [InlineData(4f, 7.0f, 4f, 10.5f)]
    [InlineData(5.7f, 6f, 9.5f, 6.2f)]
    public void A_swordsman_at_the_deck_border_is_carried_down_and_handed_back_to_its_agent_on_the_ground(float x, float z, float enemyX, float enemyZ)
    {
        BakePlatformAndActivate();
        var query = NavMesh.Query!;
        Assert.True(query.SamplePosition(new Vector3(x, Deck, z), 0.05f, NavQuery.AllAreas, out var deckHit), "the deck baked no mesh there");
        Assert.InRange(deckHit.Position.Y, Deck - 0.01f, Deck + 0.01f);
        Assert.True(query.SamplePosition(new Vector3(enemyX, 0f, enemyZ), 0.05f, NavQuery.AllAreas, out var groundHit), "the ground baked no mesh");
        var path = new NavPath();
        Assert.False(query.CalculatePath(deckHit.Position, groundHit.Position, NavQuery.AllAreas, path) && path.Status == NavPathStatus.Complete,
            "a mesh path leads from the deck to the ground");

        var unit = rig.Unit("chaser", deckHit.Position, Team.Team1, [Team.Team2], ranged: false);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        unit.SceneObject.AddComponent<PathRequester>().agent = unit.pathAgent;
        PursuitClimbingRig.Add(unit);
        unit.wb = WalkBehaviour.Moving;
        unit.pursuitTraversalEnabled = true;
        var enemy = rig.Unit("enemy", groundHit.Position, Team.Team2, [Team.Team1]);
        enemy.pursuitTraversalEnabled = false;

        bool descended = false;
        float firstDescent = -1f;
        for (int i = 0; i < 600 && PursuitTraversalFigures.NativeCommandsCarried == 0; i++)
        {
            PursuitHostTests.Know(unit, enemy);
            rig.Frame();
            if (!descended && unit.pursuitTraversalMotor?.Phase == PursuitTraversalMotorPhase.Descending)
            {
                descended = true;
                firstDescent = Time.TimeSinceLevelLoad;
                // The motor owns the unit now: the agent does not move it.
                Assert.False(unit.pathAgent.canMove);
            }
        }
        float carried = Time.TimeSinceLevelLoad;
        for (int i = 0; i < 30; i++)
        {
            PursuitHostTests.Know(unit, enemy);
            rig.Frame();
        }

        var at = unit.Transform.Position;
        string why = $"at {at}, phase {unit.pursuitTraversalMotor?.Phase}, rejections: {string.Join(' ', rejections.Distinct().Take(24))}";
        Assert.True(descended, "never descended " + why);
        // The stall that authors the descent lasts 1.1 s; the fall from the deck takes about half a second.
        Assert.True(firstDescent >= 1.1f, $"descended after {firstDescent} s");
        Assert.Equal(1, PursuitTraversalFigures.NativeCommandsCarried);
        Assert.True(carried - firstDescent >= 0.4f, $"carried down in {carried - firstDescent} s");
        Assert.False(unit.PursuitTraversalOwnsMovement, "still owned " + why);
        Assert.True(unit.pathAgent.canMove, "the agent was not given movement back " + why);
        Assert.True(Vector3.Distance(unit.pathAgent.position, at) < 0.01f, $"the agent stands at {unit.pathAgent.position}, the unit at {at}");
        Assert.True(query.SamplePosition(at, 0.1f, NavQuery.AllAreas, out var under) && MathF.Abs(under.Position.Y) < 0.05f,
            "not on the ground mesh " + why);
        Assert.InRange(at.Y, -0.05f, 0.1f);
        // Down on the enemy's side: beyond the edge it faced, nearer the enemy than it stood.
        var outward = Vector3.Normalize(new Vector3(enemyX - x, 0f, enemyZ - z));
        float edge = MathF.Abs(outward.X) > MathF.Abs(outward.Z) ? PlatformHalf.X : PlatformHalf.Z;
        Assert.True(Vector3.Dot(at - PlatformCentre, outward) > edge, "came down on another side " + why);
        Assert.True(Vector3.Distance(at, groundHit.Position) < Vector3.Distance(deckHit.Position, groundHit.Position), why);
    }
}
