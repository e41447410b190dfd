using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery.Vehicles;

// The detonation, the drawn flight of the chassis, its landing and the wreck's fires and smoke.
public sealed partial class VehicleCombustion
{
    /// <summary>A small seeded random source for the wreck's fire placement (xorshift), so the fires of a seed repeat.</summary>
    public struct SpillRandom
    {
        private uint state;

        public SpillRandom(int seed) => state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

        /// <summary>Uniform in [0, 1).</summary>
        public float Fraction()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / 16777216f);
        }

        /// <summary>Uniform integer in [<paramref name="min"/>, <paramref name="max"/>).</summary>
        public int Range(int min, int max) => max <= min ? min : min + Math.Min((int)(Fraction() * (max - min)), max - min - 1);
    }

    private static readonly Collider[] kickCandidates = new Collider[64];
    private static readonly RaycastHit[] supportHits = new RaycastHit[16];
    private static readonly RaycastHit[] spillHits = new RaycastHit[32];
    private static readonly HashSet<Rigidbody> kicked = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> spillCandidates = new(8);
    private readonly List<float> spillAreas = new(8);

    /// <summary>
    /// The fuse is spent: the vehicle becomes a wreck. It is thrown away from the fire, veering right; loose loads
    /// and cargo are flung off, the main flame gives way to fires spread over the wreck, a wheel flies off, glass
    /// shatters, the drawn panels are kept from culling during the flight, the older car's doors swing open and the
    /// vehicle blast goes off.
    /// </summary>
    public void Detonate()
    {
        if (panels is null)
        {
            // Set off without a fire first: the hull is measured from where the vehicle stands.
            PrepareFinish(Transform.Position);
        }
        IsBurning = false;
        IsWrecked = true;
        wreckAge = 0f;
        SceneryBroken.vehiclesWrecked++;
        if (engineSmoke is not null)
        {
            for (int i = 0; i < engineSmoke.Count; i++)
            {
                FinishPlume(ref engineSmoke[i].plume);
            }
            engineSmoke.Clear();
        }
        if (fuelCell is not null && fuelCell)
        {
            fuelCell.SceneObject.SetActive(false);
        }
        BurnRadius = MathF.Max(BurnRadius, 0.62f * blastRadius);
        var me = Transform;
        var origin = BurnOrigin;
        var d = me.TransformPoint(localPivot) - origin;
        d.Y = 0f;
        d = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        d += 0.52f * me.Right;
        launchDirection = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
        var axis = Vector3.Cross(Vector3.UnitY, launchDirection);
        tiltAxis = axis.LengthSquared() > 1e-10f ? Vector3.Normalize(axis) : Vector3.UnitX;
        rollAngle = Math.Clamp(34f - hull.Size.Length(), 18f, 28f);
        KickSupportedLoad();
        var cargo = SceneObject.GetComponentsInChildren<VehicleCargo>();
        for (int i = 0; i < cargo.Count; i++)
        {
            if (cargo[i].IsActiveAndEnabled)
            {
                cargo[i].ReleaseLoad(origin, launchDirection + Vector3.UnitY, ignitionDamage);
            }
        }
        FinishPlume(ref flame);
        LightWreckSurfaces();
        SetFinish(1f);
        ThrowNearestWheel(origin);
        PreparePanelsForFlight();
        if (legacyCar is { carHinges: { } hinges })
        {
            for (int i = 0; i < hinges.Length; i++)
            {
                var h = hinges[i];
                h.damageAccumulated = MathF.Max(h.damageAccumulated, h.damageThreshold);
                h.angularVelocity = MathF.Abs(h.maxSwingAngle) > MathF.Abs(h.minSwingAngle) ? 180f : -180f;
            }
        }
        var spawner = SceneryExplosions.Spawner;
        if (spawner is { CanSpawn: true })
        {
            spawner.SpawnVehicleBlast(origin + new Vector3(0f, 0.12f, 0f), this, instigator is not null && instigator ? instigator : null, ignitionAction);
        }
        // Set off from outside the routine (no fire first), the flight and smoulder still need it.
        WakeEffects();
    }

    // The finished wheel nearest the fire's seat flies off.
    private void ThrowNearestWheel(Vector3 origin)
    {
        if (panels is null)
        {
            return;
        }
        MeshRenderer? nearest = null;
        float best = float.PositiveInfinity;
        var me = Transform;
        for (int i = 0; i < panels.Length; i++)
        {
            var r = panels[i];
            if (r is null || !r || !r.Enabled || !r.SceneObject.ActiveInHierarchy || !r.Transform.IsChildOf(me)
                || !IsWheel(r.SceneObject.Name) || !original.ContainsKey(r))
            {
                continue;
            }
            float dist = Vector3.DistanceSquared(r.Bounds.Center, origin);
            if (dist < best)
            {
                best = dist;
                nearest = r;
            }
        }
        if (nearest is not null)
        {
            ThrowWheel(nearest);
        }
    }

    // Glass shatters; finished panels widen their culling boxes to cover the drawn flight; plain transparent
    // parts (windows, lamps) go dark.
    private void PreparePanelsForFlight()
    {
        var me = Transform;
        var pivot = me.TransformPoint(localPivot);
        var position = me.Position;
        for (int i = 0; i < panels!.Length; i++)
        {
            var r = panels[i];
            if (r is null || !r || !r.SceneObject.ActiveInHierarchy || !r.Transform.IsChildOf(me))
            {
                continue;
            }
            if (BreakableGlass.IsGlass(r.Transform))
            {
                BreakableGlass.DetonatePane(r, position);
                continue;
            }
            if (!r.Enabled)
            {
                continue;
            }
            if (original.ContainsKey(r))
            {
                var box = r.localBounds;
                if (!flightBounds.ContainsKey(r))
                {
                    flightBounds[r] = box;
                }
                var world = r.Bounds;
                float margin = jumpHeight + 0.7f + 0.55f * (Vector3.Distance(world.Center, pivot) + world.Extents.Length());
                var m = r.Transform.WorldToLocalMatrix;
                var grow = new Vector3(
                    margin * new Vector3(m.M11, m.M21, m.M31).Length(),
                    margin * new Vector3(m.M12, m.M22, m.M32).Length(),
                    margin * new Vector3(m.M13, m.M23, m.M33).Length());
                box.Extents += grow;
                r.localBounds = box;
            }
            else if (!ReferenceEquals(r.SceneObject, SceneObject) && r.SharedMaterial is { RenderQueue: > 2999 })
            {
                r.SceneObject.SetActive(false);
            }
        }
    }

    // One step of the fresh wreck: age, flight, landing, culling boxes, heat and smoke.
    private void WreckStep(float dt)
    {
        bool pose = ShowingBlastPose;
        float before = wreckAge;
        wreckAge += dt;
        if (pose)
        {
            UpdateFlight(wreckAge);
        }
        if (before < FlightSeconds && wreckAge >= FlightSeconds)
        {
            Land();
        }
        if (wreckAge >= BlastPoseSeconds && flightBounds.Count > 0)
        {
            RestoreBounds();
        }
        SetFinish(Math.Clamp(1f - wreckAge / 5f, 0f, 1f));
        var smokeAt = FlightPoint(Transform.TransformPoint(wreckSmokeOrigin)) + new Vector3(0f, 0.12f, 0f);
        ScalePlume(smoke, smokeScale, MathF.Max(1.4f - 0.09f * wreckAge, 0.42f), smokeAt);
        if (before < WreckFireSeconds && wreckAge >= WreckFireSeconds && smoke is not null && smoke)
        {
            // The column thins and keeps looping where it stands.
            smoke.RateOverTime *= 0.4f;
        }
    }

    // The wreck comes down: dirt thrown up under both sides and a metal crash.
    private void Land()
    {
        var p = Transform.TransformPoint(localPivot);
        float y = hull.Center.Y - hull.Extents.Y + 0.04f;
        var side = Transform.Right * (0.6f * MathF.Min(hull.Extents.X, hull.Extents.Z));
        var at = new Vector3(p.X, y, p.Z);
        SceneryDebris.Impact(MaterialBase.MaterialName.Dirt, at + side, -Vector3.UnitY, false);
        SceneryDebris.Impact(MaterialBase.MaterialName.Dirt, at - side, -Vector3.UnitY, false);
        if (Sound.instance is not null)
        {
            Sound.PlayImpactSound("metalImpact", at, 0.85f);
        }
    }

    /// <summary>
    /// Poses the drawn chassis at <paramref name="age"/> seconds after the detonation: an arc along the launch
    /// direction with yaw and roll, then the landing's recoil; blood anchors follow their panels.
    /// </summary>
    public void UpdateFlight(float age)
    {
        float a = Math.Clamp(age / FlightSeconds, 0f, 1f);
        float arc = 4f * a * (1f - a);
        float b = Math.Clamp((age - FlightSeconds) / LandingSeconds, 0f, 1f);
        float bounce = 4f * b * (1f - b);
        flightOffset = launchDirection * (0.55f * arc - 0.1f * bounce) + Vector3.UnitY * (jumpHeight * arc + 0.16f * bounce);
        float s = MathF.Sin(MathF.PI * a) * (0.7f + 0.6f * a);
        const float deg = MathF.PI / 180f;
        // The roll about the tilt axis is applied first, the yaw about up last.
        flightRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (7f * s - 2f * bounce) * deg)
            * Quaternion.CreateFromAxisAngle(tiltAxis, (rollAngle * s - 6f * bounce) * deg);
        if (bloodAnchors is null)
        {
            return;
        }
        var me = Transform;
        bool pose = ShowingBlastPose;
        foreach (var (panel, anchor) in bloodAnchors)
        {
            if (!panel || !anchor || !panel.IsChildOf(me))
            {
                continue;
            }
            if (pose)
            {
                anchor.SetPositionAndRotation(FlightPoint(panel.Position), flightRotation * panel.Rotation);
            }
            else
            {
                anchor.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
        }
    }

    /// <summary>Where a world point of the chassis is drawn now: turned about the hull centre and moved by the flight.</summary>
    public Vector3 FlightPoint(Vector3 point)
    {
        var pivot = Transform.TransformPoint(localPivot);
        return pivot + Vector3.Transform(point - pivot, flightRotation) + flightOffset;
    }

    /// <summary>
    /// The wreck's fires: the smoke keeps going from the fire's seat, the small fires so far become scorch, and
    /// three to five fires of spilled fuel are lit on the wreck's upper faces, placed by <see cref="spillSeed"/>.
    /// </summary>
    public void LightWreckSurfaces()
    {
        wreckSmokeOrigin = localOrigin;
        if (smoke is not null && smoke)
        {
            smoke.Looping = true;
            smoke.PlayOnEnable = true;
            if (!smoke.IsEmitting)
            {
                smoke.Play(withChildren: true);
            }
        }
        if (surfaceFires is not null)
        {
            for (int i = 0; i < surfaceFires.Count; i++)
            {
                Stamp(surfaceFires[i].localPoint, surfaceFires[i].radius);
                FinishPlume(ref surfaceFires[i].flame);
            }
            surfaceFires.Clear();
        }
        var me = Transform;
        spillCandidates.Clear();
        spillAreas.Clear();
        float total = 0f, top = float.NegativeInfinity, bottom = float.PositiveInfinity;
        for (int i = 0; i < surfaces.Length; i++)
        {
            var c = surfaces[i];
            if (c is null || !c || !c.Enabled || c.IsTrigger || !c.SceneObject.ActiveInHierarchy || !c.Transform.IsChildOf(me)
                || IsSeparateCargo(c.Transform) || IsFuelCell(c.Transform) || c.SceneObject.GetComponent<VehicleFuelReservoir>() is not null
                || IsWheel(c.SceneObject.Name) || BreakableGlass.IsGlass(c.Transform))
            {
                continue;
            }
            var box = c.Bounds;
            total += 2f * box.Extents.X * 2f * box.Extents.Z;
            spillCandidates.Add(c);
            spillAreas.Add(total);
            top = MathF.Max(top, box.Max.Y);
            bottom = MathF.Min(bottom, box.Min.Y);
        }
        if (total <= 0f)
        {
            return;
        }
        var rng = new SpillRandom(spillSeed);
        int count = rng.Range(3, 6);
        float nearest = float.PositiveInfinity;
        var origin = BurnOrigin;
        for (int attempt = 0; attempt < 6 * count && (surfaceFires?.Count ?? 0) < count; attempt++)
        {
            float r = total * rng.Fraction();
            int pick = spillAreas.Count - 1;
            for (int k = 0; k < spillAreas.Count; k++)
            {
                if (spillAreas[k] >= r)
                {
                    pick = k;
                    break;
                }
            }
            var q = RandomFootprintPoint(spillCandidates[pick], ref rng);
            if (!CastOnCandidates(new Vector3(q.X, top + 0.5f, q.Z), top - bottom + 1f, out var hit))
            {
                continue;
            }
            float t = Math.Clamp(rng.Fraction(), 0f, 1f);
            bool firstFire = surfaceFires is not { Count: > 0 };
            float seconds = (firstFire ? 0.8f + 0.45f * t : 0.55f + 0.85f * t) * WreckFireSeconds;
            LightSurfaceFire(hit.Point, seconds, hit.Collider!.Transform);
            float dist = Vector3.DistanceSquared(hit.Point, origin);
            if (dist < nearest)
            {
                nearest = dist;
                wreckSmokeOrigin = me.InverseTransformPoint(hit.Point);
            }
        }
    }

    // A ray straight down against the fire candidates only; the nearest hit.
    private bool CastOnCandidates(Vector3 from, float length, out RaycastHit nearest)
    {
        nearest = default;
        bool found = false;
        var ray = new Ray(from, -Vector3.UnitY);
        for (int i = 0; i < spillCandidates.Count; i++)
        {
            if (spillCandidates[i].Raycast(ray, out var hit, length) && (!found || hit.Distance < nearest.Distance))
            {
                nearest = hit;
                found = true;
            }
        }
        return found;
    }

    /// <summary>A random point of a collider's footprint (within 0.9 of its extents), drawing two fractions from <paramref name="rng"/>.</summary>
    public static Vector3 RandomFootprintPoint(Collider collider, ref SpillRandom rng)
    {
        float u = 1.8f * rng.Fraction() - 0.9f;
        float v = 1.8f * rng.Fraction() - 0.9f;
        if (collider is MeshCollider { Mesh: { } mesh })
        {
            var b = mesh.LocalBounds;
            return collider.Transform.TransformPoint(b.Center + new Vector3(u * b.Extents.X, 0f, v * b.Extents.Z));
        }
        if (collider is BoxCollider box)
        {
            return box.Transform.TransformPoint(box.Center + new Vector3(u * box.Size.X * 0.5f, 0f, v * box.Size.Z * 0.5f));
        }
        var w = collider.Bounds;
        return w.Center + new Vector3(u * w.Extents.X, 0f, v * w.Extents.Z);
    }

    /// <summary>Throws the loose bodies resting on the chassis (crates, stacks of them) up and away; units stay.</summary>
    public void KickSupportedLoad()
    {
        int mask = ~(SettleGround.InvisibleWalkable | (1 << Layers.IgnoreRaycast));
        int n = Physics.OverlapBoxNonAlloc(hull.Center + Vector3.UnitY, hull.Extents + Vector3.UnitY, kickCandidates, mask,
            QueryTriggerInteraction.Ignore);
        kicked.Clear();
        var origin = BurnOrigin;
        var lift = Vector3.UnitY * (4f * jumpHeight / FlightSeconds);
        for (int i = 0; i < n; i++)
        {
            var c = kickCandidates[i];
            kickCandidates[i] = null!;
            if (c is null || !c || c.AttachedRigidbody is not { } body || body.IsKinematic || kicked.Contains(body)
                || body.GetComponentInParent<IUnitLife>(includeInactive: true) is not null || !RestsOnChassis(c, mask))
            {
                continue;
            }
            kicked.Add(body);
            var dir = body.WorldCenterOfMass - origin;
            dir.Y = 0f;
            dir = dir.Length() > 1e-5f ? Vector3.Normalize(dir) : Vector3.Zero;
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
            body.WakeUp();
            var box = c.Bounds;
            body.AddForceAtPosition(dir + 1.5f * launchDirection + lift, new Vector3(box.Center.X, box.Min.Y, box.Center.Z), ForceMode.VelocityChange);
        }
        kicked.Clear();
    }

    /// <summary>Whether <paramref name="shape"/> rests on the chassis, directly or through a stack of loose bodies.</summary>
    public bool RestsOnChassis(Collider shape, int mask)
    {
        var me = Transform;
        for (int guard = 0; guard < 16 && shape is not null; guard++)
        {
            var box = shape.Bounds;
            var own = shape.AttachedRigidbody;
            int n = Physics.RaycastNonAlloc(box.Center, -Vector3.UnitY, supportHits, box.Extents.Y + 0.16f, mask, QueryTriggerInteraction.Ignore);
            RaycastHit best = default;
            bool found = false;
            for (int i = 0; i < n; i++)
            {
                var h = supportHits[i];
                if (h.Collider is not null && !ReferenceEquals(h.Rigidbody, own) && (!found || h.Distance < best.Distance))
                {
                    best = h;
                    found = true;
                }
            }
            Array.Clear(supportHits, 0, n);
            if (!found)
            {
                return false;
            }
            var under = best.Collider!;
            if (under.Transform.IsChildOf(me))
            {
                return true;
            }
            if (under.AttachedRigidbody is not { IsKinematic: false } || !(under.Bounds.Center.Y < box.Center.Y))
            {
                return false;
            }
            shape = under;
        }
        return false;
    }
}
