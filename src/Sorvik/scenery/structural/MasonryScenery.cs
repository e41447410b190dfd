using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// A masonry wall that pits where it is shot: the chip points near a hit sink to their inset positions, a blast
/// gouges a wide crater and the sides of openings break off in strips. Nothing falls away as a body. At the first
/// chip the wall's renderer gives way to the child "Chipped masonry", which draws whole source triangles with the
/// wall's material and every face touching a chipped point with <see cref="MasonryPattern.fracture"/>, and the
/// collider takes a collision mesh that follows the chipped points. Main thread only.
/// </summary>
public sealed partial class MasonryScenery : TakeDamage
{
    /// <summary>Name of the child that draws the chipped surface.</summary>
    public const string ViewName = "Chipped masonry";

    /// <summary>Smallest amount that chips anything.</summary>
    public const float MinimumDamage = 4f;

    /// <summary>How far across a reveal an ordinary hit breaks the strip along it (metres).</summary>
    public const float RevealReach = 0.3f;

    /// <summary>The chip layout; without it hits do nothing.</summary>
    public MasonryPattern? pattern;

    /// <summary>The wall's collider: authored, or the wall object's own mesh collider when unset at a hit.</summary>
    public MeshCollider? hull;

    /// <summary>The chipped render mesh, "Chipped " + the wall's name; owned and destroyed with the wall.</summary>
    public Mesh? surface;

    /// <summary>The chipped collision mesh, "Chipped " + the wall's name + " collision"; made anew at every refresh.</summary>
    public PhysicsMesh? collision;

    /// <summary>Renderer of the chipped surface, on the child <see cref="ViewName"/>.</summary>
    public MeshRenderer? view;

    /// <summary>One flag per sample, made at the first chip.</summary>
    public bool[]? chipped;

    /// <summary>One-based number of each sample's vertex in <see cref="hullVertices"/>; 0 while it has none.</summary>
    public int[]? compact;

    /// <summary>Collision vertices, one per sample ever used, at its rest or inset position; never cleared.</summary>
    public List<Vector3>? hullVertices;

    /// <summary>Collision triangles, rebuilt at every refresh.</summary>
    public List<int>? hullIndices;

    /// <summary>Per collision triangle: the face id, or the complement of a source triangle drawn whole.</summary>
    public List<int>? hullFaces;

    /// <summary>Working copy of the pattern's render vertices.</summary>
    public MasonryPattern.Vertex[]? render;

    /// <summary>The chip state last written into each face's vertices; 0 at first.</summary>
    public byte[]? states;

    /// <summary>Triangle corners drawn with the wall's material.</summary>
    public List<int>? outside;

    /// <summary>Triangle corners drawn with the fracture material.</summary>
    public List<int>? inside;

    /// <summary>Number of vertices of <see cref="render"/> the last refresh wrote to the card's copy.</summary>
    public int LastUploadVertices { get; private set; }

    protected override void OnEnable() => SceneryDamageRouting.Register(Transform, Transform);

    protected override void OnDisable() => SceneryDamageRouting.Unregister(Transform, Transform);

    protected override void OnDestroy()
    {
        surface?.ReleaseNative();
        surface = null;
        collision = null;
    }

