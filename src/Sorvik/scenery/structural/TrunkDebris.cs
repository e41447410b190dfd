using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The loose pieces cut out of trees, cacti, fences and counters: logs, boards, splinters and chunks. It makes
/// each piece beside the cut, throws it, hands it to settling, keeps at most <see cref="MovingLimit"/> of them in
/// flight (the oldest are hurried to rest) and, at the end of each hit, gives the pieces thrown by it a
/// <see cref="TrunkDebrisClearance"/> so they pass out of the wood they came from. State lives for the whole
/// process and is cleared by the runtime reset. Main thread only.
/// </summary>
public static partial class TrunkDebris
{
    /// <summary>Pieces in flight on a desktop.</summary>
    public const int DesktopMovingLimit = 400;

    /// <summary>Pieces in flight on a phone or another resource-constrained device.</summary>
    public const int ConstrainedMovingLimit = 160;

    private const string CountStepName = "Trunk debris count";

    // Pieces thrown and not yet hurried to rest, oldest first.
    private static readonly List<Rigidbody> moving = new(DesktopMovingLimit);
    private static readonly Predicate<Rigidbody> Settled = static body => body is null || !body;
    private static readonly RaycastHit[] groundHits = new RaycastHit[16];
    private static readonly List<Collider> ownerShapes = new(32);
    private static readonly List<Collider> touching = new(8);
    private static Transform? ownerShapesOf;
    private static float ownerShapesTime = float.NaN;
    private static int ownerShapesEpoch;
    private static int shapesEpoch;
    // PERF: identity map; the engine's destroyed-aware equality is not wanted for a lookup.
    private static readonly Dictionary<Mesh, (string piece, string visual)> names = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(Collider shape, Transform owner)> thrown = new(64);
    private static int thrownFrame = -1;
    private static bool counting;
    private static readonly Action countStep = CountMoving;

    static TrunkDebris()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Most pieces in flight at once: 160 on a resource-constrained device, 400 otherwise.</summary>
    public static int MovingLimit => Sorvik.Core.RuntimePerformanceProfile.IsResourceConstrainedDevice ? ConstrainedMovingLimit : DesktopMovingLimit;

    /// <summary>Pieces thrown and still moving (neither hurried to rest nor frozen yet).</summary>
    public static int Moving
    {
        get
        {
            CountMoving();
            return moving.Count;
        }
    }

    /// <summary>Clears every list, cache and count. Run once by the runtime reset at start-up.</summary>
    public static void Reset()
    {
        moving.Clear();
        Array.Clear(groundHits);
        ownerShapes.Clear();
        touching.Clear();
        ownerShapesOf = null;
        ownerShapesTime = float.NaN;
        ownerShapesEpoch = 0;
        shapesEpoch = 0;
        names.Clear();
        thrown.Clear();
        thrownFrame = -1;
        if (counting)
        {
            FrameLoop.Remove(CountStepName);
            counting = false;
        }
        SceneryBroken.trunkDebrisMoving = 0;
    }

    /// <summary>
    /// Hurries the oldest pieces to rest when <see cref="MovingLimit"/> or more are in flight, so that the piece
    /// about to be thrown makes no more than the limit move at once.
    /// </summary>
    public static void MakeRoom()
    {
        int limit = MovingLimit;
        if (moving.Count < limit)
        {
            return;
        }
        moving.RemoveAll(Settled);
        int n = Math.Min(moving.Count - limit + 1, moving.Count);
        if (n > 0)
        {
            for (int i = 0; i < n; i++)
            {
                ScenerySettle.Hurry(moving[i]);
            }
            moving.RemoveRange(0, n);
        }
        SceneryBroken.trunkDebrisMoving = moving.Count;
    }

    /// <summary>
    /// Gives every piece thrown since the last call its clearance watcher against the colliders its owner has
    /// now. Run at the end of every trunk hit; the colliders of the owners have just changed.
    /// </summary>
    public static void ClearThrown()
    {
        shapesEpoch++;
        for (int i = 0; i < thrown.Count; i++)
        {
            var (shape, owner) = thrown[i];
            if (shape is null || !shape || owner is null || !owner)
            {
                continue;
            }
            var watcher = shape.GetComponent<TrunkDebrisClearance>() ?? shape.SceneObject.AddComponent<TrunkDebrisClearance>();
            watcher.Watch(shape, owner);
        }
        thrown.Clear();
    }

    /// <summary>The piece's object name (the mesh's name + " debris") and its visual's (the mesh's name), made once per mesh.</summary>
    public static (string piece, string visual) Names(Mesh mesh)
    {
        if (!names.TryGetValue(mesh, out var pair))
        {
            pair = (mesh.Name + " debris", mesh.Name);
            names[mesh] = pair;
        }
        return pair;
    }

    /// <summary>
    /// The enabled solid colliders of <paramref name="owner"/>'s active hierarchy whose world boxes come within
    /// 1.5 cm of <paramref name="bounds"/> (world). The answer is one shared list, valid until the next call.
    /// The owner's colliders are gathered at most once per physics step, and again after <see cref="ClearThrown"/>.
    /// </summary>
    public static List<Collider> Touching(Transform owner, Bounds bounds)
    {
        float now = Time.FixedTime;
        if (!ReferenceEquals(owner, ownerShapesOf) || now != ownerShapesTime || ownerShapesEpoch != shapesEpoch)
        {
            ownerShapes.Clear();
            owner.SceneObject.GetComponentsInChildren(ownerShapes);
            ownerShapesOf = owner;
            ownerShapesTime = now;
            ownerShapesEpoch = shapesEpoch;
        }
        touching.Clear();
        var grown = bounds;
        grown.Expand(0.03f);
        for (int i = 0; i < ownerShapes.Count; i++)
        {
            var shape = ownerShapes[i];
            if (shape is not null && shape && shape.Enabled && !shape.IsTrigger && shape.Bounds.Intersects(grown))
            {
                touching.Add(shape);
            }
        }
        return touching;
    }

    // Drops the pieces that have come to rest (their bodies gone) and publishes the count; the frame step that
    // runs it goes away once nothing is in flight.
    private static void CountMoving()
    {
        moving.RemoveAll(Settled);
        SceneryBroken.trunkDebrisMoving = moving.Count;
        if (moving.Count == 0 && counting)
        {
            FrameLoop.Remove(CountStepName);
            counting = false;
        }
    }

    private static void Add(Rigidbody body)
    {
        moving.Add(body);
        SceneryBroken.trunkDebrisMoving = moving.Count;
        if (!counting)
        {
            FrameLoop.InsertAfter(FrameSteps.Late, CountStepName, countStep);
            counting = true;
        }
    }
}
