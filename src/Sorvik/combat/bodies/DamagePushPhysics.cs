using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The push receiver on every corpse root: gives the struck body the death push. With <see cref="complex_"/> it
/// pushes the ragdoll's bodies, else the one body <see cref="rb"/> (a frozen aggregate).
/// </summary>
public sealed class DamagePushPhysics : TakeDamage
{
    /// <summary>Push the ragdoll's bodies rather than one body.</summary>
    public bool complex_;
    /// <summary>The one body pushed when not complex.</summary>
    public Rigidbody? rb;

    /// <summary>The push scales the damage by this factor.</summary>
    public const float PushScale = 0.66f;

    private static readonly object?[] deathPushValues = new object?[4];

    /// <summary>
    /// The death push of a unit's normalised death data onto its ragdoll: the hit part (slot 2) becomes the part
    /// its dismemberment connection names, when it names one (written back into slot 2), and the push takes the
    /// damage (slot 5), point (slot 0) and direction (slot 1) onto that part's body. Main thread only.
    /// </summary>
    public void PushDeath(RagdollController controller, object?[] data)
    {
        var hitPart = (Transform)data[2]!;
        if (hitPart.SceneObject.GetComponent<DismembermentConnection>() is { } connection && connection.overrideTransform != null)
        {
            hitPart = connection.overrideTransform!;
            data[2] = hitPart;
        }
        deathPushValues[0] = data[5];
        deathPushValues[1] = data[0];
        deathPushValues[2] = data[1];
        deathPushValues[3] = controller.GetImpactBodyName(hitPart);
        take_damage_die(deathPushValues);
        Array.Clear(deathPushValues);
    }

    /// <summary>
    /// The death push (damage, point, direction, name of the body hit): nothing while simulated bullets push
    /// bodies themselves; otherwise the named body (else the nearest body above the named node, else this
    /// component's body, else the ragdoll's first) gets continuous collision for one step and is pushed at the
    /// point along the direction, the damage clamped to 30 × mass / 0.66.
    /// </summary>
    public void take_damage_die(object?[]? values)
    {
        if (Sorvik.Core.BallisticsToggle.ballisticsOn || values is null)
        {
            return;
        }
        float damage = values.Length > 0 && values[0] is float f ? f : 0f;
        var direction = values.Length > 2 && values[2] is Vector3 d ? d : Vector3.Zero;
        string? name = values.Length > 3 ? values[3] as string : null;
        var body = ResolveBody(name);
        if (body == null)
        {
            return;
        }
        var point = values.Length > 1 && values[1] is Vector3 p ? p : body!.Position;
        TemporaryDeathLimbCollisionMode.PromoteForInitialImpulse(body);
        body!.AddForceAtPosition(DeathImpulse(damage, direction, body.Mass), point, ForceMode.Impulse);
    }

    /// <summary>The impulse of a death push: the direction (normalised) times the damage clamped to ±30 × mass / 0.66, times 0.66.</summary>
    public static Vector3 DeathImpulse(float damage, Vector3 direction, float mass)
    {
        float limit = 30f * mass / PushScale;
        float clamped = float.IsFinite(damage) ? Math.Clamp(damage, -limit, limit) : 0f;
        float length = direction.Length();
        var unit = length > 0.00001f && float.IsFinite(length) ? direction / length : Vector3.Zero;
        return unit * clamped * PushScale;
    }

    private Rigidbody? ResolveBody(string? name)
    {
        if (!complex_)
        {
            return rb;
        }
        var controller = GetComponent<RagdollController>();
        Transform? node = string.IsNullOrEmpty(name) ? null : FindByName(Transform, name!);
        if (controller != null && node != null)
        {
            if (controller!.TryResolveImpactBody(node, out var resolved) && resolved != null)
            {
                return resolved;
            }
            if (RagdollController.GetNearestRBUpwards(node, includeSelf: true) is { } above)
            {
                return above;
            }
        }
        if (GetComponent<Rigidbody>() is { } own)
        {
            return own;
        }
        return controller?.getClosestRb(null);
    }

    private static Transform? FindByName(Transform t, string name)
    {
        if (t.Name == name)
        {
            return t;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindByName(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
