using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Structural;

// What leaves the sculpture: single sections broken off as loose bodies, and whole groups cut off from the lowest
// section, which go on as sculptures of their own.
public sealed partial class ChippableSculpture
{
    // PERF: the breadth-first walk over the joint table, reused by every sculpture.
    private static bool[] visited = new bool[16];
    private static int[] order = new int[16];

    /// <summary>
    /// Turns section <paramref name="loose"/> into a loose body: detached into the world where it stands, on the
    /// "Default" layer, with its share of <see cref="mass"/>, the motion the sculpture's body had at the section,
    /// speculative continuous contacts, the body's excluded layers and a push receiver; then pushed at its point
    /// nearest <paramref name="point"/> (world) by (<paramref name="direction"/> + 0.28 × up) ×
    /// <paramref name="speed"/> as a velocity change. The caller has taken it out of its slot.
    /// </summary>
    public void ReleaseChunk(MeshCollider loose, Vector3 point, Vector3 direction, float speed)
    {
        if (loose is null || !loose)
        {
            return;
        }
        var body = remainder is { } r && r ? r : null;
        var centre = loose.Bounds.Center;
        var velocity = body?.GetPointVelocity(centre) ?? Vector3.Zero;
        var spin = body?.AngularVelocity ?? Vector3.Zero;
        var go = loose.SceneObject;
        go.Transform.SetParent(null, worldPositionStays: true);
        go.Layer = PhysicsSettings.DefaultLayer;
        var chunk = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        chunk.ExcludeLayers = body?.ExcludeLayers ?? SettleGround.InvisibleWalkable;
        chunk.Mass = mass / Slots;
        chunk.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        (go.GetComponent<Props.DamagePushPhysics>() ?? go.AddComponent<Props.DamagePushPhysics>()).rb = chunk;
        Physics.SyncTransforms();
        chunk.Velocity = velocity;
        chunk.AngularVelocity = spin;
        chunk.AddForceAtPosition((direction + 0.28f * Vector3.UnitY) * speed, loose.ClosestPoint(point), ForceMode.VelocityChange);
    }

    /// <summary>
    /// Splits off every group of held sections that the joint table no longer ties to the lowest one. Groups are
    /// walked breadth first from the unvisited section with the lowest box bottom; the first group stays, each
    /// later one becomes a new sculpture ("Loose statue section" for stone, else "Loose sculpture section") on
    /// the "Default" layer at its seed section's box centre, on a body of its share of <see cref="mass"/> that
    /// starts with this body's motion.
    /// </summary>
    public void ReleaseUnsupportedGroups()
    {
        if (sections is not { } held || joints is not { } table)
        {
            return;
        }
        int n = held.Length;
        if (visited.Length < n)
        {
            visited = new bool[n];
            order = new int[n];
        }
        var seen = visited;
        var queue = order;
        Array.Clear(seen, 0, n);
        bool first = true;
        while (true)
        {
            int seed = -1;
            float lowest = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                if (!seen[i] && held[i] is { } s && s && s.Bounds.Min.Y < lowest)
                {
                    lowest = s.Bounds.Min.Y;
                    seed = i;
                }
            }
            if (seed < 0)
            {
                return;
            }
            int size = 0;
            seen[seed] = true;
            queue[size++] = seed;
            for (int q = 0; q < size; q++)
            {
                int a = queue[q];
                for (int b = 0; b < n; b++)
                {
                    if (!seen[b] && table[a, b] && held[b] is { } s && s)
                    {
                        seen[b] = true;
                        queue[size++] = b;
                    }
                }
            }
            if (first)
            {
                first = false;
                continue;
            }
            SplitOff(new ReadOnlySpan<int>(queue, 0, size));
        }
    }

    // Moves the sections of one group (the seed first) onto a new sculpture of their own.
    private void SplitOff(ReadOnlySpan<int> members)
    {
        var held = sections!;
        var self = Transform;
        var go = new SceneObject(stone ? LooseStatueName : LooseSculptureName) { Layer = PhysicsSettings.DefaultLayer };
        go.SetActive(false);
        var t = go.Transform;
        t.Position = held[members[0]]!.Bounds.Center;
        t.Rotation = self.Rotation;
        if (GetComponent<ObjMaterial>() is { } surface && surface)
        {
            go.AddComponent<ObjMaterial>().CopySettingsFrom(surface);
        }
        var group = go.AddComponent<ChippableSculpture>();
        group.pattern = pattern;
        group.mass = mass;
        group.chipDamage = chipDamage;
        group.stone = stone;
        group.sectionWear = sectionWear;
        group.joints = joints;
        var own = new MeshCollider?[held.Length];
        group.sections = own;
        group.remaining = members.Length;
        for (int m = 0; m < members.Length; m++)
        {
            int i = members[m];
            var section = held[i]!;
            held[i] = null;
            SceneryDamageRouting.Unregister(section.Transform, self);
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(section);
            section.Transform.SetParent(t, worldPositionStays: true);
            section.SceneObject.Layer = go.Layer;
            own[i] = section;
        }
        remaining -= members.Length;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass * members.Length / held.Length;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        group.remainder = body;
        // Enabling routes the group's sections to the group and puts their colliders on its body.
        go.SetActive(true);
        Physics.SyncTransforms();
        if (remainder is { } old && old)
        {
            body.Velocity = old.GetPointVelocity(body.WorldCenterOfMass);
            body.AngularVelocity = old.AngularVelocity;
        }
        body.WakeUp();
    }

    private int Slots => sections?.Length is > 0 and var n ? n : Math.Max(1, pattern?.pieces.Length ?? 1);
}
