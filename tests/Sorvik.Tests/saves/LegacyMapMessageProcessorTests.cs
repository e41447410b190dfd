/*
 * Sends the map controller the messages CreateAI, KillAi, PathToLocation and KillPathing, and
 * checks what they do to the object named in the request. The two longer requests are object
 * arrays read by position, which CreateAi and Walk build. The processor answers by adding, reusing
 * or removing components on that object, and by changing shared state in AiRegister and
 * NavigationQueue. Changes show as soon as SendMessage returns, but a destroyed component is gone
 * only after a frame, so tests of removal run one first.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>The map controller's answers to the messages a map package's objects send it.</summary>
public sealed class LegacyMapMessageProcessorTests : IDisposable
{
    private readonly LegacyMapMessageProcessor processor;
    private readonly SceneObject controller;
    private readonly SceneObject sentry;
    /// <summary>
    /// A child of the sentry that serves as the point others aim at, so tests can tell the two
    /// objects' components apart.
    /// </summary>
    private readonly Transform chest;
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs this very delegate; a second lambda with the
    /// same body would not match it.
    /// </summary>
    private readonly Action<LogLevel, string> collectErrors;
    private float clock;

    public LegacyMapMessageProcessorTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        GameSettings.Initialize(false);
        // The grid must exist before a CreateAI message, since the answer registers an entity in
        // it. It spans -50 to 50 on each axis, and the objects here stay well within that.
        new SceneObject("Grid").AddComponent<SpatialGrid>().CalculateGrid(Bounds.FromMinMax(new Vector3(-50f), new Vector3(50f)));
        controller = new SceneObject("Controller") { Tag = MapMessageSender.ControllerTag };
        processor = controller.AddComponent<LegacyMapMessageProcessor>();
        sentry = new SceneObject("Sentry");
        chest = new SceneObject("Chest").Transform;
        chest.SetParent(sentry.Transform);
        collectErrors = (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        Log.MessageLogged += collectErrors;
    }

    public void Dispose()
    {
        Log.MessageLogged -= collectErrors;
        EngineRuntime.Reset();
    }

    private void Frames(int count)
    {
        // The clock moves on before it is passed, so each frame gets its own end time and time
        // never repeats between calls.
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// The order is the object, the transform to aim at, its team, the enemy teams as one
    /// comma-separated text, and whether it leaves decals. A null team is passed on as null, while
    /// missing enemies become an empty text.
    /// </summary>
    private object?[] CreateAi(Transform aim, object? team, object? enemies = null, object? decals = null) =>
        [sentry, aim, team, enemies ?? "", decals ?? false];

    /// <summary>
    /// The order is the object, destination, radius, height, top speed and rotation speed. The
    /// numbers must be boxed as floats, because an int in their place is rejected.
    /// </summary>
    private static object?[] Walk(SceneObject who, float rotationSpeed = 120f) =>
        [who, new Vector3(4f, 0f, 2f), 0.4f, 1.8f, 2.5f, rotationSpeed];

    [Fact]
    public void AnIncompleteCreateAiIsWarnedAboutAndChangesNothing()
    {
        using var warnings = new WarningLog();
        // Four entries instead of five, and then no array at all. Both are warned about and
        // dropped before any component is added.
        controller.SendMessage("CreateAI", new object?[] { sentry, chest, "Axis", "Ally" });
        controller.SendMessage("CreateAI", "Axis");
        Assert.Equal(2, warnings.Texts.Count(t => t.Contains("CreateAI received an incomplete mod AI request.")));
        Assert.Null(sentry.GetComponent<TargetPoint>());
        Assert.Null(sentry.GetComponent<EnemyTeamTracker>());
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("axis")]
    [InlineData(" Axis ")]
    [InlineData("AXIS")]
    public void TeamNamesMatchWhateverTheirCaseAndBlanks(string name)
    {
        controller.SendMessage("CreateAI", CreateAi(chest, name));
        var point = sentry.GetComponent<TargetPoint>()!;
        Assert.Equal(AiEnums.Team.Axis, point.team);
        Assert.Same(chest, point.target);
        // The grid entity sits on the transform aimed at, not on the sentry, and points back to
        // the sentry's TargetPoint.
        var entity = chest.GetComponent<SpatialGridEntity>()!;
        Assert.Same(point, entity.helperComponent);
        Assert.True(entity.isRegistered);
        Assert.Contains(point, AiRegister.team_dictionary[AiEnums.Team.Axis]);
    }

    /// <summary>
    /// "None" and a missing name are valid ways to ask for no team and stay silent; only an unknown
    /// name is warned about. In each case the TargetPoint exists without a grid entity, and the
    /// enemy list is still applied.
    /// </summary>
    [Theory]
    [InlineData("None", false)]
    [InlineData("Pirates", true)]
    [InlineData(null, false)]
    public void NoneOrAnUnknownTeamLeavesTheObjectUntargetable(string? name, bool warned)
    {
        using var warnings = new WarningLog();
        controller.SendMessage("CreateAI", CreateAi(chest, name, "Ally"));
        var point = sentry.GetComponent<TargetPoint>()!;
        Assert.True(point.Enabled);
        Assert.Equal(AiEnums.Team.None, point.team);
        Assert.Null(point.SpatialGridEntity);
        Assert.Null(chest.GetComponent<SpatialGridEntity>());
        Assert.Equal([AiEnums.Team.Ally], sentry.GetComponent<EnemyTeamTracker>()!.Enemies);
        Assert.Equal(warned, warnings.Texts.Any(t => t.Contains("CreateAI received an unknown team 'Pirates'. The object will not be targetable.")));
    }

    /// <summary>
    /// In the first row the empty entry, the unknown Pirates and None are dropped, and " ally " and
    /// "POLICE" repeat teams already seen. That leaves Ally, Police, Axis.
    /// </summary>
    [Theory]
    [InlineData("Ally,,Police, ally ,Pirates,None,POLICE,Axis", new[] { AiEnums.Team.Ally, AiEnums.Team.Police, AiEnums.Team.Axis })]
    [InlineData("", new AiEnums.Team[0])]
    public void EnemiesKeepEachKnownTeamOnceInFirstSeenOrder(string enemies, AiEnums.Team[] expected)
    {
        controller.SendMessage("CreateAI", CreateAi(chest, "Robber", enemies));
        Assert.Equal(expected, sentry.GetComponent<EnemyTeamTracker>()!.Enemies);
    }

    [Fact]
    public void ASecondCreateAiReusesItsComponentsAndRebindsToTheNewTransform()
    {
        // A disabled tracker is there before the first request. The test leaves open whether it is
        // reused or replaced, and asks only that one live tracker is left.
        sentry.AddComponent<EnemyTeamTracker>().Enabled = false;
        controller.SendMessage("CreateAI", CreateAi(chest, "Axis", "Ally", decals: true));
        var point = sentry.GetComponent<TargetPoint>()!;
        // Trackers that await destruction are still listed until the frame ends, so they are
        // filtered out here.
        var tracker = sentry.GetComponents<EnemyTeamTracker>().Single(t => !t.IsPendingDestroy);
        var oldEntity = chest.GetComponent<SpatialGridEntity>()!;

        var head = new SceneObject("Head").Transform;
        head.SetParent(sentry.Transform);
        // The same sentry now has another point to aim at. The TargetPoint stays, but its grid
        // entity must move from the chest to the head, or the old spot could still be found as a
        // target.
        controller.SendMessage("CreateAI", CreateAi(head, "Axis", "Police", decals: true));
        Frames(1);

        Assert.Same(point, sentry.GetComponent<TargetPoint>());
        Assert.Same(head, point.target);
        Assert.True(oldEntity.IsDestroyed);
        var newEntity = head.GetComponent<SpatialGridEntity>()!;
        Assert.Same(newEntity, point.SpatialGridEntity);
        Assert.True(newEntity.isRegistered);
        Assert.Equal([tracker], sentry.GetComponents<EnemyTeamTracker>());
        Assert.Equal([AiEnums.Team.Police], tracker.Enemies);
        Assert.Single(sentry.GetComponents<DecalSpawner>());
    }

    [Fact]
    public void KillAiRemovesTheTargetingAndItsGridEntity()
    {
        controller.SendMessage("CreateAI", CreateAi(chest, "Axis", "Ally"));
        var point = sentry.GetComponent<TargetPoint>()!;
        // The request is the object itself, not an array.
        controller.SendMessage("KillAi", sentry);
        Frames(1);
        Assert.Null(sentry.GetComponent<TargetPoint>());
        Assert.Null(sentry.GetComponent<EnemyTeamTracker>());
        Assert.Null(chest.GetComponent<SpatialGridEntity>());
        // The team's entry may be gone or may remain without this point, and both are fine.
        Assert.False(AiRegister.team_dictionary.TryGetValue(AiEnums.Team.Axis, out var axis) && axis.Contains(point));
    }

    [Fact]
    public void PathToLocationKeepsTheFirstOfThreeAgentsAndSetsItUp()
    {
        // With the setting at 0.5 the avoidance component is still added and set up, but it stays
        // switched off; 1 switches it on.
        GameSettings.SetValue("aiAvoidance", 0.5f);
        var cart = new SceneObject("Cart");
        var first = cart.AddComponent<PathAgent>();
        var second = cart.AddComponent<PathAgent>();
        var third = cart.AddComponent<PathAgent>();
        // Extra agents on one object would each try to move it, so the first is kept and the
        // others are destroyed at the frame's end.
        controller.SendMessage("PathToLocation", Walk(cart));
        Frames(1);

        Assert.Equal([first], cart.GetComponents<PathAgent>());
        Assert.True(second.IsDestroyed && third.IsDestroyed);
        Assert.True(ActorMovement.For(first)!.UsesLegacyPolicy);
        Assert.True(first.Enabled && first.enableRotation);
        // Radius, height, speed and rotation speed come from the request. The repath period of 6
        // isn't in it, so the processor sets that itself.
        Assert.Equal((0.4f, 1.8f, 2.5f, 120f, 6f), (first.radius, first.height, first.maxSpeed, first.rotationSpeed, first.maxRepathPeriod));
        Assert.False(cart.GetComponent<FunnelModifier>()!.splitAtEveryPortal);
        var smooth = cart.GetComponent<SimpleSmoothModifier>()!;
        Assert.Equal((SmoothType.Bezier, 0.4f, 2), (smooth.smoothType, smooth.bezierTangentLength, smooth.subdivisions));
        var avoidance = cart.GetComponent<LocalAvoidanceAgent>()!;
        Assert.False(avoidance.Enabled);
        Assert.Same(first, avoidance.agent);
        Assert.Equal((2f, 2f, 10, 0.5f), (avoidance.agentTimeHorizon, avoidance.obstacleTimeHorizon, avoidance.maxNeighbours, avoidance.priority));
        // After one frame the walk is still a pending entry in the queue, to the destination given
        // in the request.
        Assert.True(NavigationQueue.HasPendingDestination(first, new Vector3(4f, 0f, 2f), 1e-6f));
    }

    [Fact]
    public void RotationSpeedZeroLeavesRotationOffAndAvoidanceFollowsTheSetting()
    {
        GameSettings.SetValue("aiAvoidance", 1f);
        var cart = new SceneObject("Cart");
        // A rotation speed of 0 means that the agent doesn't turn the object, where 120 in the
        // test above switched rotation on.
        controller.SendMessage("PathToLocation", Walk(cart, rotationSpeed: 0f));
        var agent = cart.GetComponent<PathAgent>()!;
        Assert.False(agent.enableRotation);
        Assert.True(cart.GetComponent<LocalAvoidanceAgent>()!.Enabled);
    }

    /// <summary>
    /// The numbers only label the shapes: 5 is an array without the rotation speed, -1 has an int
    /// as its height, and -2 is the object without an array.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(-2)]
    public void AMalformedPathToLocationFailsBeforeAnyChange(int shape)
    {
        var cart = new SceneObject("Cart");
        object? request = shape switch
        {
            5 => new object?[] { cart, Vector3.One, 0.4f, 1.8f, 2.5f },
            // An integer where the height goes.
            -1 => new object?[] { cart, Vector3.One, 0.4f, 2, 2.5f, 90f },
            _ => cart,
        };
        controller.SendMessage("PathToLocation", request);
        // Unlike an incomplete CreateAI, this is logged as an error. The whole request has to be
        // read before the first component is added, or the cart would be left half set up.
        Assert.Single(errors);
        Assert.Contains("PathToLocation", errors[0]);
        Assert.Null(cart.GetComponent<PathAgent>());
        Assert.Null(cart.GetComponent<FunnelModifier>());
        Assert.Null(cart.GetComponent<LocalAvoidanceAgent>());
    }

    [Fact]
    public void KillPathingStopsTheWalkAndALaterPathToLocationReusesTheComponents()
    {
        GameSettings.SetValue("aiAvoidance", 1f);
        var cart = new SceneObject("Cart");
        controller.SendMessage("PathToLocation", Walk(cart));
        var agent = cart.GetComponent<PathAgent>()!;
        var avoidance = cart.GetComponent<LocalAvoidanceAgent>()!;

        controller.SendMessage("KillPathing", cart);
        // Stopping switches the components off and drops the queued command, but keeps the
        // components for the next walk.
        Assert.False(agent.Enabled);
        Assert.False(avoidance.Enabled);
        Assert.False(NavigationQueue.TryReadCommand(agent, out _));

        controller.SendMessage("PathToLocation", Walk(cart));
        Frames(1);
        // One component of each kind shows that the second request found the switched-off ones and
        // enabled them instead of adding more.
        Assert.Equal([agent], cart.GetComponents<PathAgent>());
        Assert.Equal([avoidance], cart.GetComponents<LocalAvoidanceAgent>());
        Assert.Single(cart.GetComponents<FunnelModifier>());
        Assert.True(agent.Enabled && avoidance.Enabled);
        Assert.True(NavigationQueue.HasPendingDestination(agent, new Vector3(4f, 0f, 2f), 1e-6f));
        Assert.Empty(errors);
    }
}
