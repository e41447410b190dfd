using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Structural;

public sealed partial class MonumentStoneRemnant
{
    /// <summary>Farthest a hit may land from a cell's collider surface and still strike it, world metres.</summary>
    public const float PickReach = 0.025f;

    /// <summary>How far in front of the hit the probe ray starts, world metres.</summary>
    public const float ProbeLead = 0.012f;

    /// <summary>Length of the probe ray, world metres.</summary>
    public const float ProbeLength = 0.04f;

    /// <summary>Bite radius of a blast of <paramref name="amount"/>: 0.036 √amount, kept within 0.15 to 0.82.</summary>
    public static float BlastRadius(float amount) => Math.Clamp(0.036f * MathF.Sqrt(amount), 0.15f, 0.82f);

    /// <summary>
    /// The listed cell whose collider surface passes nearest to <paramref name="point"/> (within
    /// <see cref="PickReach"/>), probed against <paramref name="normal"/> (unit or zero); -1 for none.
    /// </summary>
    public int Pick(Vector3 point, Vector3 normal)
    {
        if (source is null || !source || source.pattern is not { } pattern)
        {
            return -1;
        }
        var t = Transform;
        var local = t.InverseTransformPoint(point);
        var scale = Vector3.Abs(t.LossyScale);
        float s = MathF.Max(MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)), 0.001f);
        float boxReach = PickReach / s;
        boxReach *= boxReach;
        var probe = -normal;
        float length = probe.Length();
        probe = length > 1e-5f ? probe / length : Vector3.Zero;
        var start = point + ProbeLead * normal;
        float best = PickReach;
        int answer = -1;
        foreach (var (cell, collider) in shapes)
        {
            if (collider is null || (uint)cell >= (uint)pattern.cells.Length
                || pattern.cells[cell].bounds.SqrDistance(local) > boxReach)
            {
                continue;
            }
            float distance = probe != Vector3.Zero && collider.Raycast(new Ray(start, probe), out var hit, ProbeLength)
                ? MathF.Abs(hit.Distance - ProbeLead)
                : Vector3.Distance(point, collider.ClosestPoint(start));
            if (distance < best)
            {
                best = distance;
                answer = cell;
            }
        }
        return answer;
    }

    /// <summary>
    /// A hit: chips the struck cell off as the monument's chips do (a blast also every cell whose centre lies within
    /// <see cref="BlastRadius"/>), exposes the cells beneath and splits the rest where it no longer holds together;
    /// the stone goes with its last cell. Ignored while paused, on an inactive stone, once the monument is gone,
    /// for amounts that are not positive and finite and for hits that strike no cell.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!IsActiveAndEnabled || !(Time.TimeScale > 0f) || source is null || !source || arr is null || arr.Length < 3
            || arr[0] is not float amount || !(amount > 0f) || float.IsInfinity(amount))
        {
            return;
        }
        var point = arr[1] is Vector3 p ? p : Vector3.Zero;
        var normal = arr.Length > 8 && arr[8] is Vector3 n ? Unit(n) : Vector3.Zero;
        if (normal.LengthSquared() < 0.001f)
        {
            normal = -Unit(arr[2] is Vector3 d ? d : Vector3.Zero);
        }
        int picked = Pick(point, normal);
        if (picked < 0)
        {
            return;
        }
        bool blast = arr.Length > 10 && arr[10] is DamageCause.Explosion;
        var chipped = TakeList();
        try
        {
            chipped.Add(picked);
            if (blast)
            {
                var pattern = source.pattern!;
                float r = BlastRadius(amount);
                var t = Transform;
                foreach (var (cell, _) in shapes)
                {
                    if (cell != picked && Vector3.DistanceSquared(t.TransformPoint(pattern.cells[cell].bounds.Center), point) < r * r)
                    {
                        chipped.Add(cell);
                    }
                }
            }
            if (surface is not null)
            {
                SceneryChipBurst.CrumbleStone(surface.Transform, point, normal, null, null);
            }
            source.DropChips(chipped, point, normal, amount, blast, Transform, body);
            foreach (int cell in chipped)
            {
                if (shapes.Remove(cell, out var collider) && collider is not null)
                {
                    PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(collider);
                    collider.Enabled = false;
                    Destroy(collider);
                }
            }
            if (shapes.Count > 0)
            {
                var cells = source.pattern!.cells;
                foreach (int cell in chipped)
                {
                    foreach (int neighbor in cells[cell].neighbors)
                    {
                        Expose(neighbor);
                    }
                }
                SplitIslands();
                Refresh();
                body?.WakeUp();
            }
            else
            {
                SceneObject.SetActive(false);
                Destroy(SceneObject);
            }
        }
        finally
        {
            Give(chipped);
        }
    }

    /// <summary>
    /// Moves every group of cells no longer connected to the first listed cell into a stone of its own, which
    /// takes this body's motion at its centre of mass.
    /// </summary>
    public void SplitIslands()
    {
        if (source is null || !source || source.pattern is not { } pattern || shapes.Count < 2)
        {
            return;
        }
        var snapshot = TakeList();
        var island = TakeList();
        var visited = intSets.TryPop(out var v) ? v : new HashSet<int>();
        try
        {
            foreach (var (cell, _) in shapes)
            {
                snapshot.Add(cell);
            }
            for (int k = 0; k < snapshot.Count; k++)
            {
                int seed = snapshot[k];
                if (!visited.Add(seed))
                {
                    continue;
                }
                island.Clear();
                island.Add(seed);
                for (int i = 0; i < island.Count; i++)
                {
                    foreach (int neighbor in pattern.cells[island[i]].neighbors)
                    {
                        if (shapes.ContainsKey(neighbor) && visited.Add(neighbor))
                        {
                            island.Add(neighbor);
                        }
                    }
                }
                if (k > 0)
                {
                    SplitOff(island);
                }
            }
        }
        finally
        {
            Give(snapshot);
            Give(island);
            visited.Clear();
            intSets.Push(visited);
        }
    }

    // One island becomes a stone of its own, with the colliders of its exposed cells remade on the new body.
    private void SplitOff(List<int> island)
    {
        var split = NewBody(source!, Transform, island[0]);
        foreach (int cell in island)
        {
            shapes.Remove(cell, out var collider);
            MeshCollider? moved = null;
            if (collider is not null)
            {
                moved = split.SceneObject.AddComponent<MeshCollider>();
                moved.Convex = true;
                moved.Mesh = collider.Mesh;
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(collider);
                collider.Enabled = false;
                Destroy(collider);
            }
            split.shapes.Add(cell, moved);
        }
        split.Refresh();
        split.SceneObject.SetActive(true);
        var own = body!;
        var other = split.body!;
        other.Velocity = own.GetPointVelocity(other.WorldCenterOfMass);
        other.AngularVelocity = own.AngularVelocity;
    }

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
