/*
 * Checks how PlayerPawnSpawner finds a free pose for the pawn's capsule: the target itself, then
 * lifts straight above it, then rings of positions cast down onto the ground. The constructor
 * builds flat ground and a parked pawn, a test adds boxes and poles that block chosen candidates,
 * and Resolve syncs physics and runs the search. The resolved position tells which candidate won,
 * so obstacle sizes and the pawn's dimensions depend on one another. Other tests call the overlap
 * query, the ground cast and the layer mask directly.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Editor;

/// <summary>
/// Placing the player's pawn at a clear pose: a capsule of radius 0.3 and height 1.8 (shrunk radius 0.2925) on
/// ground whose top is y = 0, with thin poles, rails and ceilings that wedge it.
/// </summary>
public sealed class PawnSpawnPoseTests : IDisposable
{
    /// <summary>
    /// Also the spacing of the rings: ring 1 lies 0.2925 m from the target and ring 2 lies 0.585 m
    /// from it.
    /// </summary>
    private const float Shrunk = 0.2925f;
    /// <summary>
    /// What shrinking takes off the radius, 0.3 - 0.2925. It puts the lower sphere's centre 0.3075
    /// above the root, so GroundedY is 0.2962 - 0.3075 = -0.0113: a grounded root lies about 11 mm
    /// below the ground's top.
    /// </summary>
    private const float Skin = 0.0075f;

    // The pawn's root when its shrunk lower sphere rests on the ground, a contact gap of 1.25 % of its radius above.
    private const float GroundedY = Shrunk * 1.0125f - (0.3f + Skin);

    /// <summary>
    /// More than 20 m from where the pawn is parked, so a position check can tell a moved pawn from
    /// one left alone.
    /// </summary>
    private static readonly Vector3 Target = new(2f, 0f, 3f);

    private readonly Transform pawn;
    private readonly CapsuleCollider capsule;
    private readonly CharacterMovement movement;

    /// <summary>
    /// xUnit creates a new instance for each test case, so changes a test makes to the capsule, the
    /// slope limit or the ground do not reach the next one. The engine's own state is static and
    /// has to be reset here first.
    /// </summary>
    public PawnSpawnPoseTests()
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
        Ground(0f);
        var root = new SceneObject("Pawn") { Layer = Layers.Player };
        root.Transform.Position = new Vector3(-20f, 0f, -20f);
        capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        movement = root.AddComponent<CharacterMovement>();
        // Only Env counts as ground. Boxes on Default block the capsule but are not seen by the
        // ground cast, and several tests rely on that difference.
        movement.GroundDetector = new CharacterGroundDetector { GroundMask = 1 << Layers.Env };
        // The pawn's own hit box never blocks it.
        Box(root.Transform.Position + new Vector3(0f, 1f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Layers.Player).Transform.SetParent(root.Transform);
        pawn = root.Transform;
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void AFittingCapsuleTakesTheExactTargetFacingTheLevelForward()
    {
        // Floating over nothing: a fitting target is taken as it is, never dropped onto ground.
        var target = Target + new Vector3(0f, 5f, 0f);

        // The forward has a steep upward part, yet the pawn must end up facing plain +x: only the
        // level part of the direction is used.
        Assert.True(Resolve(target, new Vector3(1f, 4f, 0f), out var resolved));

        Assert.Equal(target, resolved);
        Assert.Equal(target, pawn.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, pawn.Forward) < 1e-4f, $"{pawn.Forward}");
    }

    [Fact]
    public void TheReplacedUnitsCollidersNeverBlockButAnyOtherUnitsDo()
    {
        var unit = new SceneObject("Unit") { Layer = Layers.AI };
        unit.Transform.Position = Target;
        var body = unit.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0f, 0.9f, 0f);
        body.Height = 1.8f;
        Box(Target + new Vector3(0f, 1.5f, 0f), new Vector3(0.3f, 0.3f, 0.3f), Layers.AI).Transform.SetParent(unit.Transform);
        Physics.SyncTransforms();

        // The same scene is resolved twice and only the replaced unit differs. Passing the unit
        // excludes its capsule and also the box parented to it; with null both block, and the
        // search has to settle somewhere else.
        Assert.True(PlayerPawnSpawner.TryResolveSpawnPoseCore(pawn, unit.Transform, capsule, movement, 1f, Target, Vector3.UnitZ, out var ignored));
        Assert.True(PlayerPawnSpawner.TryResolveSpawnPoseCore(pawn, null, capsule, movement, 1f, Target, Vector3.UnitZ, out var elsewhere));

        Assert.Equal(Target, ignored);
        Assert.NotEqual(Target, elsewhere);
    }

    [Fact]
    public void ATakeOverPlacesThePawnThroughItsMovementAndStopsItsBody()
    {
        var unit = new SceneObject("Unit") { Layer = Layers.AI };
        unit.Transform.Position = Target;
        unit.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        var body = pawn.SceneObject.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(1f, 2f, 3f);
        body.AngularVelocity = new Vector3(0f, 4f, 0f);
        Physics.SyncTransforms();

        // This entry point is given no capsule, movement or scale and has to get them from the
        // pawn itself.
        Assert.True(PlayerPawnSpawner.TryResolveSpawnPose(pawn, unit.Transform, Target, Vector3.UnitZ, out var resolved));

        Assert.Equal(Target, resolved);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (body.Velocity, body.AngularVelocity));
        // The unit carries a capsule but no CharacterMovement, and the call returns false for it.
        Assert.False(PlayerPawnSpawner.TryResolveSpawnPose(unit.Transform, null, Target, Vector3.UnitZ, out _));
    }

    [Fact]
    public void AStubOfWallUnderTheTargetIsClearedByTheFirstLiftHighEnough()
    {
        // 0.5 m high: a quarter height (0.45) still touches it, half a height (0.9) clears it.
        Box(Target + new Vector3(0f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f), Layers.Default);

        Assert.True(Resolve(Target, Vector3.UnitZ, out var resolved));

        // The lift is returned as found and not lowered onto the stub, although 0.4 m of air
        // remains between its top at 0.5 and the capsule's foot at 0.9.
        Assert.Equal(Target + new Vector3(0f, 0.9f, 0f), resolved);
    }

    // A tall thin pole blocks the target and every lift; more poles close the first ring positions. Facing
    // +z the right-hand side is +x; facing +x it is -z.
    [Theory]
    [InlineData("pole behind", 0f, 0f, -0.3f, 1, 0)]
    [InlineData("pole ahead", 0f, 0f, 0.3f, 1, 2)]
    [InlineData("pole ahead, facing +x", 90f, 0.3f, 0f, 1, 2)]
    [InlineData("pole at the centre", 0f, 0f, 0f, 2, 0)]
    public void AWedgedPawnTriesTheRingsInnerFirstStraightAheadFirstTurningRight(string wedge, float facing, float poleX, float poleZ, int ring, int direction)
    {
        // The pole is 0.1 wide. Placed 0.3 ahead, it blocks directions 0 and 1 of ring 1;
        // direction 2 puts the centre at (0.2925, 0), about 0.35 from the pole's nearest edge and
        // so clear of the 0.2925 radius. Placed at the centre, it leaves ring 1 a gap of at most
        // 0.2425, so ring 2 wins with 0.535.
        Pole(Target + new Vector3(poleX, 0f, poleZ));
        var forward = Vector3.Transform(Vector3.UnitZ, CameraMath.Euler(0f, facing, 0f));

        Assert.True(Resolve(Target, forward, out var resolved), wedge);

        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Directions are 45 degrees apart, counted from straight ahead towards the right, so
        // direction 2 is a quarter turn.
        float angle = direction * MathF.PI / 4f;
        var expected = Target + ring * Shrunk * (forward * MathF.Cos(angle) + right * MathF.Sin(angle)) + new Vector3(0f, GroundedY, 0f);
        Assert.True(Vector3.Distance(expected, resolved) < 1e-3f, $"{wedge}: {resolved}, expected {expected}");
    }

    [Fact]
    public void ARingPositionBlockedOnTheGroundIsTriedHalfAHeightAboveIt()
    {
        // A ceiling over the target closes the lifts and the inner ring; a rail the ground cast does not see
        // (it is not ground) runs knee-high under every ring position.
        Box(Target + new Vector3(0f, 6f, 0f), new Vector3(0.2f, 8f, 0.2f), Layers.Default);
        // The slab spans y 0.2 to 0.6 and crosses a capsule standing on the ground. Half a height
        // up, the foot is at about 0.89 and passes over it.
        Box(Target + new Vector3(0f, 0.4f, 0f), new Vector3(4f, 0.4f, 4f), Layers.Default);

        Assert.True(Resolve(Target, Vector3.UnitZ, out var resolved));

        // Ring 2 is the first to clear the overhead box, which starts at y = 2 and is 0.1 wide on
        // either side of the target: ring 1 leaves at most 0.1925 to its side, ring 2 leaves
        // 0.485.
        var expected = Target + new Vector3(0f, GroundedY + 0.9f, 2f * Shrunk);
        Assert.True(Vector3.Distance(expected, resolved) < 1e-3f, $"{resolved}");
    }

    [Fact]
    public void AWedgedPawnWithNoClearPoseFailsAndIsPutBackWhereItStood()
    {
        // A ceiling a metre up over the whole ground: nothing fits under it, every lift runs into it.
        Box(new Vector3(0f, 6f, 0f), new Vector3(40f, 10f, 40f), Layers.Default);
        var start = pawn.Position;
        var turned = CameraMath.Euler(0f, 30f, 0f);
        // A yaw that differs from the requested forward, so that restoring the rotation can be
        // told apart from leaving the pawn turned to +z. Against no yaw at all the dot product
        // would be cos 15° = 0.966 and fail the check.
        pawn.Rotation = turned;

        Assert.False(PlayerPawnSpawner.TryResolveSpawnPose(pawn, null, Target, Vector3.UnitZ, out var resolved));

        // On failure the out value is the unchanged target, so callers must go by the returned
        // bool and not by the position.
        Assert.Equal(Target, resolved);
        Assert.Equal(start, pawn.Position);
        Assert.True(Quaternion.Dot(turned, pawn.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(30f, 45f, true)]
    [InlineData(30f, 20f, false)]
    public void GroundSteeperThanTheSlopeLimitIsNeverUsedForARingPosition(float tilt, float slopeLimit, bool found)
    {
        // The flat ground is dropped far away; a tilted plate takes its place under the rings.
        var plate = Box(Target + new Vector3(0f, -1f, 0f), new Vector3(6f, 0.2f, 6f), Layers.Env);
        plate.Transform.Rotation = CameraMath.Euler(tilt, 0f, 0f);
        // Near the target the flat top at y = 0 lies above the plate. Left in place, it would
        // offer level ground in both cases and the slope limit would not matter.
        ClearFlatGround();
        // Starts 1 m lower than in the other tests and reaches y = 9, closing the target and its
        // lifts so that only ring positions remain.
        Pole(Target + new Vector3(0f, -1f, 0f));
        movement.SlopeLimit = slopeLimit;

        Assert.Equal(found, Resolve(Target, Vector3.UnitZ, out _));
    }

    [Fact]
    public void TheSearchStopsAtOnceOnAMissingPartABadScaleOrADegenerateCapsule()
    {
        var start = pawn.Position;
        Assert.False(PlayerPawnSpawner.TryResolveSpawnPoseCore(null, null, capsule, movement, 1f, Target, Vector3.UnitZ, out _));
        Assert.False(PlayerPawnSpawner.TryResolveSpawnPoseCore(pawn, null, null, movement, 1f, Target, Vector3.UnitZ, out _));
        Assert.False(PlayerPawnSpawner.TryResolveSpawnPoseCore(pawn, null, capsule, null, 1f, Target, Vector3.UnitZ, out _));
        // NaN and infinity are listed beside zero and a negative scale because a plain "not
        // greater than zero" test would let infinity through.
        foreach (float scale in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            Assert.False(PlayerPawnSpawner.TryResolveSpawnPoseCore(pawn, null, capsule, movement, scale, Target, Vector3.UnitZ, out _));
        }
        // Comes last because it spoils the shared capsule for further calls.
        capsule.Radius = 0f;
        Assert.False(PlayerPawnSpawner.TryResolveSpawnPoseCore(pawn, null, capsule, movement, 1f, Target, Vector3.UnitZ, out _));
        // Exact equality: a refused call must not move the pawn even for a moment that it then
        // fails to undo.
        Assert.Equal(start, pawn.Position);
    }

    [Fact]
    public void TheOverlapBufferGrowsUntilNothingIsLeftOutAndStopsGrowingAtItsLimit()
    {
        // 300 colliders of the replaced unit fill any buffer up to 256; the one wall among them must still be seen.
        var unit = new SceneObject("Unit") { Layer = Layers.AI };
        for (int i = 0; i < 300; i++)
        {
            Box(Target + new Vector3(0f, 0.5f + i * 0.001f, 0f), new Vector3(0.1f, 0.1f, 0.1f), Layers.AI).Transform.SetParent(unit.Transform);
        }
        // Its near face is 0.175 from the capsule's axis, well inside the radius, so it must be
        // reported as blocking.
        var wall = Box(Target + new Vector3(0f, 1f, 0.2f), new Vector3(0.05f, 0.05f, 0.05f), Layers.Default);
        Physics.SyncTransforms();
        int mask = PlayerPawnSpawner.BuildLayerCollisionMask(Layers.Player);

        var overlaps = new Collider?[PlayerPawnSpawner.InitialSpawnQueryCapacity];
        Assert.False(PlayerPawnSpawner.IsSpawnCapsuleClearAt(pawn, unit.Transform, capsule, 1f, mask, Target, ref overlaps));
        Assert.Equal(PlayerPawnSpawner.MaximumSpawnQueryCapacity, overlaps.Length);
        // The reusable buffer is emptied after the query, so it does not keep references to
        // colliders that may be destroyed later.
        Assert.All(overlaps, c => Assert.Null(c));

        EngineObject.DestroyImmediate(wall);
        Physics.SyncTransforms();
        // Removing the wall turns the answer round while the 300 ignored colliders remain. The
        // refusal above therefore came from the wall and not from the buffer being full.
        Assert.True(PlayerPawnSpawner.IsSpawnCapsuleClearAt(pawn, unit.Transform, capsule, 1f, mask, Target, ref overlaps));
    }

    [Fact]
    public void TheGroundCastKeepsEveryHitPastAFullBuffer()
    {
        // 40 thin plates stacked under the cast, each a separate hit.
        for (int i = 0; i < 40; i++)
        {
            Box(Target + new Vector3(0f, 0.1f + i * 0.02f, 0f), new Vector3(1f, 0.01f, 1f), Layers.Env);
        }
        Physics.SyncTransforms();

        var buffer = new RaycastHit[PlayerPawnSpawner.InitialSpawnQueryCapacity];
        // The cast starts at y = 3 and reaches down to y = -1, so it passes the 40 plates between
        // 0.1 and 0.88 and then the flat ground: 41 hits. The plates are 0.01 thick and 0.02
        // apart, which keeps them separate.
        var hits = PlayerPawnSpawner.GetCompleteGroundHits(Target + new Vector3(0f, 3f, 0f), 0.2f, -Vector3.UnitY, 4f, 1 << Layers.Env, ref buffer, out int count);

        Assert.Equal(41, count);
        // The grown array is handed back through the ref parameter, ready for reuse. It is longer
        // than the result, 64 entries for 41 hits, so readers must stop at count.
        Assert.Same(hits, buffer);
        Assert.Equal(64, buffer.Length);
    }

    [Fact]
    public void TheOverlapMaskFollowsTheCollisionMatrixAndALayerPast31HasEveryBit()
    {
        Physics.IgnoreLayerCollision(Layers.Player, Layers.Water);

        int mask = PlayerPawnSpawner.BuildLayerCollisionMask(Layers.Player);

        Assert.Equal(0, mask & (1 << Layers.Water));
        Assert.NotEqual(0, mask & (1 << Layers.Env));
        // -1 has all 32 bits set. Layer 32 needs its own case because C# takes an int shift count
        // modulo 32, so 1 << 32 would quietly mean layer 0.
        Assert.Equal(-1, PlayerPawnSpawner.BuildLayerCollisionMask(32));
    }

    /// <summary>
    /// Pushes pending transform changes to physics first, so that boxes the test has just placed or
    /// turned take part in the search. It passes no replaced unit and a scale of 1.
    /// </summary>
    private bool Resolve(Vector3 target, Vector3 forward, out Vector3 resolved)
    {
        Physics.SyncTransforms();
        return PlayerPawnSpawner.TryResolveSpawnPoseCore(pawn, null, capsule, movement, 1f, target, forward, out resolved);
    }

    private SceneObject? flatGround;

    /// <summary>
    /// The box is 1 m thick and positioned by its centre, hence half a metre below the wanted top.
    /// </summary>
    private void Ground(float top)
    {
        flatGround = Box(new Vector3(0f, top - 0.5f, 0f), new Vector3(60f, 1f, 60f), Layers.Env);
    }

    private void ClearFlatGround()
    {
        EngineObject.DestroyImmediate(flatGround);
        flatGround = null;
    }

    /// <summary>
    /// Takes the foot and not the centre: the box is 10 m tall, so its centre goes 5 m up. That
    /// height outreaches the lifts, and the Default layer keeps its top from counting as ground.
    /// </summary>
    private static void Pole(Vector3 foot) => Box(foot + new Vector3(0f, 5f, 0f), new Vector3(0.1f, 10f, 0.1f), Layers.Default);

    /// <summary>
    /// The layer decides the box's part in a test: Env is ground, Default is an obstacle only, and
    /// Player or AI boxes are meant to be parented to the pawn or a unit.
    /// </summary>
    private static SceneObject Box(Vector3 centre, Vector3 size, int layer)
    {
        var box = new SceneObject("Box") { Layer = layer };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }
}
