using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

/// <summary>
/// A billboard built of collider pieces, each with wear of its own (<see cref="pieceList"/>). A piece that runs
/// out flies off as debris and is hidden; a glass piece breaks through breakable glass until its pane is
/// cleared. The list is authored with the billboard (<see cref="CalculateHealth"/>) and only shrinks in play.
/// </summary>
/// <remarks>While enabled it routes hits on every listed piece to itself. Main thread only.</remarks>
public sealed class DamageBillBoard : TakeDamage
{
    /// <summary>Wear of a piece per squared metre of its bounds' diagonal. Default 5.</summary>
    public float multiplier = 5f;

    /// <summary>The pieces and their wear left, in hierarchy order.</summary>
    public List<Transform_Health> pieceList = new();

    // Colliders gathered by the authoring step.
    private static readonly List<Collider> colliderScratch = new(16);

    /// <summary>
    /// The receiver entry: damage (slot 0), hit point (1), damage direction (2), hit part (4), and as a blast
    /// when an eleventh slot holds <see cref="DamageCause.Explosion"/>. A payload without a float damage is ignored.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (SceneryHit.TryReadUnchecked(arr, out var hit))
        {
            ApplyImpact(hit.Amount, hit.Point, hit.Direction, hit.Part, hit.IsExplosion);
        }
    }

    /// <summary>The unpacked entry: a hit that is not a blast.</summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit) =>
        ApplyImpact(dmg, position, damage_direction, hit, false);

    /// <summary>
    /// One hit of <paramref name="dmg"/> on the listed piece <paramref name="hit"/> at <paramref name="position"/>
    /// (world) along <paramref name="damage_direction"/>. A glass piece takes it through breakable glass and goes
    /// once its pane is cleared; any other piece wears (a trigger piece goes at its first hit) and, once worn
    /// out, is thrown off as debris, hidden and taken off the list. Nothing while paused, for a part not on the
    /// list, or for a damage that is not a number.
    /// </summary>
    public void ApplyImpact(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit, bool blast)
    {
        // A NaN damage would wear any piece straight through (no comparison with it holds), so it is no hit.
        if (!(Time.TimeScale > 0f) || float.IsNaN(dmg) || hit is null)
        {
            return;
        }
        int index = IndexOf(hit);
        if (index < 0)
        {
            return;
        }
        var record = pieceList[index];
        var piece = record.piece;
        bool active = piece is not null && piece && piece.SceneObject.ActiveInHierarchy;
        bool glass = false;
        bool cleared = false;
        if (active)
        {
            glass = BreakableGlass.TryHit(piece, record.glassSource, position, damage_direction, dmg, out cleared, blast,
                retainFooting: true, mobile: false, mount: null);
            if (glass && !cleared)
            {
                return;
            }
        }
        if (!glass)
        {
            float left = record.isTrigger ? 0f : record.remainingHealth - dmg;
            record.remainingHealth = left;
            pieceList[index] = record;
            if (left > 0f)
            {
                return;
            }
            if (active)
            {
                SceneryDebris.ReleaseExistingPiece(piece!, position, damage_direction, dmg, record.panelSource);
            }
        }
        Remove(index, piece, glass);
    }

    // The first record of the struck piece; -1 when it is not listed.
    private int IndexOf(Transform hit)
    {
        for (int i = 0; i < pieceList.Count; i++)
        {
            if (pieceList[i] is { piece: { } piece } && ReferenceEquals(piece, hit))
            {
                return i;
            }
        }
        return -1;
    }

    // The piece leaves the billboard: no longer routed here, hidden (a cleared pane that kept walkable footing
    // stays, as the footing lives on it), and off the list.
    private void Remove(int index, Transform? piece, bool glass)
    {
        pieceList.RemoveAt(index);
        if (piece is null || !piece)
        {
            return;
        }
        SceneryDamageRouting.Unregister(piece, Transform);
        var o = piece.SceneObject;
        if (glass && o.GetComponent<GlassWalkableSupport>() is not null)
        {
            return;
        }
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(o.GetComponent<Collider>());
        o.SetActive(false);
    }

    /// <summary>
    /// The authoring step: fills <see cref="pieceList"/> afresh with one record per collider under the billboard
    /// (inactive ones included), in hierarchy order, each worn by <see cref="PieceHealth"/> of its collider's
    /// world bounds. Glass and panel sources are authored separately and start empty. Not called in play.
    /// </summary>
    public void CalculateHealth()
    {
        pieceList.Clear();
        var colliders = colliderScratch;
        colliders.Clear();
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        try
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                pieceList.Add(new Transform_Health
                {
                    piece = c.Transform,
                    isTrigger = c.IsTrigger,
                    remainingHealth = PieceHealth(multiplier, c.Bounds.Size, c.IsTrigger),
                });
            }
        }
        finally
        {
            colliders.Clear();
        }
    }

    /// <summary>
    /// The wear a piece is authored with: 1 for a trigger, else <paramref name="multiplier"/> times the squared
    /// diagonal of its world bounds of size <paramref name="boundsSize"/> (metres).
    /// </summary>
    public static float PieceHealth(float multiplier, Vector3 boundsSize, bool isTrigger) =>
        isTrigger ? 1f : multiplier * boundsSize.LengthSquared();

    protected override void OnEnable()
    {
        var self = Transform;
        for (int i = 0; i < pieceList.Count; i++)
        {
            if (pieceList[i] is { piece: { } piece } && piece)
            {
                SceneryDamageRouting.Register(piece, self);
            }
        }
    }

    protected override void OnDisable()
    {
        var self = Transform;
        for (int i = 0; i < pieceList.Count; i++)
        {
            if (pieceList[i] is { piece: { } piece })
            {
                SceneryDamageRouting.Unregister(piece, self);
            }
        }
    }
}
