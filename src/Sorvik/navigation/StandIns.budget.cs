/*
 * Holds support snapshots that go stale when a collider's shape revision changes, together with
 * the motor's ownership switch and its table of 18 surface slots. Ownership changes are mirrored
 * into PursuitQueryBudget, so they should go through SetMovementOwnership and not the field.
 * Surfaces leave the table through ReleaseSurface, which also detaches the motor from their
 * publishers.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

public sealed partial class PursuitTraversalGeometry
{
    public sealed class SupportSnapshot
    {
        public Collider? Collider;
        private Func<Collider?, uint>? shapeRevisionProvider;
        private uint shapeRevision;

        public static SupportSnapshot Capture(Collider? collider, Func<Collider?, uint>? revisionProvider) => new()
        {
            Collider = collider,
            shapeRevisionProvider = revisionProvider,
            shapeRevision = revisionProvider?.Invoke(collider) ?? 0,
        };

        /// <summary>
        /// The existence test has to come first, because the later terms dereference the collider.
        /// Without a provider both revisions are 0 and compare equal, so only the collider's own
        /// state decides.
        /// </summary>
        public bool IsCurrent() =>
            EngineObject.Exists(Collider)
            && Collider!.Enabled
            && Collider.SceneObject.ActiveInHierarchy
            && (shapeRevisionProvider?.Invoke(Collider) ?? 0) == shapeRevision;
    }
}

public enum PursuitTraversalMotorPhase
{
    None = 0,
    Traversing = 1,
    Supported = 2,
    Falling = 3,
    Approaching = 4,
    Preparing = 5,
    Descending = 6,
}

public sealed partial class PursuitTraversalMotor
{
    public sealed class EarnedContact
    {
    }

    internal readonly Surface?[] surfaces = new Surface?[18];
    internal Surface? standing;
    internal PursuitTraversalHistory history = new(1, 1, 0.05f);
    internal object? plan;
    internal PursuitTraversalTicket ticket;
    internal bool cancellationPending;

    internal Transform? root;
    internal bool ownsMovement;

    public PursuitTraversalMotorPhase Phase { get; internal set; }

    internal bool HasServiceableRestoreRetreat() => false;

    /// <summary>
    /// Both directions drop a pending discovery request; giving up movement also releases the query
    /// reservation before the owner is unregistered.
    /// </summary>
    internal void SetMovementOwnership(bool value)
    {
        ownsMovement = value;
        if (value)
        {
            PursuitQueryBudget.RegisterMovementOwner(this);
            PursuitQueryBudget.DropDiscoveryRequest(this);
        }
        else
        {
            PursuitQueryBudget.DropDiscoveryRequest(this);
            PursuitQueryBudget.ReleaseQueryReservation(this);
            PursuitQueryBudget.UnregisterMovementOwner(this);
        }
    }

    /// <summary>
    /// Handlers are removed while the surface is still at hand, since clearing the slot first would
    /// lose the references needed to unsubscribe. An empty slot is a no-op.
    /// </summary>
    internal void ReleaseSurface(int index)
    {
        var surface = surfaces[index];
        if (surface is null)
        {
            return;
        }

        if (surface.Publisher is not null)
        {
            surface.Publisher.Retiring -= OnSupportRetiring;
        }

        // Bounded by the array length as well as ContactCount, so a larger count cannot index past
        // the end.
        for (int c = 0; c < surface.ContactCount && c < surface.ContactPublishers.Length; c++)
        {
            if (surface.ContactPublishers[c] is { } contact)
            {
                contact.Retiring -= OnSupportRetiring;
            }
        }

        surfaces[index] = null;
    }
}
