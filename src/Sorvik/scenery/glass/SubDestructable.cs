using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// A pane group: a damage receiver owning a list of pieces. While enabled every piece that exists is routed to
/// the group, so a hit on any piece's collider reaches it whatever the hierarchy says. A glass piece breaks as
/// breakable glass until its pane is cleared; any other piece wears down (a trigger piece goes at its first hit)
/// and is then released as debris, or scattered as leaves, and hidden. Main thread only.
/// </summary>
public sealed class SubDestructable : TakeDamage
{
    /// <summary>The group's pieces; empty until authored or bound. Pieces added while enabled route from the next enable.</summary>
    public List<Transform_Health> pieceList = new();

    /// <summary>Achievement hook told of the group's pieces and their damage; optional.</summary>
    public BillboardAchievement? billboardAchievement;

    /// <summary>A worn-out piece that is not glass is scattered as leaves instead of released as a loose piece.</summary>
    public bool scatterFoliage;

    /// <summary>Broken glass of the group keeps no walkable footing.</summary>
    public bool collapseGlassFooting;

    /// <summary>Frame the group's glass is mounted in; none for free panes.</summary>
    public MeshCollider? glassMount;

    /// <summary>Whether a worn-out piece that is not glass is scattered as leaves.</summary>
    public bool ScattersFoliage => scatterFoliage;

    protected override void Awake() => billboardAchievement?.Initialize(pieceList);

    /// <summary>
    /// The receiver entry: damage (slot 0), hit point (1), damage direction (2), hit piece (4), and as a blast when
    /// an eleventh slot holds <see cref="DamageCause.Explosion"/>. A payload without a float damage is ignored.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (SceneryHit.TryReadUnchecked(arr, out var hit))
        {
            ApplyImpact(hit.Amount, hit.Point, hit.Direction, hit.Part, hit.IsExplosion);
        }
    }

    /// <summary>The unpacked entry, without a cause: never a blast.</summary>
    public void take_damage(float damage, Vector3 point, Vector3 direction, Transform? hit) =>
        ApplyImpact(damage, point, direction, hit, false);

    /// <summary>
    /// One hit of <paramref name="damage"/> on the listed piece <paramref name="hit"/> at world
    /// <paramref name="point"/>. Glass takes it as a strike and the piece leaves the group once its pane is
    /// cleared; a plain piece loses the damage from its health (a trigger piece all of it) and at 0 is released,
    /// unrouted, hidden and taken off the list. Nothing while paused, for a piece not on the list, or for a
    /// damage that is not a number.
    /// </summary>
    public void ApplyImpact(float damage, Vector3 point, Vector3 direction, Transform? hit, bool blast)
    {
        // A NaN damage would wear any piece straight through (no comparison with it holds), so it is no hit.
        if (!(Time.TimeScale > 0f) || float.IsNaN(damage))
        {
            return;
        }
        var hook = billboardAchievement;
        hook?.Initialize(pieceList);
        int index = IndexOf(hit);
        if (index < 0)
        {
            return;
        }
        var record = pieceList[index];
        var piece = record.piece;
        bool releasable = false;
        if (piece is not null && piece && piece.SceneObject.ActiveInHierarchy)
        {
            if (BreakableGlass.TryHit(piece, record.glassSource, point, direction, damage, out bool cleared, blast,
                    retainFooting: !collapseGlassFooting, mobile: false, mount: glassMount))
            {
                hook?.RecordPieceDamage(piece, damage, cleared);
                if (cleared)
                {
                    SceneryDamageRouting.Unregister(piece, Transform);
                    pieceList.RemoveAt(index);
                }
                return;
            }
            releasable = true;
        }
        record.remainingHealth -= damage;
        if (record.isTrigger)
        {
            record.remainingHealth = 0f;
        }
        bool destroyed = false;
        if (record.remainingHealth <= 0f)
        {
            if (releasable)
            {
                if (scatterFoliage)
                {
                    SceneryDebris.ScatterFoliage(piece!, point, direction);
                }
                else
                {
                    SceneryDebris.ReleaseExistingPiece(piece!, point, direction, damage, record.panelSource);
                }
            }
            if (piece is not null && piece)
            {
                SceneryDamageRouting.Unregister(piece, Transform);
                var o = piece.SceneObject;
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(o.GetComponent<Collider>());
                o.SetActive(false);
                destroyed = releasable;
            }
            pieceList.RemoveAt(index);
        }
        hook?.RecordPieceDamage(piece, damage, destroyed);
    }

    // The first record of the struck piece; -1 when it is not listed.
    private int IndexOf(Transform? hit)
    {
        if (hit is null)
        {
            return -1;
        }
        var pieces = pieceList;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] is { piece: { } piece } && ReferenceEquals(piece, hit))
            {
                return i;
            }
        }
        return -1;
    }

    protected override void OnEnable() => SetRouting(true);

    protected override void OnDisable() => SetRouting(false);

    private void SetRouting(bool bind)
    {
        var pieces = pieceList;
        if (pieces is null)
        {
            return;
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i]?.piece;
            if (!piece)
            {
                continue;
            }
            if (bind)
            {
                SceneryDamageRouting.Register(piece!, Transform);
            }
            else
            {
                SceneryDamageRouting.Unregister(piece, Transform);
            }
        }
    }
}
