using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Scenery.Props;

/// <summary>One piece of a <see cref="DamageSwapMulti"/>: the intact piece, its health and its broken version.</summary>
public sealed class DamageSwap_Item
{
    /// <summary>The intact piece; its collider routes hits to the owner.</summary>
    public Transform? piece;

    /// <summary>The piece's health; the hit that brings it to 0 or below breaks it.</summary>
    public float health;

    /// <summary>The piece's broken version when it is an object in the scene.</summary>
    public Transform? swap;

    /// <summary>The broken version's template, copied when <see cref="swap"/> is not in a loaded scene.</summary>
    public ObjectTemplate? swapTemplate;

    /// <summary>Sound identifier played at the hit when the piece breaks; empty for none.</summary>
    public string audioclip = "";

    /// <summary>The broken version stays under the piece's parent. Default true.</summary>
    public bool keepParent = true;

    /// <summary>Extra rotation of the broken version, Euler degrees about its own axes.</summary>
    public Vector3 rotOffset;

    /// <summary>Extra translation of the broken version along its own axes, metres.</summary>
    public Vector3 posOffset;

    /// <summary>Whether <see cref="swap"/> belongs to a loaded scene.</summary>
    public bool SwapIsInScene() => DamageSwap.IsInScene(swap);
}

/// <summary>
/// A composite prop whose pieces break one by one: the hit part picks the piece, which loses the damage and, when
/// spent, is replaced by its broken version and destroyed. The component stays while pieces break. Hits while
/// paused do not count. Main thread only.
/// </summary>
public sealed class DamageSwapMulti : TakeDamage
{
    /// <summary>The pieces, in the order a hit tests them.</summary>
    public List<DamageSwap_Item> pieces = new();

    protected override void OnEnable()
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].piece is { } p && p && pieces[i].health > 0f)
            {
                SceneryDamageRouting.Register(p, Transform);
            }
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].piece is { } p && p)
            {
                SceneryDamageRouting.Unregister(p, Transform);
            }
        }
    }

    /// <summary>The receiver entry: damage (slot 0), point (1) and hit part (4); slot 2 must hold a vector.</summary>
    public override void take_damage(object?[] arr)
    {
        if (DamagePropPayload.TryRead(arr, out float damage, out var point, out var direction, out var part))
        {
            take_damage(damage, point, direction, part);
        }
    }

    /// <summary>
    /// One hit of <paramref name="dmg"/> at <paramref name="position"/> (world) on the piece <paramref name="hit"/>; other
    /// parts change nothing. A negative or NaN hit is ignored.
    /// </summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit)
    {
        if (!(Time.TimeScale > 0f) || hit is null || !(dmg >= 0f))
        {
            return;
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var item = pieces[i];
            if (!ReferenceEquals(item.piece, hit) || !(item.health > 0f))
            {
                continue;
            }
            item.health -= dmg;
            if (item.health <= 0f)
            {
                Break(item, position);
            }
        }
    }

    private void Break(DamageSwap_Item item, Vector3 point)
    {
        var piece = item.piece!;
        if (!item.SwapIsInScene() && item.swapTemplate is not null)
        {
            item.swap = item.swapTemplate.Instantiate().Transform;
        }
        if (item.swap is { } broken && broken)
        {
            broken.SetParent(piece.Parent, worldPositionStays: true);
            broken.LocalPosition = piece.LocalPosition;
            broken.LocalScale = piece.LocalScale;
            broken.LocalRotation = piece.LocalRotation;
            broken.LocalRotation *= Quaternion.CreateFromYawPitchRoll(item.rotOffset.Y * Deg, item.rotOffset.X * Deg, item.rotOffset.Z * Deg);
            broken.Position += Vector3.Transform(item.posOffset, broken.Rotation);
            if (!item.keepParent)
            {
                broken.SetParent(null, worldPositionStays: true);
            }
            broken.SceneObject.SetActive(true);
            SceneryReleasedSkin.Apply(broken);
            GlassWalkableSupport.RetainAfterSwap(piece, broken);
            if (!item.keepParent)
            {
                AutomaticLOD.ReleaseHierarchyToWorld(broken);
            }
        }
        if (!string.IsNullOrEmpty(item.audioclip))
        {
            Sound.PlaySoundInScene(item.audioclip, null, Vector3.Zero, point);
        }
        SceneryDamageRouting.Unregister(piece, Transform);
        SceneryBroken.propsSwapped++;
        Destroy(piece.SceneObject);
    }

    private const float Deg = MathF.PI / 180f;
}
