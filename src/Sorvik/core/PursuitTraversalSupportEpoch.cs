using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Core;

/// <summary>
/// Marks a component whose shape moves or changes on its own (a mutable support). A collider that carries one, or
/// sits under one, is no support for climbing and walking units unless its epoch promises explicit notices.
/// </summary>
public interface IPursuitTraversalMutableSupport
{
}

/// <summary>
/// The revision of a collider that climbing and walking units rely on as a support. It is added to a collider when a
/// unit first admits it; whenever the support may change (the component is disabled, re-enabled or destroyed, or its
/// owner announces a collider change) the revision moves on and every listener hears which revision retired.
/// Main thread only.
/// </summary>
public sealed class PursuitTraversalSupportEpoch : Component
{
    private uint revision = 1;
    private bool wasEnabled;

    /// <summary>Raised after the revision moved on, with this component and the revision that retired.</summary>
    public event Action<PursuitTraversalSupportEpoch, uint>? Retiring;

    /// <summary>The current revision; never 0.</summary>
    public uint Revision
    {
        get => revision;
        internal set => revision = value == 0 ? 1u : value;
    }

    /// <summary>
    /// The owner of an animated or otherwise mutable shape promises to call <see cref="NotifyShapeWillChange"/>
    /// before every change, so the collider may be admitted although it animates.
    /// </summary>
    public bool MutableMeshUsesExplicitRevisionNotifications { get; set; }

    /// <summary>Retires the current revision: for an owner about to change the shape of its own support.</summary>
    public void NotifyShapeWillChange() => Retire();

    /// <summary>
    /// Called by scenery immediately before it edits, swaps, disables or removes <paramref name="collider"/>:
    /// retires the support's revision when the collider is one. A collider that never became a support is left as it is.
    /// </summary>
    public static void NotifyBeforeColliderChange(Collider? collider)
    {
        if (!EngineObject.Exists(collider) || !collider!.IsAttached)
        {
            return;
        }

        collider.GetComponent<PursuitTraversalSupportEpoch>()?.Retire();
    }

    /// <summary>The collider's support revision, or 0 when it is missing or never became a support.</summary>
    public static uint ReadRevision(Collider? collider)
    {
        if (!EngineObject.Exists(collider) || !collider!.IsAttached)
        {
            return 0;
        }

        var epoch = collider.GetComponent<PursuitTraversalSupportEpoch>();
        return epoch is null ? 0 : epoch.revision;
    }

    /// <summary>
    /// Admits <paramref name="collider"/> as a support, adding its epoch on first admission. Refuses a missing,
    /// disabled or inactive collider, and one that animates (an animator on it or a parent, a skinned mesh on its
    /// object, a mutable support on it or a parent) unless its epoch promises explicit notices.
    /// </summary>
    public static bool TryAdmit(Collider? collider, out PursuitTraversalSupportEpoch? publisher)
    {
        publisher = null;
        if (!EngineObject.Exists(collider) || !collider!.IsAttached || !collider.Enabled || !collider.SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        var existing = collider.GetComponent<PursuitTraversalSupportEpoch>();
        if ((existing is null || !existing.MutableMeshUsesExplicitRevisionNotifications) && Animates(collider))
        {
            return false;
        }

        publisher = existing ?? collider.SceneObject.AddComponent<PursuitTraversalSupportEpoch>();
        return publisher.Enabled;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (wasEnabled)
        {
            Retire();
        }

        wasEnabled = true;
    }

    /// <inheritdoc />
    protected override void OnDisable() => Retire();

    /// <inheritdoc />
    protected override void OnDestroy() => Retire();

    private static bool Animates(Collider collider) =>
        collider.GetComponentInParent<Animator>() is not null
        || collider.GetComponent<SkinnedMeshRenderer>() is not null
        || collider.GetComponentInParent<IPursuitTraversalMutableSupport>() is not null;

    private void Retire()
    {
        uint retired = revision;
        revision = retired == uint.MaxValue ? 1u : retired + 1u;
        Retiring?.Invoke(this, retired);
    }
}
