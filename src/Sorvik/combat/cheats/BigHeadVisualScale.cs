using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// A unit's drawn head (the skin's head bone) under the big-head cheat: its local scale becomes authored × the head
/// factor, or zero while the first-person camera hides it. While the head is enlarged the colliders under it touch
/// nothing (the exclusion wins over every other collider's settings), and the unit's level-of-detail component
/// counts a box around the head in its drawn bounds. A worn piece or body part that leaves the unit hands its head
/// over cleanly (<see cref="PrepareDetachedHierarchy"/>). Main thread only.
/// </summary>
public sealed partial class BigHeadVisualScale : Component
{
    /// <summary>The layer-override priority of colliders under an enlarged head: the largest there is.</summary>
    public const int VisualOnlyContactPriority = int.MaxValue;

    /// <summary>The box an enlarged head adds to its unit's drawn bounds, in the head bone's space: 0.4 m wide, centred on the bone.</summary>
    public static readonly Bounds BigHeadAnchorBounds = new(Vector3.Zero, new Vector3(0.4f));

    /// <summary>A collider's own contact settings as authored.</summary>
    public readonly record struct ColliderContactSnapshot(Collider Collider, int ExcludeLayers, int Priority);

    private static readonly HashSet<BigHeadVisualScale> active = new();
    private static readonly List<BigHeadVisualScale> stateScratch = new();
    private static readonly List<Collider> colliderScratch = new();
    private static readonly List<int> transformPathScratch = new();

    private bool captured;
    private Vector3 authoredLocalScale = Vector3.One;
    private Transform? visualRoot;
    private bool cameraHidden;
    private bool lodGeometryDirty;
    private List<ColliderContactSnapshot>? colliderContactSnapshots;
    private bool contactsSuppressed;
    private bool detachedForIndependentPhysics;

