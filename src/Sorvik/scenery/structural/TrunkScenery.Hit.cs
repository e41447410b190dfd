using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Structural;

// Hit intake: wear, opening, the choice of the struck section and what one hit cuts.
public sealed partial class TrunkScenery
{
    /// <summary>Squared metres within which a heavy cactus hit takes a neighbouring section too (0.4 m).</summary>
    public const float CactusNeighbourReachSquared = 0.16f;

    /// <summary>Cactus damage from which a hit takes one neighbouring section more.</summary>
    public const float CactusSecondCut = 14f;

    /// <summary>Cactus damage from which a hit takes two neighbouring sections more.</summary>
    public const float CactusThirdCut = 35f;

    /// <summary>
    /// The hit: damage (position 0), hit point (1), direction (2), struck transform (4), hit normal (8) and, for
    /// explosions only, the cause (10). Ordinary hits wear the object until its threshold (12 for a tree, 6 for a
    /// fence, 2 for a cactus) and then cut the struck section; blasts cut at once, several sections; a counter
    /// section holds until its own wear reaches 52. Barbed wire answers blasts only.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit) || pattern is not { } p)
        {
            return;
        }
        bool blast = hit.IsExplosion;
        if (p.barbedWire)
        {
            if (blast)
            {
                BreakBarbedWire(hit.Point, hit.Amount);
            }
            return;
        }

        float damage = hit.Amount;
        wear += damage;
        if (!blast && !p.counter && wear < WearThreshold(p))
        {
            return;
        }
        wear = 0f;

        var point = hit.Point;
        var direction = UnitOrZero(hit.Direction);
        if (!IsOpen)
        {
            Open(deferStandingMesh: blast && p.woodenFence);
        }

        var origin = Vector3.Zero;
        float radius = 0f;
        bool scoped = blast && BlastDispatch.TryGet(out origin, out radius);
        int seed = -1;
        if (!(scoped && p.IsTree))
        {
            seed = Pick(point, direction, hit.Part);
            if (seed < 0)
            {
                return;
            }
            seed = UnplantedNeighbour(seed, point);
        }

        if ((p.fence || p.cactus) && seed >= 0)
        {
            SceneryChipBurst.EmitSection(Transform, intact, p.sections[seed].shape.mesh, point, direction);
        }

        bool cut;
        if (p.counter && !blast)
        {
            counterWear ??= new float[p.sections.Length];
            counterWear[seed] += damage;
            if (counterWear[seed] < CounterSectionWear)
            {
                ShowIfUncut();
                return;
            }
            cut = CutStruck(p, seed, point, direction, damage, arr);
        }
        else if (blast && !p.IsTree)
        {
            cut = BlastSections(seed, point, direction, damage, scoped, origin);
        }
        else if (blast)
        {
            cut = SplitWood(seed, point, direction, damage, scoped, origin, radius);
        }
        else
        {
            cut = CutStruck(p, seed, point, direction, damage, arr);
        }

