using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery.Vehicles;

// Damage intake: wheels, glass, fire and blast marks, fuel and engine hits, the ignition rule and the fuse.
public sealed partial class VehicleCombustion
{
    /// <summary>
    /// One hit with its cause and, for bullets, the impact energy (-1 when none is known). Flattens a struck tire,
    /// lights surface fires and stamps scorch for fire and blasts, and counts engine and fuel hits toward
    /// ignition; a burning vehicle's fuse only shortens. Nothing while paused, for damage not above 0 or infinite.
    /// </summary>
    public void ApplyImpact(object?[] payload, DamageCause cause, float impactEnergy)
    {
        if (payload is null || payload.Length == 0 || payload[0] is not float amount || !(amount > 0f) || float.IsInfinity(amount)
            || !(Time.TimeScale > 0f) || !this)
        {
            return;
        }
        var part = payload.Length > 4 ? payload[4] as Transform : null;
        if (part is not null && !part)
        {
            part = null;
        }
        var point = payload.Length > 1 && payload[1] is Vector3 p ? p : Transform.Position;
        var normal = payload.Length > 8 && payload[8] is Vector3 n ? n : Vector3.Zero;
        bool melee = payload.Length > 5 && payload[5] is true;
        bool wheel = part is not null && IsWheel(part.Name);
        if (wheel && cause != DamageCause.Fire && legacyCar is null && !surfaceFireOnly && !blastDamageOnly
            && !(cause == DamageCause.Explosion && ShowingBlastPose))
        {
            FlattenTire(part!);
        }
        bool glass = part is not null && BreakableGlass.IsGlass(part);
        if (cause is DamageCause.Fire or DamageCause.Explosion)
        {
            if (panels is null)
            {
                PrepareFinish(point);
            }
            if (cause == DamageCause.Fire)
            {
                float reach = 0.65f * fireRadius;
                if (!IsBurning || Vector3.DistanceSquared(point, BurnOrigin) > reach * reach)
                {
                    LightSurfaceFire(point, 0f, null);
                }
            }
            else if (!(IsWrecked && (glass || wheel)))
            {
                float radius = SplashRadius(amount);
                if (IsWrecked)
                {
                    radius = MathF.Min(radius, 0.82f * fireRadius);
                }
                Stamp(Transform.InverseTransformPoint(point), radius);
            }
            WakeEffects();
        }
        if (IsWrecked || surfaceFireOnly || (blastDamageOnly && cause != DamageCause.Explosion))
        {
            return;
        }
        bool fuelHit = IsFuelHit(part, point, normal);
        if (!fuelHit && !blastDamageOnly && (glass || wheel || melee || !IsEnginePanel(point, normal)))
        {
            return;
        }
        float threshold = IgnitionThreshold(ignitionDamage);
        float add = cause switch
        {
            DamageCause.Explosion => 1.35f * amount,
            DamageCause.Fire => 1.3f * amount,
            _ => MathF.Min(amount, 0.65f * threshold),
        };
        if (cause == DamageCause.Bullet && !fuelHit)
        {
            add = EngineShotWear(amount, impactEnergy, threshold, SceneryRandom.Value);
            if (IsBurning && Vector3.DistanceSquared(point, BurnOrigin) > 0.25f * 0.25f)
            {
                SmokeAtImpact(point, 1f);
            }
        }
        if (IsBurning)
        {
            fuse = MathF.Min(fuse, MathF.Max(fuse - 0.008f * add, 0.35f));
            return;
        }
        damage += add;
        bool bigBlast = cause == DamageCause.Explosion && amount >= 0.8f * threshold;
        if (damage >= threshold || fuelHit || bigBlast)
        {
            Ignite(point, payload.Length > 3 ? payload[3] as Transform : null, bigBlast);
            return;
        }
        SmokeAtImpact(point, damage / threshold);
        WakeEffects();
    }

    /// <summary>Damage at which the vehicle ignites: half <paramref name="ignitionDamage"/>, within 45 to 150.</summary>
    public static float IgnitionThreshold(float ignitionDamage) => Math.Clamp(0.5f * ignitionDamage, 45f, 150f);

