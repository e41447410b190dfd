using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// Watches one loose body thrown off broken scenery until it comes to rest, then freezes it: its body, joints and
/// (usually) colliders go, and the piece merges into rubble on solid ground, is watched as a perch on something that
/// may move, or rides along with the body that carries it. Each body is checked on its own game-time timer, first
/// after the performance tier's clean-up delay, then every 2 s with a tolerance that grows each time. Main thread only.
/// </summary>
public sealed partial class ScenerySettle : Component
{
    /// <summary>Edge of the cells that shots look loose bodies up in (metres).</summary>
    public const float CellSize = 4f;

    // Clock rounding: a check due within this many seconds of now is due now (whole frames rarely add up exactly).
    private const float TimeSlack = 0.001f;

    private Rigidbody? body;
    private Collider? shape;
    private float due;
    private float stillness = 0.03f;
    private int slot = -1;
    private bool keepShapes;
    private int supportDeferrals;
    private bool hurried;
    private int hurryChecks;
    private Vector3 lastPosition;
    private float lastLooked = float.NegativeInfinity;
    private float airborneSince = -1f;
    private bool rubble = true;
    private int wakes;
    private GameTimer? check;
    // Radius around the shape's transform that holds the shape in any pose (set when the cells are built).
    private float reach;

    private static readonly List<ScenerySettle> loose = new();
    private static readonly RaycastHit[] below = new RaycastHit[8];
    private static readonly Collider[] around = new Collider[16];
    private static readonly List<Collider> ownShapes = new();
    private static readonly List<Joint> ownJoints = new();

    static ScenerySettle()
    {
        EngineRuntime.RegisterReset(ResetRegistry);
    }

    /// <summary>Forgets every listed body and cell.</summary>
    public static void ResetRegistry()
    {
        foreach (var member in loose)
        {
            member.slot = -1;
        }
        loose.Clear();
        cells.Clear();
        occupied.Clear();
        spareCells.Clear();
        emptyCells.Clear();
        ownShapes.Clear();
        ownJoints.Clear();
        cellsBuilt = float.NegativeInfinity;
    }

    /// <summary>Number of listed (tracked) bodies.</summary>
    public static int LooseCount => loose.Count;

    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>Starts tracking a loose body that may merge into rubble and was never woken.</summary>
    public static void Track(Rigidbody? body, bool keepShapes) => Begin(body, keepShapes, rubble: true, wakes: 0);

    /// <summary>Starts tracking a piece woken from a perch, passing on its rubble flag and wake count.</summary>
    public static void TrackWoken(Rigidbody? body, bool keepShapes, bool rubble, int wakes) => Begin(body, keepShapes, rubble, wakes);

    /// <summary>True when the body exists and its tracking is listed.</summary>
    public static bool Tracks(Rigidbody? body) =>
        body is not null && body && body.SceneObject.GetComponent<ScenerySettle>() is { slot: >= 0 };

    /// <summary>
    /// Makes a tracked body settle soon: checked at once, then every 0.2 s with a tolerance of at least 0.35, frozen
    /// at the latest on its fifth such check. False when the body is not tracked or already hurried.
    /// </summary>
    public static bool Hurry(Rigidbody? body)
    {
        if (body is null || !body || body.SceneObject.GetComponent<ScenerySettle>() is not { } settle || settle.hurried)
        {
            return false;
        }
        settle.hurried = true;
        settle.stillness = MathF.Max(settle.stillness, 0.35f);
        settle.due = Now;
        settle.Schedule();
        return true;
    }

    private static void Begin(Rigidbody? body, bool keepShapes, bool rubble, int wakes)
    {
        if (body is null || !body || body.SceneObject.GetComponent<ScenerySettle>() is not null)
        {
            return;
        }
        var settle = body.SceneObject.AddComponent<ScenerySettle>();
        settle.body = body;
        settle.keepShapes = keepShapes;
        settle.rubble = rubble;
        settle.wakes = wakes;
        settle.shape = FirstActiveShape(body.SceneObject);
        settle.due = Now + RuntimePerformanceProfile.PhysicsCleanupDelay;
        settle.Join();
        settle.Schedule();
    }

    private static Collider? FirstActiveShape(SceneObject o)
    {
        ownShapes.Clear();
        o.GetComponentsInChildren(ownShapes);
        Collider? first = null;
        foreach (var c in ownShapes)
        {
            if (c.Enabled)
            {
                first = c;
                break;
            }
        }
        ownShapes.Clear();
        return first;
    }