        if (cut)
        {
            SettleSupports(point, direction, neighborChanged: false);
            if (p.woodenFence && carrier is null)
            {
                RecheckNeighboringFences(point, direction);
            }
        }
        else
        {
            ShowIfUncut();
        }
        TrunkDebris.ClearThrown();
    }

    /// <summary>Damage that wears through an object of <paramref name="p"/>'s kind: 2 for a cactus, 6 for a fence, else 12.</summary>
    public static float WearThreshold(TrunkPattern p) => p.cactus ? CactusWear : p.fence ? FenceWear : TreeWear;

    private bool IsPlanted(int i) => planted is { } p && (uint)i < (uint)p.Length && p[i];

    // A hit on planted wood moves to the nearest neighbour that has a collider and is not planted (the first of
    // equals); with none it stays.
    private int UnplantedNeighbour(int seed, Vector3 point)
    {
        if (!IsPlanted(seed) || cells is not { } all)
        {
            return seed;
        }
        int best = seed;
        float bestDistance = float.PositiveInfinity;
        var contacts = pattern!.sections[seed].contacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            int c = contacts[k];
            if ((uint)c >= (uint)all.Length || IsPlanted(c) || all[c] is not { } cell || !cell)
            {
                continue;
            }
            float d = cell.Bounds.SqrDistance(point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// The struck section, or -1 when none is present: on a standing fence the section of the triangle a short ray
    /// along the hit meets; else the section whose collider was struck; else the section nearest the hit point, a ray
    /// into a section's collider counting its distance.
    /// </summary>
    public int Pick(Vector3 point, Vector3 direction, Transform? struck)
    {
        var sections = pattern!.sections;
        bool aimed = direction.LengthSquared() > 0.001f;
        var unit = aimed ? Vector3.Normalize(direction) : Vector3.Zero;
        if (standingFence is { } fenceShape && fenceShape && aimed && fenceFaceEnds is { } ends)
        {
            int face = StandingFace(fenceShape, new Ray(point - unit * 0.12f, unit), ends);
            if (face >= 0)
            {
                for (int i = 0; i < ends.Length; i++)
                {
                    if (ends[i] > face)
                    {
                        return i;
                    }
                }
            }
        }
        var all = cells;
        if (standingFence is null && struck is not null && struck && all is not null && ReferenceEquals(struck.Parent, Transform))
        {
            for (int i = 0; i < all.Length; i++)
            {
                if (all[i] is { } cell && cell && ReferenceEquals(cell.Transform, struck))
                {
                    return i;
                }
            }
        }

        int best = -1;
        float bestScore = float.PositiveInfinity;
        var probe = new Ray(point - unit * 0.14f, unit);
        for (int i = 0; i < sections.Length; i++)
        {
            if (!Present(i))
            {
                continue;
            }
            var cell = all is not null ? all[i] : null;
            bool hasCell = cell is not null && cell;
            if (hasCell && struck is not null && ReferenceEquals(cell!.Transform, struck))
            {
                return i;
            }
            var box = SectionBounds(i);
            float score = MathF.Sqrt(box.SqrDistance(point)) + 0.15f;
            if (aimed && hasCell && box.IntersectRay(probe, out float enter) && enter <= 0.36f
                && cell!.Raycast(probe, out var hit, 0.36f))
            {
                score = MathF.Abs(hit.Distance - 0.14f);
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    // The face of the standing fence (counted over the present sections) that the ray meets within 0.3 m; -1 for none.
    private int StandingFace(MeshCollider fenceShape, Ray ray, int[] ends)
    {
        if (fenceBlocks is { } blocks)
        {
            float longest = 0.3f;
            int face = -1;
            for (int j = 0; j < blocks.Length; j++)
            {
                if (blocks[j] is not { } block || !block || !block.Enabled)
                {
                    continue;
                }
                if (!block.Bounds.IntersectRay(ray, out float enter) || enter > longest)
                {
                    continue;
                }
                if (block.Raycast(ray, out var hit, longest) && hit.TriangleIndex >= 0)
                {
                    longest = hit.Distance;
                    int before = j == 0 ? 0 : ends[TrunkPattern.SectionsPerHull * j - 1];
                    face = hit.TriangleIndex + before;
                }
            }
            return face;
        }
        if (fenceShape.Mesh is not null && fenceShape.Raycast(ray, out var fenceHit, 0.3f))
        {
            return fenceHit.TriangleIndex;
        }
        return -1;
    }

    // An ordinary hit (or a counter section worn through): the struck section goes, with tree splinters, and a
    // heavy cactus hit takes up to two close neighbours. False when the section is planted.
    private bool CutStruck(TrunkPattern p, int seed, Vector3 point, Vector3 direction, float damage, object?[] arr)
    {
        if (IsPlanted(seed))
        {
            return false;
        }
        if (p.IsTree)
        {
            SceneryChipBurst.SplinterTree(Transform, intact, point, direction, blast: false);
        }
        var faceNormal = arr.Length > 8 && arr[8] is Vector3 n ? n : -direction;
        Remove(seed, point, direction, damage, blast: false, faceNormal);
        if (p.cactus)
        {
            int extra = damage >= CactusThirdCut ? 2 : damage >= CactusSecondCut ? 1 : 0;
            for (int k = 0; k < extra; k++)
            {
                int next = NearestCuttableContact(seed, point);
                if (next < 0)
                {
                    break;
                }
                Remove(next, point, direction, damage, blast: false, Vector3.Zero);
            }
        }
        return true;
    }

    // Among the contacts of a section, the one with a collider, not planted, whose box lies nearest the point and
    // within 0.4 m; -1 for none.
    private int NearestCuttableContact(int section, Vector3 point)
    {
        if (cells is not { } all)
        {
            return -1;
        }
        int best = -1;
        float bestDistance = CactusNeighbourReachSquared;
        var contacts = pattern!.sections[section].contacts;
        for (int k = 0; k < contacts.Length; k++)
        {
            int c = contacts[k];
            if ((uint)c >= (uint)all.Length || IsPlanted(c) || all[c] is not { } cell || !cell)
            {
                continue;
            }
            float d = cell.Bounds.SqrDistance(point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    // A blast at a fence or cactus: a patch of the present unplanted sections around the hit, the struck one first.
    private bool BlastSections(int seed, Vector3 point, Vector3 direction, float damage, bool scoped, Vector3 origin)
    {
        var sections = pattern!.sections;
        var patch = new SceneryBlastPatch(point, damage);
        int cut = 0;
        try
        {
            int offered = 0;
            for (int i = 0; i < sections.Length; i++)
            {
                if (Present(i) && !IsPlanted(i))
                {
                    patch.Consider(i, SectionBounds(i), i == seed);
                    offered++;
                }
            }
            int count = patch.Count(offered);
            for (int k = 0; k < count; k++)
            {
                int section = patch[k];
                if (!Present(section))
                {
                    continue;
                }
                var d = scoped ? UnitOrZero(SectionBounds(section).Center - origin) : direction;
                Remove(section, point, d, damage, blast: true, Vector3.Zero);
                cut++;
            }
        }
        finally
        {
            patch.Dispose();
        }
        return cut > 0;
    }

    // When nothing was cut: a freshly opened object that shows nothing yet is drawn from its sections.
    private void ShowIfUncut()
    {
        if (combined is null && (standingFence is null || !standingFence || standingFence.Mesh is null))
        {
            Rebuild();
        }
    }

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