    // Radius of a blast's scorch: from half the fire radius at 10 damage to the blast radius at 180.
    private float SplashRadius(float amount) =>
        0.5f * fireRadius + Math.Clamp((amount - 10f) / 170f, 0f, 1f) * (blastRadius - 0.5f * fireRadius);

    private void Ignite(Vector3 point, Transform? source, bool bigBlast)
    {
        if (panels is null)
        {
            PrepareFinish(point);
        }
        MoveFront(point);
        instigator = source is not null && source ? source : null;
        ignitionAction = SorvikDamageContext.Current;
        IsBurning = true;
        spillSeed = SceneryRandom.Range(0, int.MaxValue);
        fuse = bigBlast ? 0.8f : FuseSeconds;
        var origin = BurnOrigin;
        flame = SpawnPlume(flameTemplate, origin, out flameScale);
        var spot = FindEngineSmoke(point);
        if (spot is not null)
        {
            smoke = spot.plume;
            smokeScale = spot.scale;
            engineSmoke!.Remove(spot);
        }
        else
        {
            smoke = SpawnPlume(smokeTemplate, origin, out smokeScale);
        }
        ScalePlume(smoke, smokeScale, 0.5f, origin);
        SceneryBroken.vehiclesBurning++;
        SetFinish(1f);
        WakeEffects();
    }

    /// <summary>
    /// Ignition wear of one bullet on the engine: harder-hitting bullets (higher <paramref name="energy"/>; none
    /// known counts as 1000) wear more and more reliably, and no bullet gives more than 0.55 of the threshold.
    /// <paramref name="roll"/> is uniform in [0, 1]: a miss of the reliable share gives 0.4 of the wear.
    /// </summary>
    public static float EngineShotWear(float damage, float energy, float threshold, float roll)
    {
        float e = energy < 0f || !float.IsFinite(energy) ? 0.5f : energy / (energy + 1000f);
        float a = Math.Clamp(e, 0f, 1f);
        float v = MathF.Min(damage * (0.62f + 0.38f * a), threshold * (0.25f + 0.3f * a));
        return roll < 0.35f + 0.5f * a ? v : 0.4f * v;
    }

    /// <summary>Whether a hit on <paramref name="part"/> at <paramref name="worldPoint"/> facing <paramref name="normal"/> strikes fuel: the fuel cell, or the hull's fuel triangles inside a fuel region.</summary>
    public bool IsFuelHit(Transform? part, Vector3 worldPoint, Vector3 normal)
    {
        if (IsFuelCell(part))
        {
            return true;
        }
        if (surfaceFireOnly || blastDamageOnly || part is null || !ReferenceEquals(part, Transform) || fuelBody is null || !fuelBody
            || exposedFuelRegions is not { Length: > 0 } regions || exposedFuelTriangles is not { Length: > 0 } ranges
            || normal.LengthSquared() < 1e-6f)
        {
            return false;
        }
        var local = Transform.InverseTransformPoint(worldPoint);
        bool inside = false;
        for (int i = 0; i < regions.Length && !inside; i++)
        {
            inside = regions[i].Contains(local);
        }
        if (!inside)
        {
            return false;
        }
        float length = normal.Length();
        var nn = length > 1e-5f ? normal / length : Vector3.Zero;
        if (!fuelBody.Raycast(new Ray(worldPoint + 0.004f * nn, -nn), out var hit, 0.008f)
            || Vector3.DistanceSquared(hit.Point, worldPoint) > 4e-6f)
        {
            return false;
        }
        int triangle = hit.TriangleIndex;
        for (int i = 0; i < ranges.Length; i++)
        {
            if (triangle < ranges[i].First)
            {
                return false;
            }
            if (triangle <= ranges[i].Last)
            {
                return true;
            }
        }
        return false;
    }

    private bool IsFuelCell(Transform? part)
    {
        if (surfaceFireOnly || blastDamageOnly || part is null || !part)
        {
            return false;
        }
        return (fuelCell is not null && ReferenceEquals(part, fuelCell)) || part.SceneObject.GetComponent<VehicleFuelReservoir>() is not null;
    }

