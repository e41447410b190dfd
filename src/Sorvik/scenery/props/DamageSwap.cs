using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A prop with a pool of health that is replaced by its broken version when the pool is spent: the broken version
/// (an object in the scene, or a copy of a template) takes the prop's place under its parent, the break sound plays
/// at the hit and the prop is destroyed. Glass under the prop keeps its footing over the swap. Hits while paused do
/// not count. Main thread only.
/// </summary>
public sealed class DamageSwap : TakeDamage
{
    /// <summary>Remaining health; the hit that brings it to 0 or below breaks the prop. Default 0 (ignores hits).</summary>
    public float health;

    /// <summary>The broken version when it is an object in the scene (activated when the prop breaks).</summary>
    public Transform? swap;

    /// <summary>The broken version's template, copied when <see cref="swap"/> is not in a loaded scene.</summary>
    public ObjectTemplate? swapTemplate;

    /// <summary>Sound identifier played at the hit when the prop breaks; empty for none.</summary>
    public string audioclip = "";

    /// <summary>Run-time: the surfaces under the prop (inactive ones included), collected when enabled.</summary>
    public ObjMaterial[]? surfaces;

    private readonly List<Transform> routed = new(2);

    protected override void OnEnable()
    {
        surfaces = SceneObject.GetComponentsInChildren<ObjMaterial>(includeInactive: true).ToArray();
        for (int i = 0; i < surfaces.Length; i++)
        {
            var s = surfaces[i];
            if ((ReferenceEquals(s.SceneObject, SceneObject) || s.ObjMat == MaterialBase.MaterialName.Glass)
                && s.GetComponent<Collider>() is not null)
            {
                SceneryDamageRouting.Register(s.Transform, Transform);
                routed.Add(s.Transform);
            }
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < routed.Count; i++)
        {
            SceneryDamageRouting.Unregister(routed[i], Transform);
        }
        routed.Clear();
    }

    /// <summary>The receiver entry: damage (slot 0) and point (1); slots 2 and 4 must hold a vector and a transform or nothing.</summary>
    public override void take_damage(object?[] arr)
    {
        if (DamagePropPayload.TryRead(arr, out float damage, out var point, out var direction, out var part))
        {
            take_damage(damage, point, direction, part);
        }
    }

    /// <summary>
    /// One hit of <paramref name="dmg"/> at <paramref name="position"/> (world); the direction and part do not matter.
    /// Health never comes back: a negative or NaN hit is ignored.
    /// </summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit)
    {
        if (!(Time.TimeScale > 0f) || !(health > 0f) || !(dmg >= 0f))
        {
            return;
        }
        health -= dmg;
        if (health <= 0f)
        {
            Break(position);
        }
    }

    /// <summary>Whether <paramref name="obj"/> belongs to a loaded scene (a template's object does not).</summary>
    public static bool IsInScene(Transform? obj) => obj is not null && obj && obj.SceneObject.Scene.IsLoaded;

    private void Break(Vector3 point)
    {
        if (!IsInScene(swap) && swapTemplate is not null)
        {
            swap = swapTemplate.Instantiate().Transform;
        }
        if (swap is not null && swap)
        {
            var broken = swap;
            broken.SetParent(Transform.Parent, worldPositionStays: true);
            broken.LocalPosition = Transform.LocalPosition;
            broken.LocalScale = Transform.LocalScale;
            broken.LocalRotation = Transform.LocalRotation;
            broken.SceneObject.SetActive(true);
            SceneryReleasedSkin.Apply(broken);
            var own = surfaces ?? Array.Empty<ObjMaterial>();
            for (int i = 0; i < own.Length; i++)
            {
                var s = own[i];
                if (s && s.SceneObject.ActiveInHierarchy && s.ObjMat == MaterialBase.MaterialName.Glass)
                {
                    GlassWalkableSupport.RetainAfterSwap(s.Transform, broken);
                }
            }
        }
        if (!string.IsNullOrEmpty(audioclip))
        {
            Sound.PlaySoundInScene(audioclip, null, Vector3.Zero, point);
        }
        SceneryBroken.propsSwapped++;
        Destroy(SceneObject);
    }
}
