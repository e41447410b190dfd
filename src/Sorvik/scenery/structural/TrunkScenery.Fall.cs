using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

// Support groups, felling and rebuilding the visible mesh.
public sealed partial class TrunkScenery
{
    /// <summary>Mass of a felled part per metre of its size (the diagonal of its box).</summary>
    public const float FelledMassPerMetre = 6f;

    /// <summary>Mass of a felled cactus part per metre of its size.</summary>
    public const float FelledCactusMassPerMetre = 1.8f;

    /// <summary>Lightest felled part.</summary>
    public const float LightestFelled = 0.2f;

    /// <summary>Heaviest felled part.</summary>
    public const float HeaviestFelled = 120f;

    /// <summary>Speed along the toppling direction given to a felled part, metres per second.</summary>
    public const float ToppleSpeed = 0.7f;

    /// <summary>Spin tipping a felled part over towards its toppling direction, radians per second.</summary>
    public const float ToppleSpin = 1.15f;

    /// <summary>Fastest spin of a felled part, radians per second.</summary>
    public const float FelledMaxSpin = 4f;

    private static readonly List<CombineInstance> remaining = new(64);

    /// <summary>
    /// After a cut: splits the present sections into groups joined by contacts; a group with an anchor (footing for a
    /// wooden fence, else a grounded or planted section) or, for a wooden fence, a supporting neighbour stands, every
    /// other group is felled as one part. On a felled part every group is loose and the largest stays on the carrier.
    /// Then the object is redrawn. Started by a neighbouring fence (<paramref name="neighborChanged"/>), a search that
    /// finds no loose group changes nothing.
    /// </summary>
    public void SettleSupports(Vector3 point, Vector3 direction, bool neighborChanged)
    {
        var p = pattern!;
        var sections = p.sections;
        int count = sections.Length;
        if (supportVisited is null || supportVisited.Length != count || supportMembers is null || looseEnds is null)
        {
            supportVisited = new bool[count];
            supportMembers = new int[count];
            looseEnds = new int[count];
        }
        else
        {
            Array.Clear(supportVisited);
        }
        if (count == 0)
        {
            if (!neighborChanged)
            {
                Open(false);
                Rebuild();
            }
            return;
        }

        var visited = supportVisited;
        var members = supportMembers;
        int write = 0;
        int groups = 0;
        int largest = -1;
        int largestSize = 0;
        for (int i = 0; i < count; i++)
        {
            if (visited[i] || !Present(i))
            {
                continue;
            }
            int start = write;
            members[write++] = i;
            visited[i] = true;
            bool anchored = false;
            for (int r = start; r < write; r++)
            {
                int m = members[r];
                anchored |= Anchors(m);
                var contacts = sections[m].contacts;
                for (int k = 0; k < contacts.Length; k++)
                {
                    int c = contacts[k];
                    if ((uint)c < (uint)count && !visited[c] && Present(c))
                    {
                        visited[c] = true;
                        members[write++] = c;
                    }
                }
            }
            bool stands = carrier is null && (anchored || (p.woodenFence && HasFenceSupportAcrossJoint(members, start, write)));
            if (stands)
            {
                write = start;
                continue;
            }
            looseEnds[groups] = write;
            if (write - start > largestSize)
            {
                largestSize = write - start;
                largest = groups;
            }
            groups++;
        }

        if (neighborChanged)
        {
            if (groups == 0)
            {
                return;
            }
            Open(p.woodenFence);
        }
        else
        {
            Open(false);
        }
        for (int g = 0; g < groups; g++)
        {
            if (carrier is not null && g == largest)
            {
                continue;
            }
            Fall(members, g == 0 ? 0 : looseEnds[g - 1], looseEnds[g], point, direction);
        }
        Rebuild();
    }

    // Whether a section holds its group up: footing for a wooden fence (once searched), else grounded or planted.
    private bool Anchors(int section) =>
        fenceFooting is { } footing ? (uint)section < (uint)footing.Length && footing[section]
            : pattern!.sections[section].grounded || IsPlanted(section);