    /// <summary>
    /// The receiver entry: damage (position 0), hit point (1), damage direction (2), hit normal (8), and a blast when
    /// an eleventh position holds <see cref="DamageCause.Explosion"/>.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (pattern is null || !SceneryHit.TryRead(this, arr, out var hit) || !(hit.Amount >= MinimumDamage))
        {
            return;
        }
        var n = hit.SurfaceNormal(0.001f);
        if (n.LengthSquared() < 0.001f)
        {
            return;
        }
        n = Vector3.Normalize(n);
        hull ??= GetComponent<MeshCollider>();
        if (hull is null || !hull)
        {
            return;
        }
        if (!hull.Raycast(new Ray(hit.Point + 0.024f * n, -n), out var contact, 0.052f))
        {
            return;
        }
        int face = ContactFace(contact);
        if (face < 0)
        {
            return;
        }
        Chip(face, contact, hit.Amount, hit.IsExplosion);
    }

    // Steps 7 to 16 of a hit: the struck corner, the reveal strip and the area around the hit, then the refresh.
    private void Chip(int face, in RaycastHit contact, float amount, bool blast)
    {
        var p = pattern!;
        var f = p.faces[face];
        if (!blast && (!f.cuttable || (Spent(f.a) && Spent(f.b) && Spent(f.c))))
        {
            return;
        }
        var m = Transform.LocalToWorldMatrix;
        var local = Vector3.Transform(contact.Point, Transform.WorldToLocalMatrix);
        var samples = p.samples;
        bool broke = false;
        int nearest = -1;
        float best = float.PositiveInfinity;
        Nearer(f.a);
        Nearer(f.b);
        Nearer(f.c);
        if (nearest >= 0)
        {
            broke |= Break(nearest);
        }
        if (blast || p.openingLips)
        {
            broke |= Break(f.a);
            broke |= Break(f.b);
            broke |= Break(f.c);
        }
        float v = Radius(amount, blast);
        float reach = blast ? v : RevealReach;
        var nl = Vector3.TransformNormal(contact.Normal, Matrix4x4.Transpose(m));
        nl = nl.LengthSquared() > 1e-12f ? Vector3.Normalize(nl) : nl;
        int ra = samples[f.a].reveal, rb = samples[f.b].reveal, rc = samples[f.c].reveal;
        for (int s = 0; s < samples.Length; s++)
        {
            if (Spent(s))
            {
                continue;
            }
            ref readonly var sample = ref samples[s];
            if (sample.reveal != 0 && (sample.reveal == ra || sample.reveal == rb || sample.reveal == rc))
            {
                var d = sample.rest - local;
                if (sample.reveal > 0) d.Z = 0f;
                else d.X = 0f;
                if (Vector3.TransformNormal(d, m).Length() <= reach)
                {
                    broke |= Break(s);
                    continue;
                }
            }
            var w = Vector3.TransformNormal(sample.rest - local, m);
            if (w.Length() > v)
            {
                continue;
            }
            if (blast || (Vector3.Dot(sample.normal, nl) >= 0.2f && MathF.Abs(Vector3.Dot(w, contact.Normal)) <= 0.54f * v))
            {
                broke |= Break(s);
            }
        }
        if (!broke)
        {
            return;
        }
        bool first = surface is null;
        if (first)
        {
            Open();
        }
        RefreshSurface(first);
        if (view is not null)
        {
            SceneryChipBurst.CrumbleStone(view.Transform, contact.Point, contact.Normal, null, p.fracture);
        }

        void Nearer(int corner)
        {
            if (Spent(corner))
            {
                return;
            }
            float d = Vector3.TransformNormal(samples[corner].rest - local, m).Length();
            if (d < best)
            {
                best = d;
                nearest = corner;
            }
        }
    }

    /// <summary>
    /// Radius of the chipped area (metres): for a blast clamp(0.029 √amount + 0.33, 0.44, 1.05), otherwise
    /// clamp(0.006 √amount + 0.055, 0.08, 0.15).
    /// </summary>
    public static float Radius(float amount, bool blast) => blast
        ? Math.Clamp(0.029f * MathF.Sqrt(amount) + 0.33f, 0.44f, 1.05f)
        : Math.Clamp(0.006f * MathF.Sqrt(amount) + 0.055f, 0.08f, 0.15f);

    /// <summary>
    /// The face a probe ray struck, or -1: after opening through the collision triangle's entry, before it only on
    /// the pattern's source mesh; within a whole source triangle, the face nearest the hit (lower number on a tie).
    /// </summary>
    public int ContactFace(in RaycastHit hit)
    {
        var p = pattern;
        int t = hit.TriangleIndex;
        if (p is null || t < 0)
        {
            return -1;
        }
        if (collision is not null && hullFaces is { } entries)
        {
            if (t >= entries.Count)
            {
                return -1;
            }
            if (entries[t] >= 0)
            {
                return entries[t];
            }
            t = ~entries[t];
        }
        else if (hull is null || !ReferenceEquals(hull.Mesh, p.SourceShape) || p.SourceShape is null)
        {
            return -1;
        }
        if (t + 1 >= p.sourceStarts.Length)
        {
            return -1;
        }
        int from = p.sourceStarts[t], to = p.sourceStarts[t + 1];
        if (to <= from)
        {
            return -1;
        }
        var local = Vector3.Transform(hit.Point, Transform.WorldToLocalMatrix);
        int found = -1;
        float best = float.PositiveInfinity;
        var samples = p.samples;
        for (int f = from; f < to; f++)
        {
            var face = p.faces[f];
            float d = SceneryHitGeometry.DistanceToFaceSquared(samples[face.a].rest - local, samples[face.b].rest - local,
                samples[face.c].rest - local);
            if (d < best)
            {
                best = d;
                found = f;
            }
        }
        return found;
    }

    /// <summary>True when the sample cannot be chipped: not cuttable, or chipped already.</summary>
    public bool Spent(int sample) => !pattern!.samples[sample].cuttable || (chipped is { } c && c[sample]);

    /// <summary>Chips the sample, sinking its collision vertex when it has one; true when it was not spent.</summary>
    public bool Break(int sample)
    {
        if (Spent(sample))
        {
            return false;
        }
        var p = pattern!;
        chipped ??= new bool[p.samples.Length];
        chipped[sample] = true;
        SceneryBroken.masonrySamplesChipped++;
        if (compact is { } numbers && numbers[sample] > 0 && hullVertices is { } vertices)
        {
            vertices[numbers[sample] - 1] = p.samples[sample].inset;
        }
        return true;
    }

    /// <summary>The chip state of a face: bit 0 for corner a chipped, bit 1 for b, bit 2 for c.</summary>
    public int State(int face)
    {
        if (chipped is not { } c)
        {
            return 0;
        }
        var f = pattern!.faces[face];
        return (c[f.a] ? 1 : 0) | (c[f.b] ? 2 : 0) | (c[f.c] ? 4 : 0);
    }
}
