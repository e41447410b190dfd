using System.Diagnostics;
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>One aimed hit: what it is handed to, where, which way, how hard, and the kind it is counted under.</summary>
internal struct SceneryShot
{
    public Transform struck;
    public Vector3 point, direction, normal;
    public float damage;
    public string kind;
}

/// <summary>
/// Seeded hits and blasts on breakable scenery receivers, shared by the benches that fire at scenery. The receivers
/// on the map are grouped by kind (<typeparamref name="TKind"/>) and the kinds taken in turn. A hit picks a seeded
/// receiver of the next kind and a seeded point of one of its colliders, aims a short ray at it from a seeded side
/// and hands the hit to what the ray met through the damage dispatcher, as a hit-scan shot does. The call's
/// milliseconds and the bytes the main thread allocated in it are kept by the kind the hit was routed to; a hit is
/// quiet when the caller says nothing came of it. One seeded stream draws every choice, in the same order each run.
/// </summary>
internal sealed class SceneryHits<TKind> where TKind : class
{
    /// <summary>The name hits are counted under when what they met is none of the kinds.</summary>
    public const string Other = "other";

    private readonly TKind[] order;
    private readonly Func<TakeDamage, bool> live;
    private readonly Func<TakeDamage, TKind?> kindOf;
    private readonly Func<Transform, string> hitKindOf;
    private readonly List<TakeDamage> collected = new(4096);
    private readonly List<Collider> colliders = new(64);
    private readonly Dictionary<string, List<double>> hitMs = new(StringComparer.Ordinal);
    private readonly List<double> hitBytes = new(), quietBytes = new();
    private double hitClock, blastClock;
    private int kindTurn;

    /// <param name="seed">Seeds <see cref="Random"/>.</param>
    /// <param name="order">The kinds, in the order hits take them.</param>
    /// <param name="kindOf">The kind a receiver on the map is gathered under, or null to leave it out.</param>
    /// <param name="live">Whether a gathered receiver can still be hit; one that cannot is dropped when picked.</param>
    /// <param name="hitKindOf">The name a hit is counted under from the object it was routed to (<see cref="Other"/> for none).</param>
    public SceneryHits(int seed, TKind[] order, Func<TakeDamage, TKind?> kindOf, Func<TakeDamage, bool> live, Func<Transform, string> hitKindOf)
    {
        Random = new Random(seed);
        this.order = order;
        this.kindOf = kindOf;
        this.live = live;
        this.hitKindOf = hitKindOf;
    }

    /// <summary>The seeded stream every choice is drawn from; the bench's other seeded draws share it.</summary>
    public Random Random { get; }

    /// <summary>The gathered receivers by kind.</summary>
    public Dictionary<TKind, List<TakeDamage>> Targets { get; } = new();

    public int Delivered { get; private set; }
    public int Measured { get; private set; }
    public int Missed { get; private set; }
    public int Blasts { get; private set; }

    /// <summary>Gathers the enabled receivers of the loaded scenes by kind, afresh.</summary>
    public void Collect()
    {
        foreach (var list in Targets.Values)
        {
            list.Clear();
        }
        LoadedScenes.CollectComponents(collected, includeInactive: false);
        foreach (var c in collected)
        {
            if (kindOf(c) is not { } kind)
            {
                continue;
            }
            if (!Targets.TryGetValue(kind, out var list))
            {
                Targets[kind] = list = new List<TakeDamage>();
            }
            list.Add(c);
        }
        collected.Clear();
    }

    /// <summary>
    /// This frame's share of <paramref name="hitsPerSecond"/> hits (each handed to <paramref name="hit"/>) and
    /// <paramref name="blastsPerSecond"/> blasts of strength 1 at a seeded point within <paramref name="blastSpread"/>
    /// metres across and <paramref name="blastLift"/> metres above a picked receiver. The receivers are gathered again
    /// every 30 frames of <paramref name="phaseFrames"/>.
    /// </summary>
    public void Fire(int phaseFrames, int hitsPerSecond, int blastsPerSecond, float blastSpread, float blastLift, Action hit)
    {
        if (phaseFrames % 30 == 0 || Targets.Count == 0)
        {
            Collect();
        }
        float dt = Time.DeltaTime;
        hitClock += dt * hitsPerSecond;
        blastClock += dt * blastsPerSecond;
        while (hitClock >= 1f)
        {
            hitClock -= 1f;
            hit();
        }
        while (blastClock >= 1f)
        {
            blastClock -= 1f;
            if (Pick(out var receiver) && receiver)
            {
                var at = receiver.Transform.Position + new Vector3((float)(Random.NextDouble() - 0.5) * blastSpread, blastLift, (float)(Random.NextDouble() - 0.5) * blastSpread);
                ExplosionSpawner.Spawn(at, Vector3.UnitY, Quaternion.Identity, 1f, null);
                Blasts++;
            }
        }
    }

