using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// The load a vehicle carries: one intact mesh with one collider until the first hit, then one assembly part per
/// item of its <see cref="pattern"/>, routed back here while it stays on. Hits wear single items: fuel cans burst,
/// straps give way and free what they hold, loose items fall off; the vehicle's detonation flings the whole load
/// (<see cref="ReleaseLoad"/>). Revealing is one-way. Main thread only, inside the damage dispatch or the
/// vehicle's detonation.
/// </summary>
public sealed class VehicleCargo : TakeDamage, IAssemblyCargo
{
    /// <summary>Durability of an item, and of a strap.</summary>
    public const float ItemDurability = 38f, StrapDurability = 22f;

    /// <summary>A held item takes nothing below this while its strap is on; a blast's limit is lower.</summary>
    public const float StrappedHitLimit = 85f, StrappedBlastLimit = 45f;

    /// <summary>How much less fuel wear a can at the blast's edge gets than one at its origin.</summary>
    public const float ChainFalloff = 0.45f;

    /// <summary>Biases of a released item's flight: along the launch, and up.</summary>
    public const float LaunchBias = 0.45f, UpBias = 0.3f;

    /// <summary>The building scene, where only loads with fuel answer damage.</summary>
    public const string BuildingSceneName = "FlatGrass";

    /// <summary>The load's items.</summary>
    public VehicleCargoPattern? pattern;

    /// <summary>The intact load's mesh.</summary>
    public MeshRenderer? intact;

    /// <summary>The intact load's collider.</summary>
    public Collider? hitHull;

    /// <summary>Keep walkable footing where the intact load stood.</summary>
    public bool preserveFooting;

    /// <summary>None until revealed; then one entry per item, none once the item has left.</summary>
    public SceneryAssemblyPart?[]? mounted;

    /// <summary>Durability left per item; made with <see cref="mounted"/>.</summary>
    public float[] durability = Array.Empty<float>();

    /// <summary>
    /// Whether the load answers damage in its scene: everywhere but the building scene, where only a load holding
    /// a fuel container does.
    /// </summary>
    public bool AvailableHere
    {
        get
        {
            if (SceneObject.Scene.Name != BuildingSceneName)
            {
                return true;
            }
            var items = pattern?.items;
            if (items is null)
            {
                return false;
            }
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i].fuelBlastScale > 0f)
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void OnEnable()
    {
        if (pattern is { items.Length: > 0 } p && CollisionCookAhead.First(p))
        {
            for (int i = 0; i < p.items.Length; i++)
            {
                CollisionCookAhead.RequestBoth(p.items[i].part.shape.mesh);
            }
        }
        if (pattern is not null && intact is not null && intact && hitHull is not null && hitHull && AvailableHere)
        {
            SceneryDamageRouting.Register(hitHull.Transform, Transform);
        }
    }

    protected override void OnDisable()
    {
        if (hitHull is not null && hitHull)
        {
            SceneryDamageRouting.Unregister(hitHull.Transform, Transform);
        }
    }

    // The guard of every entry: running, active, whole and available.
    private bool Ready =>
        Time.TimeScale > 0f && IsActiveAndEnabled && pattern is not null && intact is not null && intact && hitHull is not null && hitHull
        && AvailableHere;

