using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// A piece broken off scenery: the one component on every debris object that <see cref="Show"/> makes. While
/// enabled it lists its body among the live debris bodies with the blast that was being dispatched when it
/// appeared, so a blast does not push the debris it made itself. The statics make pieces (<see cref="Show"/>,
/// <see cref="ReleaseExistingPiece"/>), throw them (<see cref="Launch"/>, <see cref="EjectStone"/>) and play the
/// shared hit effect of scenery (<see cref="Impact"/>, at most eight a frame). Every random draw comes from
/// <see cref="SceneryRandom"/>. Main thread only.
/// </summary>
public sealed partial class SceneryDebris : Component
{
    /// <summary>Hit effects (with their sounds) played in one frame at most.</summary>
    public const int ImpactsPerFrame = 8;

    // PERF: identity map; the engine's destroyed-aware equality is not wanted for a lookup.
    private static readonly Dictionary<Rigidbody, int> activeBodies = new(ReferenceEqualityComparer.Instance);
    private static int effectFrame = -1;
    private static int effectsThisFrame;

    static SceneryDebris()
    {
        EngineRuntime.RegisterReset(ResetCounters);
    }

    /// <summary>A mesh copied for this piece, which it destroys with itself; none when the mesh is shared.</summary>
    public Mesh? ownedMesh;

    /// <summary>The body this piece listed among the live debris bodies, or none.</summary>
    public Rigidbody? registeredBody;

    /// <summary>True for a piece with a limited lifetime: it is never merged into rubble and never carries other pieces.</summary>
    public bool Transient { get; internal set; }

    /// <summary>Live debris bodies.</summary>
    public static int ActiveCount => activeBodies.Count;

    /// <summary>Loose bodies <see cref="Show"/> has made since the last runtime reset.</summary>
    public static long Made { get; private set; }

    /// <summary>Forgets every live debris body and the frame's effect count. The runtime reset runs it once at start-up.</summary>
    public static void ResetCounters()
    {
        effectFrame = -1;
        effectsThisFrame = 0;
        activeBodies.Clear();
        Made = 0;
        ResetLifetimes();
    }

    protected override void OnEnable()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            registeredBody = body;
            activeBodies[body] = SceneryHitServices.CurrentBlastId;
        }
    }

    protected override void OnDisable()
    {
        if (registeredBody is not null)
        {
            activeBodies.Remove(registeredBody);
        }
    }

    protected override void OnDestroy()
    {
        ownedMesh?.ReleaseNative();
        ownedMesh = null;
    }

    /// <summary>Takes this piece's body off the live debris list and forgets it; settle tracking calls it just before it removes the body.</summary>
    public void Retire()
    {
        if (registeredBody is not null)
        {
            activeBodies.Remove(registeredBody);
            registeredBody = null;
        }
    }

    /// <summary>
    /// True when <paramref name="body"/> is live debris, with the id of the blast that made it (0 for none); for
    /// any other body <paramref name="creatingBlast"/> is 0 and the answer is whether settle tracking follows it.
    /// </summary>
    public static bool IsLooseBody(Rigidbody? body, out int creatingBlast)
    {
        if (body is not null && activeBodies.TryGetValue(body, out creatingBlast))
        {
            return true;
        }
        creatingBlast = 0;
        return ScenerySettle.Tracks(body);
    }
}