    protected override void OnEnable()
    {
        if (body is not null && body)
        {
            Join();
            Schedule();
        }
    }

    protected override void OnDisable()
    {
        Leave();
        check?.Cancel();
    }

    private void Join()
    {
        if (slot >= 0)
        {
            return;
        }
        slot = loose.Count;
        loose.Add(this);
    }

    private void Leave()
    {
        if (slot < 0)
        {
            return;
        }
        int last = loose.Count - 1;
        var moved = loose[last];
        loose[slot] = moved;
        moved.slot = slot;
        loose.RemoveAt(last);
        slot = -1;
    }

    private void Schedule()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        check ??= MakeTimer(Check, TimeSlack);
        check.Schedule(MathF.Max(due - Now, TimeSlack));
    }

    private void Check()
    {
        if (body is null || !body)
        {
            Leave();
            Destroy(this);
            return;
        }
        float now = Now;
        if (Time.TimeScale <= 0f || due - now > TimeSlack)
        {
            Schedule();
            return;
        }
        float height = body.Position.Y;
        bool inBounds = height > -1000f && height < 1000f;
        if (inBounds && !Resting())
        {
            if (airborneSince < 0f)
            {
                airborneSince = now;
            }
            if (now - airborneSince < 20f)
            {
                due = now + (hurried ? 0.2f : 0.5f);
                Schedule();
                return;
            }
        }
        else
        {
            airborneSince = -1f;
        }
        bool moving = !body.IsSleeping() && (body.Velocity.Length() > stillness || body.AngularVelocity.Length() > stillness);
        if (!(moving && inBounds))
        {
            Freeze();
            return;
        }
        if (hurried)
        {
            if (++hurryChecks >= 5)
            {
                Freeze();
                return;
            }
            due = now + 0.2f;
        }
        else
        {
            stillness *= 1.5f;
            due = now + 2f;
        }
        Schedule();
    }

    private bool Resting()
    {
        var b = body!;
        bool stayed = SettleGround.Stayed(b, ref lastPosition, ref lastLooked);
        bool shaped = shape is not null && shape && shape.Enabled;
        var box = shaped ? shape!.Bounds : new Bounds(b.WorldCenterOfMass, new Vector3(0.02f));
        int mask = SettleGround.Mask(b, shaped ? shape!.SceneObject.Layer : SceneObject.Layer);
        var kind = SettleGround.Below(box, mask, Transform, 0.04f, out var support);
        if (kind == SettleGround.Support.Character)
        {
            SettleGround.SlideOff(b, support);
            return false;
        }
        return kind != SettleGround.Support.None || stayed || b.IsSleeping();
    }

    private void Freeze()
    {
        ownShapes.Clear();
        SceneObject.GetComponentsInChildren(ownShapes, includeInactive: true);
        var kind = Support(out var support, out var carrier);
        if (keepShapes && carrier is not null && supportDeferrals < 5)
        {
            supportDeferrals++;
            ownShapes.Clear();
            due = Now + 2f;
            Schedule();
            return;
        }
        Leave();
        check?.Cancel();
        bool transient = false;
        if (GetComponent<SceneryDebris>() is { } debris)
        {
            transient = debris.Transient;
            debris.Retire();
        }
        ownJoints.Clear();
        SceneObject.GetComponents(ownJoints);
        foreach (var joint in ownJoints)
        {
            DestroyImmediate(joint);
        }
        ownJoints.Clear();
        if (!keepShapes)
        {
            foreach (var c in ownShapes)
            {
                c.Enabled = false;
                Destroy(c);
            }
        }
        if (body is not null && body)
        {
            DestroyImmediate(body);
        }
        body = null;
        var piece = Transform;
        if (carrier is not null)
        {
            if (keepShapes)
            {
                SettleGround.RideAlong(piece, carrier);
            }
            else
            {
                piece.SetParent(carrier, worldPositionStays: true);
            }
        }
        else if (kind is SettleGround.Support.Movable or SettleGround.Support.Character)
        {
            SettlePerch.Watch(piece, support, rubble, wakes);
        }
        else if (kind == SettleGround.Support.Ground && rubble && !keepShapes && !transient)
        {
            SceneryRubble.Absorb(piece, ownShapes);
        }
        ownShapes.Clear();
        Destroy(this);
    }
}
