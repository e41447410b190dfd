using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A loose body that hits push: each hit gives <see cref="rb"/> (with <see cref="complex"/>, the body nearest the
/// hit part of a ragdoll) an impulse of 0.66 per point of damage along the damage direction. The same component
/// carries a dying unit's death push into its fresh ragdoll (<see cref="take_damage_die"/>). With simulated
/// ballistics the bullets push bodies themselves, so nothing here pushes. Main thread only.
/// </summary>
public sealed class DamagePushPhysics : TakeDamage
{
    /// <summary>Impulse (N·s) per point of damage.</summary>
    public const float DamageImpulseMultiplier = 0.66f;

    /// <summary>Largest velocity change (m/s) a death push may give a body.</summary>
    public const float MaxDeathImpulseVelocityChange = 30f;

    /// <summary>The component sits on a body of several rigid bodies (a ragdoll): each push goes to the body nearest the hit part. Default false.</summary>
    public bool complex;

    /// <summary>The pushed body.</summary>
    public Rigidbody? rb;

    /// <summary>Register this object's own transform with the routing registry when it has a parent. Default false.</summary>
    public bool routeGroupedSceneryHits;

    /// <summary>Run-time: the own-transform registration is in force.</summary>
    public bool registeredSceneryHits;

    /// <summary>Run-time: <see cref="PrepareLooseProp"/> has done its one check.</summary>
    public bool checkedPropSkin;

    /// <summary>Run-time: the colliders the routing registry bound to this prop as a loose prop.</summary>
    public List<Transform>? groupedColliders;

    // The death push's search for the named body, reused.
    private static readonly List<Transform> searchScratch = new(64);

    protected override void OnEnable()
    {
        if (!complex)
        {
            groupedColliders = SceneryDamageRouting.RegisterPhysicalProp(Transform, false, rb);
        }
        if (routeGroupedSceneryHits && Transform.Parent is not null)
        {
            SceneryDamageRouting.Register(Transform, Transform);
            registeredSceneryHits = true;
        }
    }

    protected override void OnDisable()
    {
        SceneryDamageRouting.UnregisterPhysicalProp(Transform, groupedColliders);
        groupedColliders = null;
        if (registeredSceneryHits)
        {
            SceneryDamageRouting.Unregister(Transform, Transform);
            registeredSceneryHits = false;
        }
    }

    /// <summary>
    /// The receiver entry: damage (slot 0), point (1), direction (2) and hit part (4). With simulated ballistics
    /// it only readies a loose prop's skin. A dead ragdoll's hits are ignored (its death push has been given),
    /// unless the body is a frozen corpse's, which queues them; a plain prop without a body ignores hits.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!DamagePropPayload.TryRead(arr, out float damage, out var point, out var direction, out var part))
        {
            return;
        }
        if (BallisticsToggle.ballisticsOn)
        {
            PrepareLooseProp(damage);
            return;
        }
        if (GetComponentInChildren<IDeathPushRagdoll>(includeInactive: true) is { IsDeadRagdoll: true } && !IsFrozenBody(rb))
        {
            return;
        }
        if (!complex && (rb is null || !rb))
        {
            return;
        }
        take_damage(damage, point, direction, part);
    }

    /// <summary>
    /// One hit of <paramref name="dmg"/> at <paramref name="position"/> (world) along
    /// <paramref name="damage_direction"/>: the body (see <see cref="getClosestRb"/> when complex) gets an impulse
    /// of 0.66 × damage along the normalised direction at the point; a frozen corpse's kinematic body queues it.
    /// </summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit)
    {
        PrepareLooseProp(dmg);
        if (BallisticsToggle.ballisticsOn)
        {
            return;
        }
        var body = complex ? getClosestRb(hit) : rb;
        if (body is null || !body)
        {
            return;
        }
        if (body.IsKinematic && body.SceneObject.GetComponent<IFrozenDeathImpulse>() is { } frozen)
        {
            frozen.QueueDeathImpulse(dmg, position, damage_direction);
            return;
        }
        body.AddForceAtPosition(Impulse(dmg, damage_direction), position, ForceMode.Impulse);
    }

    /// <summary>The impulse of a push of <paramref name="damage"/>: the normalised direction (zero when shorter than 1e-5) × damage × 0.66.</summary>
    public static Vector3 Impulse(float damage, Vector3 direction)
    {
        float length = direction.Length();
        if (!(length >= 1e-5f) || !float.IsFinite(length) || !float.IsFinite(damage))
        {
            return Vector3.Zero;
        }
        return direction / length * (damage * DamageImpulseMultiplier);
    }

    /// <summary>The damage of a death push on a body of <paramref name="mass"/> kg, limited so its impulse changes the body's speed by at most 30 m/s.</summary>
    public static float ClampDeathDamage(float damage, float mass)
    {
        float limit = mass * MaxDeathImpulseVelocityChange / DamageImpulseMultiplier;
        return float.IsFinite(damage) ? Math.Clamp(damage, -limit, limit) : 0f;
    }

    /// <summary>
    /// The death push into a fresh ragdoll, from four values: damage (float), hit point, direction and the name
    /// of the ragdoll body the hit part resolves to. The first transform of that name under the search root
    /// selects the body (its part's body, else the nearest body above it), else the ragdoll's first body. That body
    /// gets continuous collision for the coming step and a push whose damage is limited to a 30 m/s change.
    /// Nothing with simulated ballistics or without a ragdoll under this object.
    /// </summary>
    public void take_damage_die(object?[]? values)
    {
        if (BallisticsToggle.ballisticsOn || values is null
            || GetComponentInChildren<IDeathPushRagdoll>(includeInactive: true) is not { } ragdoll)
        {
            return;
        }
        float damage = values.Length > 0 && values[0] is float f ? f : 0f;
        var point = values.Length > 1 && values[1] is Vector3 p ? p : Vector3.Zero;
        var direction = values.Length > 2 && values[2] is Vector3 d ? d : Vector3.Zero;
        string? name = values.Length > 3 ? values[3] as string : null;
        Rigidbody? body = null;
        if (name is not null && FindNamed(ragdoll.DeathSearchRoot, name) is { } named)
        {
            body = ragdoll.TryResolveImpactBody(named, out var resolved) && resolved is not null && resolved
                ? resolved
                : getClosestRb(named);
        }
        if (body is null || !body)
        {
            body = ragdoll.FirstBody;
        }
        if (body is null || !body)
        {
            return;
        }
        ragdoll.PromoteForInitialImpulse(body);
        take_damage(ClampDeathDamage(damage, body.Mass), point, direction, body.Transform);
    }

    /// <summary>
    /// A loose prop's one skin check: the first hit above 0 outside a pause on a plain body (not complex, with a
    /// body) whose own mesh is a catalogue prop or item ("SM_Prop_…", "SM_Item_…", any case) and which is not
    /// carried by a unit or a weapon swaps its open meshes for solid ones.
    /// </summary>
    public void PrepareLooseProp(float damage)
    {
        if (checkedPropSkin || complex || rb is null || !rb || !(damage > 0f) || !(Time.TimeScale > 0f))
        {
            return;
        }
        checkedPropSkin = true;
        if (GetComponent<MeshRenderer>()?.Mesh is not { } mesh || !IsLoosePropMesh(mesh.Name) || CarriedByUnitOrWeapon(Transform))
        {
            return;
        }
        SceneryReleasedSkin.Apply(Transform);
    }

    /// <summary>The first rigid body on <paramref name="t"/> or its ancestors; <see cref="rb"/> when there is none.</summary>
    public Rigidbody? getClosestRb(Transform? t)
    {
        for (var n = t; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<Rigidbody>() is { } found && found)
            {
                return found;
            }
        }
        return rb;
    }

    /// <summary>Authoring: <see cref="rb"/> becomes the rigid body on this object.</summary>
    public void grabRB() => rb = GetComponent<Rigidbody>();

    internal static bool IsLoosePropMesh(string? name) =>
        name is not null && (name.StartsWith("SM_Prop_", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("SM_Item_", StringComparison.OrdinalIgnoreCase));

    // A unit's health and a weapon keep their own skins; an older car's damage model does not count here.
    private static bool CarriedByUnitOrWeapon(Transform t)
    {
        for (var n = t; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<ILoosePropBlocker>() is { } blocker && blocker is not Sorvik.Scenery.Vehicles.CarDamagePhysics)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsFrozenBody(Rigidbody? body) =>
        body is not null && body && body.IsKinematic && body.SceneObject.GetComponent<IFrozenDeathImpulse>() is not null;

    // The first transform named so under the root, inactive ones included, the root itself first.
    private static Transform? FindNamed(Transform root, string name)
    {
        var all = searchScratch;
        all.Clear();
        root.SceneObject.GetComponentsInChildren(all, includeInactive: true);
        Transform? found = null;
        for (int i = 0; i < all.Count; i++)
        {
            if (string.Equals(all[i].Name, name, StringComparison.Ordinal))
            {
                found = all[i];
                break;
            }
        }
        all.Clear();
        return found;
    }
}
