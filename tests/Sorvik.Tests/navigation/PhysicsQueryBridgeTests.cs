/*
 * Checks `PhysicsQueryBridge` raycasts in two settings: against native colliders, and with an
 * `IPhysicsQueryWorld` installed that answers in the engine's place. The native cases build
 * colliders, call `Physics.SyncTransforms` so queries see them, then compare the bridge's hits
 * with the engine's own. The replacement cases install a `ScriptedWorld` whose fields dictate each
 * answer, and check that contradictory answers throw while a proper hand-back reaches the engine.
 * Engine state is static, so it is reset before and after each case.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PhysicsQueryBridgeTests : IDisposable
{
    /// <summary>
    /// Starts at y = 10 and points straight down the y axis, so a hit's distance is 10 minus the
    /// height of the surface struck.
    /// </summary>
    private static readonly Ray down = new(new Vector3(0f, 10f, 0f), -Vector3.UnitY);

    public PhysicsQueryBridgeTests()
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void NativeHitOnABodysChildColliderNamesTheBody()
    {
        var body = new SceneObject("crate");
        // The rigidbody sits on the parent and the collider on the child, which lets the hit's
        // transform (the body) be told apart from its collider (the part).
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var part = new SceneObject("lid");
        part.Transform.SetParent(body.Transform);
        part.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        Physics.SyncTransforms();

        Assert.True(PhysicsQueryBridge.Raycast(down, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, out var hit));

        Assert.Same(body.Transform, hit.Transform);
        Assert.Same(part.GetComponent<BoxCollider>(), hit.collider);
        // The box is 1 high and centred on the origin, so its top is at 0.5 and the distance is 10
        // - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.False(hit.IsAnalytic);
        Assert.Equal(hit.nativeHit.Point, hit.LegacyGeometry.Point);
        Assert.Equal(hit.nativeHit.Collider, hit.LegacyGeometry.Collider);
        Assert.Equal(hit.nativeHit.TriangleIndex, hit.LegacyGeometry.TriangleIndex);
        // A reach of 5 ends at y = 5, short of the top at 0.5, so the same ray misses and the out
        // hit must carry no collider.
        Assert.False(PhysicsQueryBridge.Raycast(down, 5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, out var miss));
        Assert.Null(miss.Collider);
    }

    [Fact]
    public void AllHitsFollowTheCallersBufferLengthAndCopyTheNativeHits()
    {
        for (int i = 0; i < 3; i++)
        {
            var slab = new SceneObject("slab " + i);
            // Centres at y = 0, 2 and 4 with half height 0.25 put the tops at 0.25, 2.25 and 4.25,
            // so one ray crosses all three slabs.
            slab.Transform.Position = new Vector3(0f, i * 2f, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        }
        Physics.SyncTransforms();
        var expected = new RaycastHit[32];
        int expectedCount = Physics.RaycastNonAlloc(down, expected, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);

        // This longer call has to come before the 16-slot one below: it brings the shared native
        // buffer to 64, which the shorter call must then leave unchanged.
        var results = new PhysicsQueryHit[64];
        int count = PhysicsQueryBridge.RaycastNonAlloc(down, results, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(64, PhysicsQueryBridge.NativeBufferLength);
        // A shorter caller after a longer one casts into the shared buffer as it stands, as far as its own length.
        int small = PhysicsQueryBridge.RaycastNonAlloc(down, new PhysicsQueryHit[16], 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(64, PhysicsQueryBridge.NativeBufferLength);
        // Three slabs lie on the ray but there are only two slots, so the count returned stops at
        // the caller's length even though the shared buffer has room for more.
        var two = new PhysicsQueryHit[2];
        Assert.Equal(2, PhysicsQueryBridge.RaycastNonAlloc(down, two, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));

        Assert.Equal(3, expectedCount);
        Assert.Equal(expectedCount, small);
        Assert.Equal(expectedCount, count);
        for (int i = 0; i < count; i++)
        {
            // Compared index by index, so the bridge must keep the engine's order of hits as well
            // as their contents.
            Assert.Equal(PhysicsQueryHit.FromNative(expected[i]), results[i]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MissingOrEmptyBufferIsRefused(bool empty)
    {
        var e = Assert.Throws<ArgumentException>(() =>
            PhysicsQueryBridge.RaycastNonAlloc(down, empty ? Array.Empty<PhysicsQueryHit>() : null!, 10f, -1, QueryTriggerInteraction.UseGlobal));

        Assert.Equal("results", e.ParamName);
        // Only the start is compared because `ArgumentException.Message` appends the parameter
        // name to the text.
        Assert.StartsWith("A nonempty result buffer is required.", e.Message);
    }

    [Fact]
    public void TargetWithoutColliderAnswersFalseAndKnownTargetIsHitAlone()
    {
        var wall = new SceneObject("wall");
        var box = wall.AddComponent<BoxCollider>();
        Physics.SyncTransforms();

        // A default target names no collider, and the answer must be a plain false with an empty
        // hit, not an exception.
        Assert.False(PhysicsQueryBridge.RaycastTarget(down, 100f, default, out var none));
        Assert.Null(none.Collider);
        Assert.True(PhysicsQueryBridge.RaycastTarget(down, 100f, new PhysicsQueryHit { Collider = box }, out var hit));
        Assert.Same(box, hit.Collider);
    }

    // A replacement world that answers what each case asks of it.
    private sealed class ScriptedWorld : IPhysicsQueryWorld
    {
        public PhysicsQueryResult Answer;
        /// <summary>
        /// Reported as it stands, even beyond the caller's buffer, so that a case can claim an
        /// impossible count.
        /// </summary>
        public int Count;
        public PhysicsQueryHit Hit;
        /// <summary>
        /// When true, `HasReplacementActors` stays true after a restore, which is the failed
        /// hand-back the bridge must detect.
        /// </summary>
        public bool KeepsActorsOnRestore = true;
        public string? RestoredFor;

        public bool HasReplacementActors { get; private set; } = true;

        public PhysicsQueryResult Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggerPolicy, out PhysicsQueryHit hit)
        {
            hit = Hit;
            return Answer;
        }

        public PhysicsQueryResult RaycastNonAlloc(Ray ray, PhysicsQueryHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggerPolicy, out int count)
        {
            // Writing stops at the buffer's end, so a `Count` of 5 with 4 slots reaches the
            // bridge's own check instead of failing here with an index error.
            for (int i = 0; i < Math.Min(Count, results.Length); i++)
            {
                results[i] = Hit;
            }
            count = Count;
            return Answer;
        }

        public PhysicsQueryResult RaycastTarget(Ray ray, float maxDistance, PhysicsQueryHit target, out PhysicsQueryHit hit)
        {
            hit = Hit;
            return Answer;
        }

        public void RestoreWholeWorldNative(string reason)
        {
            RestoredFor = reason;
            HasReplacementActors = KeepsActorsOnRestore;
        }
    }

    [Theory]
    [InlineData("overflow short", "Overflow did not mark the caller buffer saturated.")]
    [InlineData("hit count", "Invalid merged query output count.")]
    [InlineData("hit without identity", "Query returned a hit without current Collider/Transform identity.")]
    [InlineData("miss with hits", "Miss returned nonzero hits.")]
    [InlineData("native kept", "Native fallback left replacement anatomy active.")]
    [InlineData("derived projectile", "Native fallback left replacement anatomy active.")]
    [InlineData("target identity", "Exact-target query changed Collider identity.")]
    [InlineData("disabled analytic target", "Cannot query a disabled target without a current analytic lease.")]
    public void FaultyReplacementAnswersAreRefused(string fault, string message)
    {
        var target = new SceneObject("target").AddComponent<SphereCollider>();
        var other = new SceneObject("other").AddComponent<SphereCollider>();
        // By default the world reports a hit on `other`, never on `target`. That alone makes the
        // exact-target case fail; the other cases change what they need inside their own lambda.
        var world = new ScriptedWorld { Answer = PhysicsQueryResult.Hit, Hit = PhysicsQueryHit.FromNative(new RaycastHit(other, Vector3.Zero, Vector3.UnitY, 1f)) };
        PhysicsQueryBridge.InstallWorld(world);
        var buffer = new PhysicsQueryHit[4];
        var analyticTarget = new PhysicsQueryHit { Collider = target, IsAnalytic = true };
        // Each arm breaks one rule against the 4-slot buffer: overflow with only 3 hits, 5 hits
        // claimed, a hit without a collider, a miss with 1 hit. The derived projectile is refused
        // for its failed restore although the world's answer is still `Hit`.
        Action query = fault switch
        {
            "overflow short" => () => { world.Answer = PhysicsQueryResult.Overflow; world.Count = 3; Many(buffer); },
            "hit count" => () => { world.Count = 5; Many(buffer); },
            "hit without identity" => () => { world.Count = 1; world.Hit = default; Many(buffer); },
            "miss with hits" => () => { world.Answer = PhysicsQueryResult.Miss; world.Count = 1; Many(buffer); },
            "native kept" => () => { world.Answer = PhysicsQueryResult.RequireNative; Many(buffer); },
            "derived projectile" => () => PhysicsQueryBridge.Raycast(down, 10f, -1, QueryTriggerInteraction.UseGlobal, exactBuiltIn: false, out _),
            "target identity" => () => PhysicsQueryBridge.RaycastTarget(down, 10f, analyticTarget, out _),
            "disabled analytic target" => () =>
            {
                // With the world gone and the collider disabled, the target's `IsAnalytic` flag is
                // all that is left, and it must not be enough to allow the query.
                PhysicsQueryBridge.InstallWorld(null);
                target.Enabled = false;
                PhysicsQueryBridge.RaycastTarget(down, 10f, analyticTarget, out _);
            },
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        var e = Assert.Throws<InvalidOperationException>(query);

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ReplacementThatHandsBackLetsTheNativeEngineAnswer()
    {
        new SceneObject("ground").AddComponent<BoxCollider>();
        Physics.SyncTransforms();
        // The restore clears `HasReplacementActors`, so unlike the "native kept" case the bridge
        // may go on to cast natively and find the ground.
        var world = new ScriptedWorld { Answer = PhysicsQueryResult.RequireNative, KeepsActorsOnRestore = false };
        PhysicsQueryBridge.InstallWorld(world);

        Assert.True(PhysicsQueryBridge.Raycast(down, 100f, -1, QueryTriggerInteraction.UseGlobal, out var hit));

        Assert.Equal("Projectile query needs complete native fallback", world.RestoredFor);
        Assert.NotNull(hit.Collider);
    }

    private static int Many(PhysicsQueryHit[] buffer) =>
        PhysicsQueryBridge.RaycastNonAlloc(down, buffer, 10f, -1, QueryTriggerInteraction.UseGlobal);
}
