using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

// The hit entry, the assembly rule and the blast rule.
public sealed partial class FracturableScenery
{
    // PERF: the boxes of parts a blast took away, pooled across hits.
    private static readonly Stack<List<Bounds>> removedPool = new();

    /// <summary>
    /// The receiver entry: damage (slot 0), hit point (1), damage direction (2), damager root (3), hit part (4),
    /// hit normal (8) and an explosion cause (10). Ignored while paused, once broken, without pattern or intact
    /// renderer, with the renderer hidden before the prop opened, or where the prop is not available. A fitted
    /// furniture takes the furniture road; an assembly pattern the assembly rule; the rest the break rule.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (fractured || pattern is not { } p || intact is null || !intact || (!intact.Enabled && parts is null))
        {
            return;
        }
        if (!SceneryHit.TryRead(this, arr, out var hit) || !AvailableHere)
        {
            return;
        }
        if (p.fittedFurniture)
        {
            HitFurniture(hit.Amount, hit.Point, hit.Direction, hit.Part, hit.IsExplosion);
            return;
        }
        var source = arr.Length > 3 ? arr[3] as Transform : null;
        if (p.assembly.Length > 0)
        {
            HitAssembly(p, hit, source);
        }
        else
        {
            BreakApart(p, hit, source);
        }
    }

    private void HitAssembly(SceneryFragmentPattern p, in SceneryHit hit, Transform? source)
    {
        float damage = hit.Amount;
        var point = hit.Point;
        var direction = hit.Direction;
        bool wasOpen = parts is not null;
        if (!wasOpen && containerBlastScale > 0f)
        {
            loadedFuel = fuelInEveryFinish;
            var finish = intact!.SharedMaterial;
            for (int i = 0; i < fuelFinishes.Length; i++)
            {
                if (ReferenceEquals(fuelFinishes[i].finish, finish))
                {
                    loadedFuel |= fuelFinishes[i].drumMask;
                    break;
                }
            }
        }
        // A market stall's frame only gives way where its baskets are struck.
        if (p.assembly[0].kind == PartKind.FixedStructure && !TouchesCargo(point, PartKind.Basket))
        {
            return;
        }

        SceneryAssemblyPart? struck = null;
        if (wasOpen)
        {
            struck = hit.Part is { } t && t ? t.SceneObject.GetComponent<SceneryAssemblyPart>() : null;
        }
        else
        {
            // Furniture, rolling props and fuel containers open at the first hit; the rest wear their health,
            // except that a hit at a sack punctures the pile and opens it early.
            if (!p.furniture && !p.rollsOnImpact && loadedFuel == 0)
            {
                health -= damage;
                if (health > 0f && !TouchesCargo(point, PartKind.Sack))
                {
                    return;
                }
                waitingForStackImpact = health > 0f;
            }
            RevealAssembly();
        }
        if (struck is null || !struck || struck.separated)
        {
            struck = ClosestPart(point, Unit(direction), initialHull: !wasOpen);
        }
        if (hit.IsExplosion)
        {
            Blast(p, point, direction, damage, struck, source);
            return;
        }
        var normal = hit.Normal;
        if (wasOpen && HitPuncturedStack(struck, damage, point, direction, normal))
        {
            return;
        }
        struck?.Hit(damage, point, direction, normal, source, blast: false);
        if (!wasOpen && !waitingForStackImpact && loadedFuel == 0)
        {
            DisturbAssembly(struck, point, direction, damage);
        }
    }

    // An explosion on an assembly: the patch's parts are hit with falling shares, then what rested on the parts it
    // took away drops, level by level up the stack.
    private void Blast(SceneryFragmentPattern p, Vector3 point, Vector3 direction, float damage, SceneryAssemblyPart? struck,
        Transform? source)
    {
        var all = parts;
        if (all is null)
        {
            return;
        }
        var patch = new SceneryBlastPatch(point, damage);
        var removed = removedPool.TryPop(out var list) ? list : new List<Bounds>(8);
        try
        {
            int offered = 0;
            for (int i = 0; i < all.Length; i++)
            {
                if (Standing(all[i]) is { } shape)
                {
                    patch.Consider(i, shape.Bounds, ReferenceEquals(all[i], struck));
                    offered++;
                }
            }
            int count = patch.Count(offered);
            var normal = -direction;
            for (int k = 0; k < count; k++)
            {
                var part = all[patch[k]];
                if (part is null || !part || part.separated || !part.IsActiveAndEnabled || part.shape is null || !part.shape)
                {
                    continue;
                }
                var box = part.shape.Bounds;
                part.Hit(damage / (k * BlastFalloff + 1f), box.ClosestPoint(point), direction, normal, source, blast: true);
                if (!part || !part.IsActiveAndEnabled || part.separated)
                {
                    removed.Add(box);
                }
            }
            if (!p.furniture)
            {
                DropResting(all, removed);
            }
        }
        finally
        {
            patch.Dispose();
            removed.Clear();
            removedPool.Push(removed);
        }
    }

    // Releases every standing part whose underside lies on the top of a removed box; a part that comes loose adds
    // its own box, so the walk climbs the stack.
    private static void DropResting(SceneryAssemblyPart?[] all, List<Bounds> removed)
    {
        for (int r = 0; r < removed.Count; r++)
        {
            var below = removed[r];
            for (int i = 0; i < all.Length; i++)
            {
                if (Standing(all[i]) is not { } shape)
                {
                    continue;
                }
                var q = shape.Bounds;
                if (!RestsOn(q, below))
                {
                    continue;
                }
                var part = all[i]!;
                part.Release(q.Center, Vector3.Zero, 0f);
                if (part.separated)
                {
                    removed.Add(q);
                }
            }
        }
    }

    /// <summary>
    /// Whether box <paramref name="upper"/> rests on box <paramref name="lower"/>: its centre is higher, its underside
    /// lies within <see cref="RestGap"/> of the lower top, and its footprint overlaps the lower one by more than
    /// <see cref="RestOverlap"/> on every side.
    /// </summary>
    public static bool RestsOn(Bounds upper, Bounds lower) =>
        upper.Center.Y > lower.Center.Y
        && MathF.Abs(upper.Min.Y - lower.Max.Y) <= RestGap
        && upper.Min.X < lower.Max.X - RestOverlap && upper.Max.X > lower.Min.X + RestOverlap
        && upper.Min.Z < lower.Max.Z - RestOverlap && upper.Max.Z > lower.Min.Z + RestOverlap;

    // The enabled shape of a part that exists, is active and enabled and still attached; none otherwise.
    private static MeshCollider? Standing(SceneryAssemblyPart? part) =>
        part is not null && part && part.IsActiveAndEnabled && !part.separated && part.shape is { } shape && shape && shape.Enabled
            ? shape
            : null;

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
