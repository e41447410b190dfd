using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A prop that switches a list of objects and components once its health is spent: a shot street lamp puts its
/// light and glass out. Main thread only.
/// </summary>
public sealed class DamageEnableDisable : TakeDamage
{
    /// <summary>Remaining health; the hit that brings it to 0 or below switches the list. Default 0 (ignores hits).</summary>
    public float health;

    /// <summary>What the prop switches: scene objects, transforms (their objects), components, renderers and colliders.</summary>
    public List<object?> itemsToAlternate = new();

    /// <summary>The receiver entry: damage (slot 0); slots 1, 2 and 4 must hold vectors and a transform or nothing.</summary>
    public override void take_damage(object?[] arr)
    {
        if (DamagePropPayload.TryRead(arr, out float damage, out var point, out var direction, out var part))
        {
            take_damage(damage, point, direction, part);
        }
    }

    /// <summary>One hit of <paramref name="dmg"/>; the hit that spends the health switches the list, once. A negative or NaN hit is ignored.</summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit)
    {
        if (!(health > 0f) || !(dmg >= 0f))
        {
            return;
        }
        health -= dmg;
        if (health <= 0f)
        {
            ToggleAll();
        }
    }

    /// <summary>
    /// Flips every entry in order: a scene object's or a transform's object's active flag, a component's,
    /// renderer's or collider's enabled flag (a collider tells path pursuits first). Any other entry, a missing one
    /// included, is skipped with a warning naming its type.
    /// </summary>
    public void ToggleAll()
    {
        for (int i = 0; i < itemsToAlternate.Count; i++)
        {
            switch (itemsToAlternate[i])
            {
                case SceneObject o when o:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case Transform t when t:
                    t.SceneObject.SetActive(!t.SceneObject.ActiveSelf);
                    break;
                case Renderer r when r:
                    r.Enabled = !r.Enabled;
                    break;
                case Collider c when c:
                    PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(c);
                    c.Enabled = !c.Enabled;
                    break;
                case Component c when c:
                    c.Enabled = !c.Enabled;
                    break;
                case var other:
                    Log.Warning("[UniversalActivator] Unsupported type: " + (other?.GetType().Name ?? ""));
                    break;
            }
        }
    }
}
