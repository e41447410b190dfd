/*
 * Loads the physics engine with 1,000 walking units of 20 kinematic bones each and records what
 * moving them, casting rays and running overlaps cost. Build must run before the first Update,
 * which takes remainders by the number of units. From then on the fixed step poses the crowd from
 * one running clock, and Update refills the query arrays from the units' current positions and
 * submits them as batches. The serial methods replay the queries the last Update left in those
 * arrays.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Walks the benchmark's units and swings their limbs in the fixed step (as animation would), and casts
/// the sight rays and proximity overlaps in the per-frame step, timing each part.
/// </summary>
internal sealed class BenchDriver : Component
{
    /// <summary>
    /// Must match the rows of the bone table: Build indexes it up to this count, so a larger value
    /// would throw and a smaller one would drop the last bones.
    /// </summary>
    private const int BonesPerUnit = 20;
    private const int Rays = 10000;
    private const int Overlaps = 2000;

    // Bone layout of a unit: local position, kind (0 capsule, 1 box, 2 sphere), size, swings.
    private static readonly (Vector3 Position, int Kind, float Size, bool Swings)[] bones =
    [
        (new(0f, 1.0f, 0f), 1, 0.30f, false), (new(0f, 1.25f, 0f), 1, 0.30f, false), (new(0f, 1.45f, 0f), 1, 0.34f, false),
        (new(0f, 1.72f, 0f), 2, 0.12f, false), (new(0f, 1.58f, 0f), 0, 0.06f, false),
        (new(-0.22f, 1.45f, 0f), 0, 0.06f, true), (new(-0.45f, 1.45f, 0f), 0, 0.05f, true), (new(-0.62f, 1.45f, 0f), 2, 0.05f, true),
        (new(0.22f, 1.45f, 0f), 0, 0.06f, true), (new(0.45f, 1.45f, 0f), 0, 0.05f, true), (new(0.62f, 1.45f, 0f), 2, 0.05f, true),
        (new(-0.12f, 0.75f, 0f), 0, 0.08f, true), (new(-0.12f, 0.35f, 0f), 0, 0.06f, true), (new(-0.12f, 0.05f, 0.05f), 1, 0.08f, true),
        (new(0.12f, 0.75f, 0f), 0, 0.08f, true), (new(0.12f, 0.35f, 0f), 0, 0.06f, true), (new(0.12f, 0.05f, 0.05f), 1, 0.08f, true),
        (new(-0.1f, 1.0f, 0.1f), 2, 0.06f, false), (new(0.1f, 1.0f, 0.1f), 2, 0.06f, false), (new(0f, 1.3f, -0.15f), 1, 0.1f, false),
    ];

    private Transform[] roots = [];
    private Transform[] swinging = [];
    private Vector3[] centres = [];
    private float[] headings = [];
    private RaycastCommand[] commands = [];
    private RaycastHit[] results = [];
    private const int OverlapCapacity = 32;
    private readonly Collider[] overlapBuffer = new Collider[OverlapCapacity];
    private OverlapSphereCommand[] spheres = [];
    private Collider[] overlapResults = [];
    private int[] overlapCounts = [];
    private float clock;

    public List<double> MoveMs { get; } = new();
    public List<double> RayMs { get; } = new();
    public List<double> OverlapMs { get; } = new();
    public List<double> RayHits { get; } = new();

    /// <summary>
    /// Draws from the generator once per unit, for its starting heading, so an equally seeded one
    /// gives the same crowd.
    /// </summary>
    public void Build(Random random)
    {
        int units = 1000;
        roots = new Transform[units];
        centres = new Vector3[units];
        headings = new float[units];
        var swing = new List<Transform>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(units));
        for (int u = 0; u < units; u++)
        {
            var unit = new SceneObject($"Unit {u}");
            unit.Layer = Layers.AI;
            // A loose crowd over 150 × 150 m, away from the debris pile in the middle.
            var centre = new Vector3((u % side - side / 2f) * 4.7f, 0f, (u / side - side / 2f) * 4.7f);
            if (centre.LengthSquared() < 30f * 30f)
            {
                // A unit 10 m from the middle ends up about 40 m out. Unit 528 (column 16, row 16
                // of a grid 32 wide) sits exactly on the origin, where the small offset keeps
                // Normalize from returning NaN.
                centre += Vector3.Normalize(centre + new Vector3(0.1f, 0f, 0.1f)) * 30f;
            }
            centres[u] = centre;
            headings[u] = (float)random.NextDouble() * MathF.Tau;
            unit.Transform.Position = centre;
            roots[u] = unit.Transform;
            for (int b = 0; b < BonesPerUnit; b++)
            {
                var (position, kind, size, swings) = bones[b];
                var bone = new SceneObject($"Bone {b}") { Layer = Layers.AI };
                bone.Transform.SetParent(unit.Transform, false);
                bone.Transform.LocalPosition = position;
                bone.AddComponent<Rigidbody>().IsKinematic = true;
                Collider c;
                switch (kind)
                {
                    case 0:
                        var capsule = bone.AddComponent<CapsuleCollider>();
                        capsule.Radius = size;
                        capsule.Height = size * 5f;
                        c = capsule;
                        break;
                    case 1:
                        var box = bone.AddComponent<BoxCollider>();
                        box.Size = new Vector3(size * 1.6f, size, size);
                        c = box;
                        break;
                    default:
                        var sphere = bone.AddComponent<SphereCollider>();
                        sphere.Radius = size;
                        c = sphere;
                        break;
                }
                c.HitVolume = true;
                if (swings)
                {
                    swing.Add(bone.Transform);
                }
            }
        }
        swinging = swing.ToArray();
        commands = new RaycastCommand[Rays];
        results = new RaycastHit[Rays];
        spheres = new OverlapSphereCommand[Overlaps];
        // One flat array with room for 32 colliders per sphere, 64,000 in all; the batch call is
        // given the same capacity, so the two must change together.
        overlapResults = new Collider[Overlaps * OverlapCapacity];
        overlapCounts = new int[Overlaps];
    }

    /// <summary>
    /// Leaves the clock and the poses alone, so earlier samples can be dropped while the crowd
    /// walks on.
    /// </summary>
    public void ResetTimings()
    {
        MoveMs.Clear();
        RayMs.Clear();
        OverlapMs.Clear();
        RayHits.Clear();
    }

    protected override void FixedUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        clock += Time.DeltaTime;
        // PERF: plain loops over arrays; each unit walks a slow circle and swings its limbs.
        for (int u = 0; u < roots.Length; u++)
        {
            // 0.2 rad/s on a 2 m radius is a walk of 0.4 m/s, one circle in about 31 s.
            float heading = headings[u] + clock * 0.2f;
            var offset = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading)) * 2f;
            // The negative angle turns local X away from the circle's centre and local Z along the
            // direction of travel.
            roots[u].SetPositionAndRotation(centres[u] + offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading));
        }
        // Swings 0.6 rad (about 34°) to each side, with a period of about 1.05 s.
        var swingRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f * MathF.Sin(clock * 6f));
        var counterRotation = Quaternion.Conjugate(swingRotation);
        for (int i = 0; i < swinging.Length; i++)
        {
            // Each limb contributes three bones in a row, so matching bones on the left and right
            // (0 and 3, 6 and 9) differ in parity and swing against each other. Twelve swinging
            // bones per unit, an even number, keep this the same for all units.
            swinging[i].LocalRotation = (i & 1) == 0 ? swingRotation : counterRotation;
        }
        MoveMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    protected override void Update()
    {
        long start = Stopwatch.GetTimestamp();
        int units = roots.Length;
        for (int i = 0; i < Rays; i++)
        {
            // Sight lines from a unit's head to the chest of another unit nearby in the crowd's order.
            int from = i % units;
            // Each unit casts ten rays, at units 1, 8, 15 and so on up to 64 places ahead: ray
            // 2500 goes from unit 500 to 515. The step stays below the unit count, so no unit aims
            // at itself.
            int to = (from + 1 + i / units * 7) % units;
            var eye = roots[from].Position + new Vector3(0f, 1.72f, 0f);
            var chest = roots[to].Position + new Vector3(0f, 1.3f, 0f);
            // Starting 0.3 m towards the target puts the origin outside the unit's own head
            // sphere, whose radius is 0.12 m.
            commands[i] = new RaycastCommand(eye + Vector3.Normalize(chest - eye) * 0.3f, chest - eye, 50f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        }
        int hits = Physics.RaycastBatch(commands, results, Rays);
        // Includes the time spent building the commands, which SerialRays leaves out.
        RayMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        RayHits.Add(hits);

        start = Stopwatch.GetTimestamp();
        // 13 shares no factor with 1,000, so the 2,000 spheres cover each unit exactly twice, and
        // consecutive queries are 13 units apart.
        for (int i = 0; i < Overlaps; i++)
        {
            // Who is within 2 m of a unit's hips: a melee or proximity check.
            var centre = roots[(i * 13) % units].Position + new Vector3(0f, 1f, 0f);
            spheres[i] = new OverlapSphereCommand(centre, 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        }
        Physics.OverlapSphereBatch(spheres, Overlaps, overlapResults, OverlapCapacity, overlapCounts);
        OverlapMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>The same overlaps one by one on the main thread, for comparison.</summary>
    public double SerialOverlaps()
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Overlaps; i++)
        {
            ref var c = ref spheres[i];
            // Every call writes to the same buffer and the count is dropped, as only the time
            // matters here.
            Physics.OverlapSphereNonAlloc(c.Position, c.Radius, overlapBuffer, c.LayerMask, c.QueryTriggerInteraction);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The same rays cast one by one on the main thread, for comparison.</summary>
    public double SerialRays()
    {
        // Times the casts alone, against the crowd as it stands now, which may have moved since
        // the commands were built.
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Rays; i++)
        {
            ref var c = ref commands[i];
            Physics.Raycast(c.Origin, c.Direction, out _, c.Distance, c.LayerMask, c.QueryTriggerInteraction);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