    /// <summary>Whether a hit at <paramref name="point"/> facing <paramref name="normal"/> (world) strikes the engine's exposed face or its bonnet.</summary>
    public bool IsEnginePanel(Vector3 point, Vector3 normal)
    {
        if (ignitionZone.Size == Vector3.Zero || !ignitionZone.Contains(Transform.InverseTransformPoint(point)))
        {
            return false;
        }
        if (engineFacing.LengthSquared() < 1e-10f)
        {
            return true;
        }
        var n = Transform.InverseTransformDirection(normal);
        float e = Vector3.Dot(n, engineFacing);
        float s = MathF.Abs(Vector3.Dot(n, Vector3.Cross(Vector3.UnitY, engineFacing)));
        return (e > 0.35f && e >= s) || (n.Y > 0.65f && n.Y >= s);
    }

    /// <summary>Whether an object name names a road wheel (not a track wheel or a train's).</summary>
    public static bool IsWheel(string? partName)
    {
        if (string.IsNullOrEmpty(partName) || partName.Contains("_Track_Wheel", StringComparison.OrdinalIgnoreCase)
            || partName.StartsWith("SM_Veh_Train", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return partName.Contains("_Wheel_", StringComparison.OrdinalIgnoreCase) || partName.EndsWith("_Wheel", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether a hit (a blast when <paramref name="blast"/>) may puncture this vehicle's tires now.</summary>
    public bool CanPunctureTire(bool blast) => !surfaceFireOnly && !blastDamageOnly && (!blast || !ShowingBlastPose);

    /// <summary>Flattens the tire of <paramref name="tire"/>'s wheel once, with a hiss when this vehicle plays its own.</summary>
    public void FlattenTire(Transform tire)
    {
        if (!(Time.TimeScale > 0f) || surfaceFireOnly || blastDamageOnly || tire is null || !tire)
        {
            return;
        }
        tireStance ??= new VehicleTireStance(Transform, surfaces);
        float drop = legacyCar is not null ? MathF.Abs(legacyCar.maxYChange) : 0.18f;
        if (!tireStance.Puncture(tire, drop))
        {
            return;
        }
        SceneryBroken.tiresFlattened++;
        if (legacyCar is null && Sound.instance is not null)
        {
            int variant = 1 + Math.Min((int)(Sound.CosmeticValue() * 4f), 3);
            Sound.PlaySoundInScene(HissNames[variant - 1], null, Vector3.Zero, tire.Position, 1f, false);
        }
        WakeEffects();
    }

    private static readonly string[] HissNames = ["air_hiss_1", "air_hiss_2", "air_hiss_3", "air_hiss_4"];

    /// <summary>
    /// Before <paramref name="piece"/> leaves the vehicle: its blood anchors return to rest, its colliders leave the
    /// vehicle's routing and its renderers get their unburnt materials back.
    /// </summary>
    public void ReleasePart(Transform piece)
    {
        if (piece is null || !piece)
        {
            return;
        }
        if (bloodAnchors is not null)
        {
            foreach (var (panel, anchor) in bloodAnchors)
            {
                if (panel && anchor && (ReferenceEquals(panel, piece) || panel.IsChildOf(piece)))
                {
                    anchor.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                }
            }
        }
        var me = Transform;
        var colliders = piece.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < colliders.Count; i++)
        {
            SceneryDamageRouting.Unregister(colliders[i].Transform, me);
        }
        if (panels is not null)
        {
            var renderers = piece.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            for (int i = 0; i < renderers.Count; i++)
            {
                if (original.Remove(renderers[i], out var materials))
                {
                    renderers[i].SharedMaterials = materials;
                    renderers[i].SetPropertyBlock(null);
                }
            }
        }
    }

    /// <summary>Whether <paramref name="part"/> belongs to cargo or other scenery mounted on the vehicle.</summary>
    public bool IsSeparateCargo(Transform? part)
    {
        var me = Transform;
        for (var node = part; node is not null && !ReferenceEquals(node, me); node = node.Parent)
        {
            var owner = SceneryDamageRouting.Resolve(me, node);
            if (owner is not null && !ReferenceEquals(owner, me))
            {
                return true;
            }
        }
        return false;
    }
}