    /// <summary>
    /// Replaces the intact load by one assembly part per item under the intact mesh, each named after its label,
    /// bound to this cargo with its slot and fuel scale; then hides the intact mesh and switches its collider off.
    /// </summary>
    public void Reveal()
    {
        if (mounted is not null || pattern is null || intact is null || !intact || hitHull is null || !hitHull)
        {
            return;
        }
        if (preserveFooting)
        {
            GlassWalkableSupport.Retain([hitHull]);
        }
        var items = pattern.items;
        var parts = new SceneryAssemblyPart?[items.Length];
        var wear = new float[items.Length];
        mounted = parts;
        durability = wear;
        var source = intact.Transform;
        var materials = intact.SharedMaterials;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var part = SceneryAssemblyPart.Create(source, item.part, materials, item.material, 0, null, null);
            part.SceneObject.Name = item.label;
            part.BindCargo(this);
            part.cargoSlot = i;
            part.fuelBlastScale = item.fuelBlastScale;
            part.ignoreRetainedFooting = preserveFooting;
            parts[i] = part;
            wear[i] = item.IsStrap ? StrapDurability : ItemDurability;
        }
        intact.Enabled = false;
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(hitHull);
        hitHull.Enabled = false;
        Physics.SyncTransforms();
    }

    /// <summary>
    /// A hit on the intact load or on an item: reveals the load at the first, finds the struck item (the hit part
    /// when it is one of ours, else the item nearest along the hit), sets off the other fuel cans a blast reaches,
    /// then wears the struck item.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!Ready || !SceneryHit.TryReadUnchecked(arr, out var hit) || !(hit.Amount > 0f) || !float.IsFinite(hit.Amount))
        {
            return;
        }
        if (mounted is null)
        {
            Reveal();
        }
        var parts = mounted!;
        int slot = StruckSlot(hit.Part, hit.Point, hit.Direction);
        var source = arr.Length > 3 ? arr[3] as Transform : null;
        if (hit.IsExplosion && BlastDispatch.TryGet(out var origin, out float radius))
        {
            IgniteReached(slot, hit.Amount, origin, radius, source);
        }
        if (slot >= 0)
        {
            HitItem(slot, hit.Amount, hit.Point, hit.Direction, hit.IsExplosion, source);
        }
    }

    // The slot of the struck part when it is one of this load's, else the mounted item nearest along the hit
    // (the first of equals); -1 when none is mounted.
    private int StruckSlot(Transform? part, Vector3 point, Vector3 direction)
    {
        var parts = mounted!;
        if (part is not null && part && part.SceneObject.GetComponent<SceneryAssemblyPart>() is { } struck
            && ReferenceEquals(struck.cargoOwner, this) && struck.cargoSlot >= 0 && struck.cargoSlot < parts.Length)
        {
            return struck.cargoSlot;
        }
        float range = MathF.Max(intact is not null && intact ? intact.Bounds.Size.Length() : 0f, 1f);
        float length = direction.Length();
        var along = length > 0f ? direction / length : Vector3.Zero;
        int best = -1;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p is null || !p)
            {
                continue;
            }
            float d = p.DistanceFromHit(point, along, range, true);
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        return best;
    }

    // Chain ignition: every other mounted fuel can whose box the blast reaches takes fuel wear that falls off
    // towards the blast's edge.
    private void IgniteReached(int struck, float amount, Vector3 origin, float radius, Transform? source)
    {
        var parts = mounted!;
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (i == struck || p is null || !p || !(p.fuelBlastScale > 0f) || p.shape is null || !p.shape)
            {
                continue;
            }
            var box = p.shape.Bounds;
            var closest = box.ClosestPoint(origin);
            float distance = Vector3.Distance(closest, origin);
            if (!(distance <= radius))
            {
                continue;
            }
            float share = 1f - ChainFalloff * Math.Clamp(radius > 0f ? distance / radius : 1f, 0f, 1f);
            var towards = box.Center - origin;
            float l = towards.Length();
            if (p.IgniteFuel(amount * share, closest, l > 1e-5f ? towards / l : Vector3.Zero, source))
            {
                parts[i] = null;
            }
        }
    }

    /// <summary>
    /// Damage to the item in <paramref name="slot"/>: a fuel can wears its fuel first and bursts; a held item
    /// shrugs off hits below the strap limit while its strap is on; otherwise its durability wears, and once used
    /// up a loose item falls off, and a strap gives way with everything it holds (a held item that breaks loose
    /// takes its strap and the strap's other items along).
    /// </summary>
    public void HitItem(int slot, float amount, Vector3 point, Vector3 direction, bool blast, Transform? source)
    {
        if (Time.TimeScale <= 0f || !IsActiveAndEnabled || mounted is not { } parts || (uint)slot >= (uint)parts.Length
            || parts[slot] is not { } part || !part || pattern is null)
        {
            return;
        }
        if (part.IgniteFuel(amount, point, direction, source))
        {
            parts[slot] = null;
            return;
        }
        var items = pattern.items;
        int tie = items[slot].tie;
        if (tie > 0 && amount < (blast ? StrappedBlastLimit : StrappedHitLimit) && StrapOn(tie))
        {
            return;
        }
        durability[slot] -= amount;
        if (durability[slot] > 0f)
        {
            return;
        }
        if (tie == 0)
        {
            Release(slot, point, direction, amount);
            return;
        }
        int strap = Math.Abs(tie);
        for (int i = 0; i < items.Length; i++)
        {
            if (Math.Abs(items[i].tie) == strap)
            {
                Release(i, point, direction, amount);
            }
        }
    }

    // Whether strap number `strap` is still on the load.
    private bool StrapOn(int strap)
    {
        var parts = mounted!;
        var items = pattern!.items;
        for (int i = 0; i < parts.Length; i++)
        {
            if (items[i].tie == -strap && parts[i] is { } p && p)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Lets the item in <paramref name="slot"/> go: a strap bursts with a fabric puff and goes; any other item
    /// comes loose as a body pushed along <paramref name="direction"/>, and stays mounted when it cannot.
    /// </summary>
    public void Release(int slot, Vector3 point, Vector3 direction, float amount)
    {
        if (mounted is not { } parts || (uint)slot >= (uint)parts.Length || parts[slot] is not { } part || !part || pattern is null)
        {
            return;
        }
        if (pattern.items[slot].IsStrap)
        {
            SceneryDebris.Impact(MaterialBase.MaterialName.Fabric, point, direction, sound: false);
            part.SceneObject.SetActive(false);
            Destroy(part.SceneObject);
        }
        else
        {
            part.Release(point, direction, amount);
            if (!part.separated)
            {
                return;
            }
        }
        if (part.IsActiveAndEnabled)
        {
            part.BindCargo(null);
        }
        else
        {
            part.cargoOwner = null;
        }
        parts[slot] = null;
        SceneryBroken.cargoReleased++;
    }

    /// <summary>
    /// Flings the whole load off from <paramref name="point"/>: each mounted item goes outward from it, along
    /// <paramref name="direction"/> and up.
    /// </summary>
    public void ReleaseLoad(Vector3 point, Vector3 direction, float amount)
    {
        if (!Ready)
        {
            return;
        }
        if (mounted is null)
        {
            Reveal();
        }
        var parts = mounted!;
        var launch = Unit(direction);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] is not { } part || !part)
            {
                continue;
            }
            var d = Unit(Unit(part.Transform.Position - point) + LaunchBias * launch + UpBias * Vector3.UnitY);
            Release(i, point, d, amount);
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