    static BigHeadVisualScale()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            active.Clear();
            stateScratch.Clear();
            colliderScratch.Clear();
            transformPathScratch.Clear();
        });
    }

    /// <summary>The head bone's local scale as authored (recorded once).</summary>
    public Vector3 AuthoredLocalScale => authoredLocalScale;

    /// <summary>The skin root that owns this head, or none (not yet bound, or detached).</summary>
    public Transform? VisualRoot => visualRoot;

    /// <summary>Whether the first-person camera hides the head.</summary>
    public bool CameraHidden => cameraHidden;

    /// <summary>Whether the colliders under the head are kept out of contacts now.</summary>
    public bool ContactsSuppressed => contactsSuppressed;

    /// <summary>Whether the head left its unit as a physics object of its own.</summary>
    public bool DetachedForIndependentPhysics => detachedForIndependentPhysics;

    /// <summary>
    /// The scaler of a visual head bone, made when missing, bound to <paramref name="ownerVisualRoot"/> when one is
    /// given and with the current factor applied; none for none.
    /// </summary>
    public static BigHeadVisualScale? GetOrCreate(Transform? visualHead, Transform? ownerVisualRoot)
    {
        if (visualHead == null)
        {
            return null;
        }
        var scaler = visualHead!.SceneObject.GetComponent<BigHeadVisualScale>() ?? visualHead.SceneObject.AddComponent<BigHeadVisualScale>();
        scaler.Capture(ownerVisualRoot);
        return scaler;
    }

    /// <summary>
    /// Records the authored scale and the contact settings under the head once, binds the head to
    /// <paramref name="ownerVisualRoot"/> (when given) and applies the current factor.
    /// </summary>
    public void Capture(Transform? ownerVisualRoot)
    {
        if (!captured)
        {
            authoredLocalScale = Transform.LocalScale;
            CaptureColliderContactState();
            captured = true;
        }
        if (ownerVisualRoot != null)
        {
            detachedForIndependentPhysics = false;
            if (!ReferenceEquals(ownerVisualRoot, visualRoot))
            {
                lodGeometryDirty = true;
            }
            visualRoot = ownerVisualRoot;
        }
        if (IsActiveAndEnabled)
        {
            active.Add(this);
        }
        ApplyCurrent(false);
    }

    /// <summary>Records every non-trigger collider on the head and under it (inactive included) with its excluded layers and priority.</summary>
    public void CaptureColliderContactState()
    {
        SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        try
        {
            if (colliderScratch.Count == 0)
            {
                return;
            }
            colliderContactSnapshots ??= new List<ColliderContactSnapshot>(colliderScratch.Count);
            colliderContactSnapshots.Clear();
            foreach (var c in colliderScratch)
            {
                if (c != null && !c.IsTrigger)
                {
                    colliderContactSnapshots.Add(new ColliderContactSnapshot(c, c.ExcludeLayers, c.LayerOverridePriority));
                }
            }
        }
        finally
        {
            colliderScratch.Clear();
        }
    }

    /// <summary>Zero while the camera hides the head, else authored × the head factor.</summary>
    public Vector3 GetDesiredScale() => cameraHidden ? Vector3.Zero : authoredLocalScale * BigHeadCheats.AppliedVisualFactor;

    /// <summary>The head's scale against its authored scale (1 authored, 2 enlarged, 0 hidden); 1 before the capture.</summary>
    public float MeasureScale()
    {
        if (!captured)
        {
            return 1f;
        }
        float authored = authoredLocalScale.Y;
        return MathF.Abs(authored) > 1e-6f ? Transform.LocalScale.Y / authored : 1f;
    }

    /// <summary>
    /// Keeps the recorded colliders out of every contact (<paramref name="suppress"/>) or gives them their recorded
    /// settings back. False, with nothing changed, when already so or when nothing was recorded.
    /// </summary>
    public bool ApplyColliderContactPolicy(bool suppress)
    {
        if (suppress == contactsSuppressed || colliderContactSnapshots is not { } list)
        {
            return false;
        }
        foreach (var s in list)
        {
            if (s.Collider == null)
            {
                continue;
            }
            s.Collider.ExcludeLayers = suppress ? ~0 : s.ExcludeLayers;
            s.Collider.LayerOverridePriority = suppress ? VisualOnlyContactPriority : s.Priority;
        }
        contactsSuppressed = suppress;
        return list.Count > 0;
    }

    /// <summary>
    /// Applies the factor: the contact policy, the scale, and (with <paramref name="notifyLod"/>) the head's box in
    /// its unit's level-of-detail bounds, which waits while an enlarged head is hidden. True when the contacts or
    /// the scale changed.
    /// </summary>
    public bool ApplyCurrent(bool notifyLod)
    {
        if (!captured)
        {
            return false;
        }
        float factor = BigHeadCheats.AppliedVisualFactor;
        bool contacts = ApplyColliderContactPolicy(!detachedForIndependentPhysics && factor > 1f);
        var desired = GetDesiredScale();
        bool scaled = false;
        if (!BigHeadHitboxScale.Approximately(Transform.LocalScale, desired))
        {
            Transform.LocalScale = desired;
            lodGeometryDirty = true;
            scaled = true;
        }
        if (notifyLod && lodGeometryDirty && visualRoot != null)
        {
            var lod = visualRoot!.SceneObject.GetComponent<AutomaticLOD>();
            if (lod != null)
            {
                if (factor > 1f && cameraHidden)
                {
                    return contacts || scaled;
                }
                lod.SetRuntimeVisualBoundsContribution(Transform, BigHeadAnchorBounds, factor > 1f);
            }
            lodGeometryDirty = false;
        }
        return contacts || scaled;
    }

    /// <summary>
    /// Hides the head for the first-person camera (scale zero, whatever the factor) or shows it again (authored ×
    /// factor). A visible change while time runs reaches the physics at once.
    /// </summary>
    public void SetCameraHidden(bool hidden)
    {
        if (!captured)
        {
            Capture(null);
        }
        if (hidden == cameraHidden && BigHeadHitboxScale.Approximately(Transform.LocalScale, GetDesiredScale()))
        {
            return;
        }
        cameraHidden = hidden;
        if (ApplyCurrent(!hidden && visualRoot != null) && Application.IsPlaying && Time.TimeScale > 0f)
        {
            Physics.SyncTransforms();
        }
    }

    /// <summary>Control of the unit changes hands: a head the camera hid is shown again.</summary>
    public void ClearCameraHiddenForOwnershipTransfer()
    {
        if (captured && cameraHidden)
        {
            cameraHidden = false;
            ApplyCurrent(false);
        }
    }

    /// <summary>The head's box in its unit's drawn bounds is placed again at the next application.</summary>
    public void MarkRuntimeBoundsDirty()
    {
        if (captured)
        {
            lodGeometryDirty = true;
        }
    }

    /// <summary>Every enabled head takes the current factor, its drawn bounds placed again; true when any changed.</summary>
    public static bool RefreshAll()
    {
        active.RemoveWhere(static s => s == null);
        stateScratch.AddRange(active);
        bool changed = false;
        try
        {
            foreach (var s in stateScratch)
            {
                s.lodGeometryDirty = true;
                changed |= s.ApplyCurrent(true);
            }
        }
        finally
        {
            stateScratch.Clear();
        }
        return changed;
    }

    protected override void OnEnable()
    {
        active.Add(this);
        if (captured)
        {
            lodGeometryDirty = true;
            ApplyCurrent(true);
        }
    }

    protected override void OnDisable()
    {
        active.Remove(this);
        ClearRuntimeBoundsContributionIfOwnerRemainsActive();
        cameraHidden = false;
        ApplyCurrent(false);
        ApplyColliderContactPolicy(false);
    }

    protected override void OnDestroy()
    {
        active.Remove(this);
        ClearRuntimeBoundsContributionIfOwnerRemainsActive();
        ApplyColliderContactPolicy(false);
    }

    /// <summary>Withdraws the head's box from its unit's level-of-detail bounds while that unit's skin is still in the scene.</summary>
    public void ClearRuntimeBoundsContributionIfOwnerRemainsActive()
    {
        if (visualRoot != null && visualRoot!.SceneObject.ActiveInHierarchy && visualRoot.SceneObject.GetComponent<AutomaticLOD>() is { } lod)
        {
            lod.SetRuntimeVisualBoundsContribution(Transform, default, enabled: false);
        }
    }

    /// <summary>Start-of-application state: every registered head shown at the current factor with its authored contacts.</summary>
    public static void ResetStatics()
    {
        stateScratch.AddRange(active);
        foreach (var s in stateScratch)
        {
            if (s != null && s.captured)
            {
                s.cameraHidden = false;
                s.lodGeometryDirty = true;
                s.ApplyCurrent(true);
                s.ApplyColliderContactPolicy(false);
            }
        }
        active.RemoveWhere(static s => s == null);
        stateScratch.Clear();
        colliderScratch.Clear();
        transformPathScratch.Clear();
    }
}
