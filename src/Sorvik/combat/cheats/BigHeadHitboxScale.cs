using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The head hitboxes of one anatomical head bone under the big-head cheat: the box, capsule and sphere colliders on
/// the bone itself (not on its children) are recorded once as authored and set to authored × the head factor, the
/// centre with the size, so each stays in place on the enlarged drawn head. Disabled, destroyed or retired, the
/// colliders take their authored values back exactly. Main thread only.
/// </summary>
public sealed class BigHeadHitboxScale : Component
{
    /// <summary>The collider kinds a head scaler changes.</summary>
    public enum PrimitiveShape
    {
        Box = 0,
        Capsule = 1,
        Sphere = 2,
    }

    /// <summary>A collider's authored shape: centre (local), size (boxes), radius (capsules, spheres), height (capsules); unused fields are zero.</summary>
    public readonly record struct ColliderShapeSnapshot(Collider Collider, PrimitiveShape Shape, Vector3 Center, Vector3 Size, float Radius, float Height);

    private static readonly HashSet<BigHeadHitboxScale> active = new();
    private static readonly List<BigHeadHitboxScale> stateScratch = new();
    private static readonly List<Collider> colliderScratch = new();

    private List<ColliderShapeSnapshot>? colliderShapeSnapshots;

    static BigHeadHitboxScale()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            active.Clear();
            stateScratch.Clear();
            colliderScratch.Clear();
        });
    }

    /// <summary>The authored shapes recorded so far (none before a capture found a collider).</summary>
    public IReadOnlyList<ColliderShapeSnapshot>? Snapshots => colliderShapeSnapshots;

    /// <summary>Whether a box, capsule or sphere collider sits on <paramref name="candidate"/>'s own object.</summary>
    public static bool HasDirectPrimitiveCollider(Transform? candidate)
    {
        if (candidate == null)
        {
            return false;
        }
        candidate!.SceneObject.GetComponents(colliderScratch);
        try
        {
            foreach (var c in colliderScratch)
            {
                if (c is BoxCollider or CapsuleCollider or SphereCollider)
                {
                    return true;
                }
            }
            return false;
        }
        finally
        {
            colliderScratch.Clear();
        }
    }

    /// <summary>
    /// The scaler of a head bone: the one it has, else a new one when the bone carries a primitive collider itself;
    /// it records colliders not seen before and applies the current factor. None for none or a bone without one.
    /// </summary>
    public static BigHeadHitboxScale? GetOrCreate(Transform? anatomicalHead)
    {
        if (anatomicalHead == null)
        {
            return null;
        }
        var scaler = anatomicalHead!.SceneObject.GetComponent<BigHeadHitboxScale>();
        if (scaler == null)
        {
            if (!HasDirectPrimitiveCollider(anatomicalHead))
            {
                return null;
            }
            scaler = anatomicalHead.SceneObject.AddComponent<BigHeadHitboxScale>();
        }
        scaler!.CaptureDirectPrimitiveColliders();
        scaler.ApplyCurrent();
        return scaler;
    }

    /// <summary>
    /// Records each box, capsule and sphere collider on the bone not yet recorded, with its present (authored)
    /// values, and forgets destroyed ones. A recorded collider is never recorded again.
    /// </summary>
    public void CaptureDirectPrimitiveColliders()
    {
        SceneObject.GetComponents(colliderScratch);
        try
        {
            if (colliderScratch.Count == 0)
            {
                return;
            }
            if (colliderShapeSnapshots is { } list)
            {
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i].Collider == null)
                    {
                        list.RemoveAt(i);
                    }
                }
            }
            else
            {
                colliderShapeSnapshots = new List<ColliderShapeSnapshot>(colliderScratch.Count);
            }
            foreach (var c in colliderScratch)
            {
                if (ContainsSnapshot(c))
                {
                    continue;
                }
                switch (c)
                {
                    case BoxCollider box:
                        colliderShapeSnapshots.Add(new ColliderShapeSnapshot(box, PrimitiveShape.Box, box.Center, box.Size, 0f, 0f));
                        break;
                    case CapsuleCollider capsule:
                        colliderShapeSnapshots.Add(new ColliderShapeSnapshot(capsule, PrimitiveShape.Capsule, capsule.Center, Vector3.Zero, capsule.Radius, capsule.Height));
                        break;
                    case SphereCollider sphere:
                        colliderShapeSnapshots.Add(new ColliderShapeSnapshot(sphere, PrimitiveShape.Sphere, sphere.Center, Vector3.Zero, sphere.Radius, 0f));
                        break;
                }
            }
        }
        finally
        {
            colliderScratch.Clear();
        }
    }

    /// <summary>Whether <paramref name="candidate"/> was recorded.</summary>
    public bool ContainsSnapshot(Collider? candidate)
    {
        if (candidate == null || colliderShapeSnapshots is not { } list)
        {
            return false;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Collider, candidate))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Applies the current head factor (<see cref="BigHeadCheats.AppliedVisualFactor"/>).</summary>
    public bool ApplyCurrent() => ApplyScale(BigHeadCheats.AppliedVisualFactor);

    /// <summary>
    /// Sets every recorded collider still of its recorded kind to authored × <paramref name="factor"/> (0 for a
    /// factor not above 0); a value is written only when it is not already approximately so. True when anything
    /// was written.
    /// </summary>
    public bool ApplyScale(float factor)
    {
        float f = factor > 0f ? factor : 0f;
        if (colliderShapeSnapshots is not { } list)
        {
            return false;
        }
        bool changed = false;
        foreach (var s in list)
        {
            if (s.Collider == null)
            {
                continue;
            }
            switch (s.Shape)
            {
                case PrimitiveShape.Box when s.Collider is BoxCollider box:
                    changed |= Settle(box, box.Center, s.Center * f, static (c, v) => c.Center = v);
                    changed |= Settle(box, box.Size, s.Size * f, static (c, v) => c.Size = v);
                    break;
                case PrimitiveShape.Capsule when s.Collider is CapsuleCollider capsule:
                    changed |= Settle(capsule, capsule.Center, s.Center * f, static (c, v) => c.Center = v);
                    changed |= Settle(capsule, capsule.Radius, s.Radius * f, static (c, v) => c.Radius = v);
                    changed |= Settle(capsule, capsule.Height, s.Height * f, static (c, v) => c.Height = v);
                    break;
                case PrimitiveShape.Sphere when s.Collider is SphereCollider sphere:
                    changed |= Settle(sphere, sphere.Center, s.Center * f, static (c, v) => c.Center = v);
                    changed |= Settle(sphere, sphere.Radius, s.Radius * f, static (c, v) => c.Radius = v);
                    break;
            }
        }
        return changed;
    }

    protected override void OnEnable()
    {
        active.Add(this);
        CaptureDirectPrimitiveColliders();
        ApplyCurrent();
    }

    protected override void OnDisable() => Restore();

    protected override void OnDestroy() => Restore();

    // Disabled or destroyed, the scaler leaves the registry and its colliders take their authored values back.
    private void Restore()
    {
        active.Remove(this);
        ApplyScale(1f);
    }

    // PERF: the setters are static lambdas, made once; a value is written (and the collider rebuilt) only when it moves.
    private static bool Settle<TCollider>(TCollider collider, Vector3 current, Vector3 target, Action<TCollider, Vector3> write)
    {
        if (Approximately(current, target))
        {
            return false;
        }
        write(collider, target);
        return true;
    }

    private static bool Settle<TCollider>(TCollider collider, float current, float target, Action<TCollider, float> write)
    {
        if (Approximately(current, target))
        {
            return false;
        }
        write(collider, target);
        return true;
    }

    /// <summary>Every enabled hitbox scaler takes the current factor; true when any collider changed.</summary>
    public static bool RefreshAll()
    {
        active.RemoveWhere(static s => s == null);
        stateScratch.AddRange(active);
        bool changed = false;
        try
        {
            foreach (var s in stateScratch)
            {
                if (s != null)
                {
                    changed |= s.ApplyCurrent();
                }
            }
        }
        finally
        {
            stateScratch.Clear();
        }
        return changed;
    }

    /// <summary>
    /// Before a corpse is stripped to a static body or a limb is cut off: every hitbox scaler under
    /// <paramref name="hierarchyRoot"/> (inactive included) gives its colliders their authored sizes and goes.
    /// </summary>
    public static void RetireHierarchy(Transform? hierarchyRoot)
    {
        if (hierarchyRoot == null)
        {
            return;
        }
        hierarchyRoot!.SceneObject.GetComponentsInChildren(stateScratch, includeInactive: true);
        try
        {
            foreach (var s in stateScratch)
            {
                s.ApplyScale(1f);
                active.Remove(s);
                s.Enabled = false;
                if (Application.IsPlaying)
                {
                    Destroy(s);
                }
                else
                {
                    DestroyImmediate(s);
                }
            }
        }
        finally
        {
            stateScratch.Clear();
        }
    }

    /// <summary>Start-of-application state: every registered scaler takes the current factor; destroyed ones are dropped.</summary>
    public static void ResetStatics()
    {
        RefreshAll();
        colliderScratch.Clear();
    }

    /// <summary>Whether two values agree within a millionth of the larger (or a few denormals near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    /// <summary>Whether each component pair of two vectors is <see cref="Approximately(float, float)"/> equal.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) =>
        Approximately(a.X, b.X) && Approximately(a.Y, b.Y) && Approximately(a.Z, b.Z);
}
