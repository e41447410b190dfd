using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;
using Sorvik.Scenery.Props;

namespace Sorvik.Weapons;

/// <summary>
/// The fuse and the puncture of a flamethrower's worn fuel tank, on the worn object. A hit that is not melee,
/// strikes the tank and does at least <see cref="minimumDamage"/> punctures it (a burning gas jet) and lights the
/// fuse once; when the fuse has burnt down the tank blows up in its wearer's name. The pack leaves a dying wearer
/// keeping its pose on the spine and goes onto the corpse's back, where it can still be shot.
/// The component is disabled while the fuse is unlit and enabled while it burns.
/// </summary>
public sealed class FlamethrowerFuelPack : Component
{
    /// <summary>Gas content of the tank's puncture, litres.</summary>
    public const float FuelLitres = 1.5f;

    /// <summary>The unit (or corpse) that carries the tank: the owner of its blast.</summary>
    public Transform? wearer;

    /// <summary>The receiver placed on the wearer that hands its hits on to this pack.</summary>
    public FlamethrowerTankRelay? relay;

    /// <summary>The puncture, its jets and hisses; none without a jet effect.</summary>
    public DamagePropane? propane;

    /// <summary>The tank's centre in its own space: where the blast goes off.</summary>
    public Vector3 center;

    /// <summary>The pose on the wearer's bone, kept when the pack leaves the wearer (local to that bone).</summary>
    public Vector3 mountPosition;

    public Quaternion mountRotation = Quaternion.Identity;

    public Vector3 mountScale = Vector3.One;

    /// <summary>The name of the bone the pack hung on when it left its wearer.</summary>
    public string? spineName;

    /// <summary>Seconds from the first puncture to the blast.</summary>
    public float fuseDuration;

    /// <summary>Seconds of fuse left while it burns.</summary>
    public float remainingFuse;

    /// <summary>Scale of the blast.</summary>
    public float blastScale = 1f;

    /// <summary>Damage below which a hit does nothing.</summary>
    public float minimumDamage;

    /// <summary>
    /// Sets the tank up on <paramref name="owner"/>: its centre, fuse, blast scale and damage threshold, a gas
    /// puncture of <see cref="FuelLitres"/> litres when there is a jet effect, and a receiver on the owner. The
    /// fuse starts unlit.
    /// </summary>
    public void Equip(Transform? owner, ObjectTemplate? fire, Vector3 meshCenter, float duration, float scale, float threshold)
    {
        center = meshCenter;
        fuseDuration = duration;
        blastScale = scale;
        minimumDamage = threshold;
        if (fire is not null)
        {
            propane = SceneObject.AddComponent<DamagePropane>();
            propane.fireFX = fire;
            propane.volume_liter = FuelLitres;
        }
        BindReceiver(owner);
        // The corpse's receiver is made now, so a death adds it without making one.
        spareRelay ??= MakeAhead<FlamethrowerTankRelay>();
        Enabled = false;
    }

    private FlamethrowerTankRelay? spareRelay;

    /// <summary>Makes <paramref name="owner"/> the wearer, with a receiver of its own that hands its hits on to this pack.</summary>
    public void BindReceiver(Transform? owner)
    {
        RemoveRelay();
        wearer = owner;
        if (owner is null || !owner)
        {
            return;
        }
        relay = spareRelay is not null ? owner.SceneObject.AddComponent(spareRelay) : owner.SceneObject.AddComponent<FlamethrowerTankRelay>();
        spareRelay = null;
        relay.pack = this;
    }