    /// <summary>A seeded live receiver, the kinds taken in turn; false when none of any kind is left.</summary>
    public bool Pick(out TakeDamage receiver)
    {
        receiver = null!;
        for (int k = 0; k < order.Length; k++)
        {
            if (!Targets.TryGetValue(order[kindTurn++ % order.Length], out var list))
            {
                continue;
            }
            for (int tries = 0; tries < 4 && list.Count > 0; tries++)
            {
                int at = Random.Next(list.Count);
                var r = list[at];
                if (r && live(r) && r.SceneObject.ActiveInHierarchy)
                {
                    receiver = r;
                    return true;
                }
                list.RemoveAt(at);
            }
        }
        return false;
    }

    /// <summary>
    /// Aims a hit at a seeded point of one of <paramref name="receiver"/>'s enabled solid colliders, 4 to 40 damage.
    /// What the ray meets first takes the hit when it is of a kind; a ray stopped by a wall, a unit or the ground hits
    /// the collider aimed at where it aimed. False (counted as missed) when the receiver has no such collider.
    /// </summary>
    public bool Aim(TakeDamage receiver, out SceneryShot shot)
    {
        shot = default;
        receiver.SceneObject.GetComponentsInChildren(colliders);
        colliders.RemoveAll(static c => !c || !c.Enabled || c.IsTrigger);
        if (colliders.Count == 0)
        {
            Missed++;
            return false;
        }
        var collider = colliders[Random.Next(colliders.Count)];
        var b = collider.Bounds;
        var aim = b.Center + b.Extents * new Vector3((float)(Random.NextDouble() * 1.6 - 0.8), (float)(Random.NextDouble() * 1.6 - 0.8), (float)(Random.NextDouble() * 1.6 - 0.8));
        float angle = (float)(Random.NextDouble() * Math.Tau);
        var direction = Vector3.Normalize(new Vector3(MathF.Cos(angle), -0.15f, MathF.Sin(angle)));
        float reach = b.Extents.Length() + 1.5f;
        var from = aim - direction * reach;
        shot.damage = 4f + 36f * (float)Random.NextDouble();
        shot.direction = direction;
        shot.struck = collider.Transform;
        shot.point = aim;
        shot.normal = -direction;
        shot.kind = hitKindOf(SceneryDamageRouting.Resolve(shot.struck, shot.struck));
        if (Physics.Raycast(from, direction, out var ray, reach + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && ray.Collider is { } met && hitKindOf(SceneryDamageRouting.Resolve(met.Transform, met.Transform)) is var metKind && metKind != Other)
        {
            shot.struck = met.Transform;
            shot.point = ray.Point;
            shot.normal = ray.Normal;
            shot.kind = metKind;
        }
        return true;
    }

    /// <summary>Hands <paramref name="shot"/> to the damage dispatcher: the call's milliseconds and the main thread's bytes allocated in it.</summary>
    public (double Ms, double Bytes) Deliver(in SceneryShot shot)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Notifier.TakeDamage(shot.struck, shot.damage, shot.point, shot.direction, null, shot.struck, false, 0f, DismembermentStrength.Weakest, shot.normal, null);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Delivered++;
        return (ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>Keeps a delivered hit's figures under its kind; a quiet hit's bytes are kept apart too.</summary>
    public void Keep(string kind, double ms, double bytes, bool quiet)
    {
        Measured++;
        if (!hitMs.TryGetValue(kind, out var list))
        {
            hitMs[kind] = list = new List<double>();
        }
        list.Add(ms);
        hitBytes.Add(bytes);
        if (quiet)
        {
            quietBytes.Add(bytes);
        }
    }

    /// <summary>The hit counts and each kind's median and 95th-percentile milliseconds.</summary>
    public void WriteTimes(Report report)
    {
        report.Add("hits_measured", Measured, "count");
        report.Add("hits_delivered", Delivered, "count");
        report.Add("hits_without_collider", Missed, "count");
        report.Add("blasts", Blasts, "count");
        foreach (var (kind, list) in hitMs.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            var (median, p95) = Report.Spread(list);
            string k = kind.ToLowerInvariant();
            report.Add($"hit_ms_median_{k}", median, "ms");
            report.Add($"hit_ms_p95_{k}", p95, "ms");
            report.Add($"hits_{k}", list.Count, "count");
        }
    }

    /// <summary>The bytes allocated per hit, and per quiet hit.</summary>
    public void WriteBytes(Report report)
    {
        var (bytesMedian, bytesP95) = Report.Spread(hitBytes);
        report.Add("bytes_per_hit_median", bytesMedian, "bytes");
        report.Add("bytes_per_hit_p95", bytesP95, "bytes");
        report.Add("bytes_per_hit_mean", hitBytes.Count > 0 ? hitBytes.Average() : double.NaN, "bytes");
        report.Add("quiet_hits", quietBytes.Count, "count");
        report.Add("bytes_per_quiet_hit_mean", quietBytes.Count > 0 ? quietBytes.Average() : double.NaN, "bytes");
        report.Add("bytes_per_quiet_hit_max", quietBytes.Count > 0 ? quietBytes.Max() : double.NaN, "bytes");
        report.Add("quiet_hits_allocating", quietBytes.Count(static b => b > 0), "count");
    }
}