    /// <summary>
    /// Fells the sections listed in <paramref name="indices"/> from <paramref name="start"/> to <paramref name="end"/>
    /// (exclusive) as one new trunk object " fallen" on a rigid body of its own, placed where they stood, toppling
    /// away from the hit (or towards its centre of mass from a hit straight down) and taking on the motion of this
    /// object's carrier when this is itself a felled part.
    /// </summary>
    public void Fall(int[] indices, int start, int end, Vector3 point, Vector3 direction)
    {
        var p = pattern!;
        var part = new SceneObject(p.name + " fallen") { Layer = SceneObject.Layer };
        if (!ReferenceEquals(part.Scene, SceneObject.Scene))
        {
            SceneManager.MoveObjectToScene(part, SceneObject.Scene);
        }
        var t = part.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.SetParent(null, worldPositionStays: true);

        var felled = part.AddComponent<TrunkScenery>();
        var renderer = part.AddComponent<MeshRenderer>();
        felled.pattern = p;
        felled.surface = surface;
        felled.palette = palette;
        felled.intact = renderer;
        renderer.SharedMaterials = palette;
        if (intact is { } shown && shown)
        {
            renderer.ShadowCastingMode = shown.ShadowCastingMode;
            renderer.ReceiveShadows = shown.ReceiveShadows;
        }
        var moved = felled.cells = new MeshCollider?[p.sections.Length];

        for (int k = start; k < end; k++)
        {
            int index = indices[k];
            LoseFenceJoints(index);
            if (p.counter && carrier is null)
            {
                ReleaseCounterLoad(index);
            }
            var cell = cells is { } all ? all[index] : null;
            if (cells is not null)
            {
                cells[index] = null;
            }
            MeshCollider taken;
            if (fenceMembers is { } members)
            {
                members[index] = false;
                taken = felled.CreateCell(index, t, convex: true);
            }
            else if (cell is not null && cell)
            {
                SceneryDamageRouting.Unregister(cell.Transform, Transform);
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(cell);
                cell.Convex = true;
                cell.Transform.SetParent(t, worldPositionStays: false);
                taken = cell;
            }
            else
            {
                taken = felled.CreateCell(index, t, convex: true);
            }
            moved[index] = taken;
            SceneryDamageRouting.Register(taken.Transform, t);
        }

        var body = part.AddComponent<Rigidbody>();
        felled.carrier = body;
        felled.Rebuild();
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        body.MaxAngularVelocity = FelledMaxSpin;

        var up = Vector3.UnitY;
        var topple = direction - up * Vector3.Dot(direction, up);
        if (topple.LengthSquared() < 0.01f)
        {
            topple = body.WorldCenterOfMass - point;
            topple -= up * Vector3.Dot(topple, up);
            if (topple.LengthSquared() < 0.01f)
            {
                topple = Transform.Forward;
            }
        }
        topple = UnitOrZero(topple);
        var velocity = topple * ToppleSpeed;
        var spin = Vector3.Cross(up, topple) * ToppleSpin;
        if (carrier is { } moving && moving)
        {
            velocity += moving.GetPointVelocity(body.WorldCenterOfMass);
            spin += moving.AngularVelocity;
        }
        body.Velocity = velocity;
        body.AngularVelocity = spin;
        SceneryBroken.trunksFelled++;
    }

    /// <summary>
    /// Redraws the object from its present sections (a standing fence rebuilds its fence mesh). With none left the
    /// renderer and the receiver switch off, and a felled part goes. A felled part's mass follows its size: 6 per
    /// metre of its box's diagonal (a cactus 1.8), 0.2 to 120.
    /// </summary>
    public void Rebuild()
    {
        if (fenceMembers is not null)
        {
            RebuildStandingFence();
            return;
        }
        var p = pattern!;
        var entries = RemainingSections();
        if (entries.Count == 0)
        {
            if (intact is { } shown && shown)
            {
                shown.Enabled = false;
            }
            Enabled = false;
            if (carrier is not null)
            {
                EngineObject.Destroy(SceneObject);
            }
            return;
        }
        if (combined is null)
        {
            combined = new Mesh(p.name + " remaining");
            if (intact is { } renderer && renderer)
            {
                renderer.Mesh = combined;
            }
        }
        int vertices = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            vertices += entries[i].mesh.VertexCount;
        }
        combined.Clear();
        if (vertices > 65535)
        {
            combined.IndexFormat = IndexFormat.UInt32;
        }
        MeshCombiner.Combine(CollectionsMarshal.AsSpan(entries), combined, mergeSubMeshes: true);
        entries.Clear();
        if (intact is { } drawn && drawn)
        {
            drawn.Enabled = true;
        }
        if (carrier is { } body && body)
        {
            body.Mass = FelledMass(combined.Bounds.Size, p.cactus);
            body.ResetCenterOfMass();
            body.ResetInertiaTensor();
        }
    }

    /// <summary>Mass of a felled part whose mesh box has <paramref name="size"/>: 6 (a cactus 1.8) per metre of diagonal, 0.2 to 120.</summary>
    public static float FelledMass(Vector3 size, bool cactus) =>
        Math.Clamp(size.Length() * (cactus ? FelledCactusMassPerMetre : FelledMassPerMetre), LightestFelled, HeaviestFelled);

    /// <summary>
    /// One combine entry per present section in index order (its mesh moved to its centre), in a list shared by every
    /// trunk object: valid until the next call.
    /// </summary>
    public List<CombineInstance> RemainingSections()
    {
        var list = remaining;
        list.Clear();
        var sections = pattern!.sections;
        for (int i = 0; i < sections.Length; i++)
        {
            if (Present(i) && sections[i].shape.mesh is { } mesh)
            {
                list.Add(new CombineInstance(mesh, 0, Matrix4x4.CreateTranslation(sections[i].shape.center)));
            }
        }
        return list;
    }
}