    /// <summary>
    /// A hit on the tank: lights the fuse the first time and punctures the tank every time. Nothing while
    /// paused, while the pack is inactive, for melee, below <see cref="minimumDamage"/>, or for a hit on anything
    /// but the tank or what lies under it.
    /// </summary>
    /// <returns>Whether the hit counted.</returns>
    public bool Hit(Transform? hit, bool melee, float damage, Vector3 point, Vector3 direction, Vector3 normal)
    {
        if (!(Time.TimeScale > 0f) || !this || !SceneObject.ActiveInHierarchy || melee || !(damage >= minimumDamage)
            || hit is null || !hit || !hit.IsChildOf(Transform))
        {
            return false;
        }
        if (!Enabled)
        {
            remainingFuse = fuseDuration;
            Enabled = true;
        }
        if (propane is not null && propane)
        {
            propane.take_damage(damage, point, direction, hit, melee, normal);
        }
        return true;
    }

    protected override void Update()
    {
        if (!(Time.TimeScale > 0f))
        {
            return;
        }
        remainingFuse -= Time.DeltaTime;
        if (remainingFuse > 0f)
        {
            return;
        }
        Enabled = false;
        var at = Transform.TransformPoint(center);
        var owner = wearer is not null && wearer ? wearer : null;
        FlamethrowerBackTank.RemoveWornObject(SceneObject);
        ExplosionSpawner.Spawn(at, Vector3.UnitY, Quaternion.Identity, blastScale, owner);
    }

    /// <summary>
    /// Leaves the wearer at its death: remembers the bone it hangs on and its pose there, drops its receiver,
    /// stands free in the world keeping its pose, and leaves the wearer's level-of-detail hierarchy.
    /// </summary>
    public void LeaveWearer()
    {
        var t = Transform;
        spineName = t.Parent is { } bone ? bone.Name : null;
        mountPosition = t.LocalPosition;
        mountRotation = t.LocalRotation;
        mountScale = t.LocalScale;
        RemoveRelay();
        wearer = null;
        t.SetParent(null, worldPositionStays: true);
        AutomaticLOD.ReleaseHierarchyToWorld(t);
    }

    /// <summary>
    /// Goes onto the corpse's back: onto the ragdoll bone named as the one it left (else the last whose name starts
    /// with "Spine_03") at its remembered pose, else under <paramref name="visualRoot"/> (or the corpse) keeping
    /// its world pose; takes the corpse's layer and level of detail, and a receiver on the corpse.
    /// </summary>
    public void AttachToCorpse(RagdollController? corpse, Transform? visualRoot)
    {
        if (corpse is null || !corpse)
        {
            return;
        }
        var t = Transform;
        var bone = CorpseBone(corpse);
        if (bone is not null)
        {
            t.SetParent(bone, worldPositionStays: false);
            t.LocalPosition = mountPosition;
            t.LocalRotation = mountRotation;
            t.LocalScale = mountScale;
        }
        else
        {
            t.SetParent(visualRoot is not null && visualRoot ? visualRoot : corpse.Transform, worldPositionStays: true);
        }
        SceneObject.SetLayerRecursive(corpse.SceneObject.Layer);
        var lod = visualRoot is not null && visualRoot ? visualRoot.SceneObject.GetComponentInChildren<AutomaticLOD>(includeInactive: true) : null;
        if (lod is not null)
        {
            AutomaticLOD.BindHierarchyToOwner(t, lod);
        }
        else
        {
            AutomaticLOD.ReleaseHierarchyToWorld(t);
        }
        BindReceiver(corpse.Transform);
    }

    // The ragdoll bone of the remembered name, else the last whose name starts with "Spine_03".
    private Transform? CorpseBone(RagdollController corpse)
    {
        var bones = corpse.ro is { } options && options && options.selfBones is { } self && self ? self.bones : null;
        if (bones is null)
        {
            return null;
        }
        Transform? spine = null;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null || !b)
            {
                continue;
            }
            if (spineName is not null && b.Name == spineName)
            {
                return b;
            }
            if (b.Name.StartsWith(FlamethrowerBackTank.SpineBonePrefix, StringComparison.Ordinal))
            {
                spine = b;
            }
        }
        return spine;
    }

    private void RemoveRelay()
    {
        if (relay is not null && relay)
        {
            Destroy(relay);
        }
        relay = null;
    }

    protected override void OnDestroy() => RemoveRelay();
}
