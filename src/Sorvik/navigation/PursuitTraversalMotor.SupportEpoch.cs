using Sorvik.Engine.Physics;
using Sorvik.Core;

namespace Sorvik.Navigation;

public sealed partial class PursuitTraversalMotor
{
    /// <summary>The motor's counter of support epochs; never 0.</summary>
    private uint nextSupportEpoch = 1;

    /// <summary>Issues the next support epoch for a newly admitted support (1 again after the largest value).</summary>
    internal uint NextEpoch()
    {
        uint epoch = nextSupportEpoch;
        nextSupportEpoch = epoch == uint.MaxValue ? 1u : epoch + 1u;
        return epoch;
    }

    /// <summary>
    /// Hears that a support the motor recorded retired a revision: drops every surface admitted under that revision
    /// or depending on that support, and with it the plan and ticket, so the next tick cancels the traversal.
    /// </summary>
    internal void OnSupportRetiring(PursuitTraversalSupportEpoch publisher, uint retiredRevision)
    {
        bool anyHit = false;
        for (int i = 0; i < surfaces.Length; i++)
        {
            var surface = surfaces[i];
            if (surface is null || !SurfaceHitByRetirement(surface, publisher, retiredRevision))
            {
                continue;
            }

            anyHit = true;
            history.NotifySupportChanged(surface.Stamp.Id, surface.Stamp.Epoch);
            if (ReferenceEquals(standing, surface))
            {
                standing = null;
            }

            ReleaseSurface(i);
        }

        if (anyHit)
        {
            plan = null;
            ticket = default;
            cancellationPending = true;
        }
    }

    private static bool SurfaceHitByRetirement(Surface surface, PursuitTraversalSupportEpoch publisher, uint retiredRevision)
    {
        if (ReferenceEquals(surface.Publisher, publisher) && surface.Stamp.Revision == retiredRevision)
        {
            return true;
        }

        int contacts = Math.Min(surface.ContactCount, surface.ContactPublishers.Length);
        for (int c = 0; c < contacts; c++)
        {
            if (ReferenceEquals(surface.ContactPublishers[c], publisher))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The collider may serve as a support: it carries (or now gets) its epoch component.</summary>
    private static bool TryAdmitSupport(Collider collider) => PursuitTraversalSupportEpoch.TryAdmit(collider, out _);
}
