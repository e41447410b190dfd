using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A fixed prop that comes loose as a free rigid body once its health is spent: a frame on a wall is thrown off
/// it, an appliance (<see cref="applianceMass"/> above 0) gets its mass and a clamped shove, anything else is
/// pushed by the breaking hit. From then on a <see cref="DamagePushPhysics"/> on the prop pushes it. Hits while
/// paused do not count. Main thread only.
/// </summary>
public sealed class DamageAddPhysics : TakeDamage
{
    /// <summary>Name of the back panel made under a released frame.</summary>
    public const string BackingName = "Frame backing";

    /// <summary>Remaining health; the hit that brings it to 0 or below releases the prop. Default 0 (ignores hits).</summary>
    public float health;

    /// <summary>The body released; found on the prop or added when it breaks.</summary>
    public Rigidbody? nullable_rb;

    /// <summary>On release, raise the body's sleep threshold to at least the physics default. Default true.</summary>
    public bool sleep = true;

    /// <summary>Register the prop's own transform with the routing registry. Default false.</summary>
    public bool routeGroupedSceneryHits;

    /// <summary>The prop hangs on a wall and is thrown off it when released. Default false.</summary>
    public bool wallMounted;

    /// <summary>Back panel shown behind a released frame; none repairs the prop's open meshes instead.</summary>
    public Mesh? backingMesh;

    /// <summary>Above 0 marks an appliance: its colliders are routed one by one and the released body gets this mass (kg). Default 0.</summary>
    public float applianceMass;

    /// <summary>Run-time: an appliance's colliders, collected when enabled.</summary>
    public Collider[]? applianceShapes;

    /// <summary>Run-time: the colliders the routing registry bound to the prop as a loose prop.</summary>
    public List<Transform>? groupedColliders;

    /// <summary>Run-time: the prop has come loose.</summary>
    public bool Released { get; private set; }

    protected override void OnEnable()
    {
        if (!(applianceMass > 0f))
        {
            groupedColliders = SceneryDamageRouting.RegisterPhysicalProp(Transform, false, null);
        }
        if (routeGroupedSceneryHits)
        {
            SceneryDamageRouting.Register(Transform, Transform);
        }
        if (applianceMass > 0f)
        {
            applianceShapes = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
            for (int i = 0; i < applianceShapes.Length; i++)
            {
                var shape = applianceShapes[i];
                if (shape.GetComponentInParent<SceneryStockFixture>(includeInactive: true) is null)
                {
                    SceneryDamageRouting.Register(shape.Transform, Transform);
                }
            }
        }
    }

    protected override void OnDisable()
    {
        SceneryDamageRouting.UnregisterPhysicalProp(Transform, groupedColliders);
        groupedColliders = null;
        SceneryDamageRouting.Unregister(Transform, Transform);
        if (applianceShapes is not null)
        {
            for (int i = 0; i < applianceShapes.Length; i++)
            {
                if (applianceShapes[i])
                {
                    SceneryDamageRouting.Unregister(applianceShapes[i].Transform, Transform);
                }
            }
        }
    }

    /// <summary>The receiver entry: damage (slot 0), point (1), direction (2) and hit part (4).</summary>
    public override void take_damage(object?[] arr)
    {
        if (DamagePropPayload.TryRead(arr, out float damage, out var point, out var direction, out var part))
        {
            take_damage(damage, point, direction, part);
        }
    }

    /// <summary>
    /// One hit of <paramref name="dmg"/> at <paramref name="position"/> (world) along <paramref name="damage_direction"/>;
    /// a negative or NaN hit is ignored.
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
            Release(dmg, position, damage_direction, hit);
        }
    }

    /// <summary>
    /// The velocity change (m/s) an appliance of <paramref name="mass"/> kg gets from a hit of
    /// <paramref name="damage"/>: the normalised direction × clamp(damage × 0.65 / mass, 0.16, 1.15); zero when the
    /// direction is shorter than 1e-5.
    /// </summary>
    public static Vector3 ApplianceShove(float damage, Vector3 direction, float mass)
    {
        float length = direction.Length();
        if (!(length >= 1e-5f) || !float.IsFinite(length) || !(mass > 0f))
        {
            return Vector3.Zero;
        }
        return direction / length * Math.Clamp(damage * 0.65f / mass, 0.16f, 1.15f);
    }

    /// <summary>
    /// The velocity change (m/s) that throws a wall-mounted prop facing <paramref name="forward"/> off its wall:
    /// outward (the forward axis, turned against the damage direction) plus 0.3 × the direction's share along the
    /// wall, that share at most 1 long.
    /// </summary>
    public static Vector3 WallThrow(Vector3 forward, Vector3 direction)
    {
        var outward = Vector3.Dot(forward, direction) > 0f ? -forward : forward;
        var side = direction;
        float outLength = outward.Length();
        if (outLength > float.Epsilon)
        {
            var unit = outward / outLength;
            side -= Vector3.Dot(direction, unit) * unit;
        }
        float sideLength = side.Length();
        if (sideLength > 1f)
        {
            side /= sideLength;
        }
        return outward + 0.3f * side;
    }

    private void Release(float dmg, Vector3 position, Vector3 direction, Transform? hit)
    {
        Released = true;
        bool appliance = applianceMass > 0f;
        if (appliance)
        {
            var meshes = SceneObject.GetComponentsInChildren<MeshCollider>(includeInactive: true);
            for (int i = 0; i < meshes.Count; i++)
            {
                meshes[i].Convex = true;
            }
        }
        var body = nullable_rb is not null && nullable_rb ? nullable_rb : GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        nullable_rb = body;
        body.IsKinematic = false;
        if (backingMesh is not null)
        {
            var backing = new SceneObject(BackingName) { Layer = SceneObject.Layer };
            backing.Transform.SetParent(Transform, worldPositionStays: false);
            var panel = backing.AddComponent<MeshRenderer>();
            panel.Mesh = backingMesh;
            panel.SharedMaterial = GetComponent<MeshRenderer>()?.SharedMaterial;
        }
        else if (!appliance)
        {
            SceneryReleasedSkin.Apply(Transform);
        }
        if (appliance)
        {
            body.Mass = applianceMass;
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
            body.AddForceAtPosition(ApplianceShove(dmg, direction, applianceMass), position, ForceMode.VelocityChange);
        }
        var push = GetComponent<DamagePushPhysics>() ?? SceneObject.AddComponent<DamagePushPhysics>();
        push.rb = body;
        if (wallMounted)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
            body.AddForceAtPosition(WallThrow(Transform.Forward, direction), body.WorldCenterOfMass + 0.12f * Vector3.UnitY,
                ForceMode.VelocityChange);
        }
        else if (!appliance)
        {
            push.take_damage(dmg, position, direction, hit);
        }
        if (sleep)
        {
            body.SleepThreshold = MathF.Max(body.SleepThreshold, Physics.SleepThreshold);
        }
        SceneryBroken.propsLoosened++;
    }
}
