namespace Sorvik.Navigation;

/// <summary>
/// One unit's stack of proven ascents (at most <see cref="Capacity"/>) and its single pending traversal intent.
/// An ascent pushes a frame when its landing is verified; a return pops the frames above the surface it lands on,
/// so a planned return can only retrace the climbs the unit made.
/// </summary>
public sealed class PursuitTraversalHistory
{
    /// <summary>Frames at most.</summary>
    public const int Capacity = 8;

    private readonly object owner = new();
    private readonly PursuitTraversalFrame[] frames = new PursuitTraversalFrame[Capacity];
    private readonly float endpointTolerance;
    private readonly int actorId;
    private readonly uint actorEpoch;

    /// <summary>The pursuit lifetime the history belongs to.</summary>
    internal uint ActorEpoch => actorEpoch;
    private int count;
    private uint intentGeneration;
    private PursuitTraversalTicket pending;

    /// <summary>Makes an empty history for the unit with root identity <paramref name="actorId"/> in pursuit lifetime <paramref name="actorEpoch"/>.</summary>
    public PursuitTraversalHistory(int actorId, uint actorEpoch, float endpointTolerance)
        : this(actorId, actorEpoch, endpointTolerance, 1u)
    {
    }

    internal PursuitTraversalHistory(int actorId, uint actorEpoch, float endpointTolerance, uint firstGeneration)
    {
        if (actorId == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(actorId));
        }

        if (actorEpoch == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(actorEpoch));
        }

        if (!float.IsFinite(endpointTolerance) || endpointTolerance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(endpointTolerance));
        }

        this.actorId = actorId;
        this.actorEpoch = actorEpoch;
        this.endpointTolerance = endpointTolerance;
        intentGeneration = firstGeneration == 0 ? 1u : firstGeneration;
    }

    /// <summary>Frames in use.</summary>
    public int Count => count;

    /// <summary>Advanced by every outcome of an intent; never 0.</summary>
    public uint IntentGeneration => intentGeneration;

    /// <summary>An intent is in flight.</summary>
    public bool HasPendingIntent => pending.IsValid;

    /// <summary>The frame at <paramref name="index"/> (0 at the bottom), or false and a zero frame.</summary>
    public bool TryGetFrame(int index, out PursuitTraversalFrame frame)
    {
        if ((uint)index >= (uint)count)
        {
            frame = default;
            return false;
        }

        frame = frames[index];
        return true;
    }

    /// <summary>The top frame's arrival, or false and a zero anchor when the stack is empty.</summary>
    public bool TryGetCurrentAnchor(out PursuitTraversalAnchor anchor)
    {
        if (count == 0)
        {
            anchor = default;
            return false;
        }

        anchor = frames[count - 1].Arrival;
        return true;
    }

    /// <summary>Begins an ascent from the current top surface (or anywhere on an empty stack) to a higher surface not yet on the stack.</summary>
    public bool TryBeginVerifiedAscent(in PursuitTraversalAnchor departure, in PursuitTraversalAnchor arrival, out PursuitTraversalTicket ticket)
    {
        ticket = default;
        if (HasPendingIntent
            || count == Capacity
            || !departure.IsValid
            || !arrival.IsValid
            || arrival.Y <= departure.Y
            || PursuitTraversalAnchor.SameSurface(departure, arrival))
        {
            return false;
        }

        if (count > 0)
        {
            if (!PursuitTraversalAnchor.SameSurface(departure, frames[count - 1].Arrival))
            {
                return false;
            }

            for (int i = 0; i < count; i++)
            {
                if (PursuitTraversalAnchor.SameSurface(arrival, frames[i].Departure)
                    || PursuitTraversalAnchor.SameSurface(arrival, frames[i].Arrival))
                {
                    return false;
                }
            }
        }

        ticket = Begin(PursuitTraversalKind.Ascent, departure, arrival, count + 1);
        return true;
    }

    /// <summary>Begins a return from the top surface down to the departure surface of one of the frames.</summary>
    public bool TryBeginVerifiedReturn(in PursuitTraversalAnchor departure, in PursuitTraversalAnchor arrival, out PursuitTraversalTicket ticket)
    {
        ticket = default;
        if (HasPendingIntent
            || count == 0
            || !departure.IsValid
            || !arrival.IsValid
            || arrival.Y >= departure.Y
            || !PursuitTraversalAnchor.SameSurface(departure, frames[count - 1].Arrival))
        {
            return false;
        }

        int index = FindDeparture(arrival);
        if (index < 0 || arrival.Y < frames[index].Departure.Y - endpointTolerance)
        {
            return false;
        }

        ticket = Begin(PursuitTraversalKind.Return, departure, arrival, index);
        return true;
    }

    /// <summary>
    /// Commits the landing of the pending intent. A landing on other surfaces than planned empties the stack; one
    /// farther than the tolerance from the planned places only ends the intent. An ascent stores the planned anchors.
    /// </summary>
    public bool TryCommitVerifiedLanding(in PursuitTraversalTicket ticket, in PursuitTraversalAnchor observedDeparture, in PursuitTraversalAnchor observedArrival)
    {
        if (!IsCurrent(ticket))
        {
            return false;
        }

        if (!observedDeparture.IsValid
            || !observedArrival.IsValid
            || !PursuitTraversalAnchor.SameSurface(observedDeparture, ticket.Departure)
            || !PursuitTraversalAnchor.SameSurface(observedArrival, ticket.Arrival))
        {
            Reset();
            return false;
        }

        if (!Near(observedDeparture, ticket.Departure) || !Near(observedArrival, ticket.Arrival))
        {
            CancelIntent();
            return false;
        }

        if (ticket.Kind == PursuitTraversalKind.Ascent)
        {
            frames[count] = new PursuitTraversalFrame(ticket.Departure, ticket.Arrival);
            count++;
        }
        else
        {
            Truncate(ticket.RemainingDepth);
        }

        CancelIntent();
        return true;
    }

    /// <summary>
    /// Pops the frames above an earlier surface the unit reached by the navigation mesh rather than by a planned return.
    /// </summary>
    public bool TryRetireVerifiedNativeHistory(in PursuitTraversalAnchor observedAncestor, out int removed)
    {
        removed = 0;
        if (HasPendingIntent || count == 0 || !observedAncestor.IsValid)
        {
            return false;
        }

        int index = FindDeparture(observedAncestor);
        if (index < 0 || observedAncestor.Y < frames[index].Departure.Y - endpointTolerance)
        {
            return false;
        }

        removed = count - index;
        Truncate(index);
        CancelIntent();
        return true;
    }

    /// <summary>Empties the history when the retired support is on it or in the pending intent.</summary>
    public bool NotifySupportChanged(int supportId, uint retiredSupportEpoch)
    {
        if (supportId == 0 || retiredSupportEpoch == 0)
        {
            return false;
        }

        bool hit = HasPendingIntent
            && (Matches(pending.Departure.Support, supportId, retiredSupportEpoch)
                || Matches(pending.Arrival.Support, supportId, retiredSupportEpoch));
        for (int i = 0; i < count && !hit; i++)
        {
            hit = Matches(frames[i].Departure.Support, supportId, retiredSupportEpoch)
                || Matches(frames[i].Arrival.Support, supportId, retiredSupportEpoch);
        }

        if (!hit)
        {
            return false;
        }

        Reset();
        return true;
    }

    /// <summary>The ticket is this history's pending intent, made in the current generation for the same unit and lifetime.</summary>
    public bool IsCurrent(in PursuitTraversalTicket ticket) =>
        HasPendingIntent
        && ReferenceEquals(ticket.Owner, owner)
        && ReferenceEquals(ticket.Identity, pending.Identity)
        && ticket.ActorId == actorId
        && ticket.ActorEpoch == actorEpoch
        && ticket.IntentGeneration == intentGeneration;

    /// <summary>Ends the pending intent, if any.</summary>
    public void CancelIntent()
    {
        pending = default;
        AdvanceGeneration();
    }

    /// <summary>Ends the pending intent when <paramref name="ticket"/> is it.</summary>
    public bool CancelIntent(in PursuitTraversalTicket ticket)
    {
        if (!IsCurrent(ticket))
        {
            return false;
        }

        CancelIntent();
        return true;
    }

    /// <summary>Ends the pending intent and empties the stack.</summary>
    public void Reset()
    {
        CancelIntent();
        Truncate(0);
    }

    /// <summary>The anchors' positions lie within the tolerance of each other (in double precision).</summary>
    public bool Near(in PursuitTraversalAnchor a, in PursuitTraversalAnchor b)
    {
        double dx = (double)a.X - b.X;
        double dy = (double)a.Y - b.Y;
        double dz = (double)a.Z - b.Z;
        double tolerance = endpointTolerance;
        return dx * dx + dy * dy + dz * dz <= tolerance * tolerance;
    }

    /// <summary>The stamp names the support <paramref name="id"/> in the motor's support epoch <paramref name="epoch"/>.</summary>
    public static bool Matches(in PursuitSupportStamp stamp, int id, uint epoch) => stamp.Id == id && stamp.Epoch == epoch;

    private PursuitTraversalTicket Begin(PursuitTraversalKind kind, in PursuitTraversalAnchor departure, in PursuitTraversalAnchor arrival, int remainingDepth)
    {
        pending = new PursuitTraversalTicket(owner, new object(), actorId, actorEpoch, intentGeneration, kind, departure, arrival, remainingDepth);
        return pending;
    }

    private int FindDeparture(in PursuitTraversalAnchor anchor)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (PursuitTraversalAnchor.SameSurface(frames[i].Departure, anchor))
            {
                return i;
            }
        }

        return -1;
    }

    private void Truncate(int depth)
    {
        Array.Clear(frames, depth, count - depth);
        count = depth;
    }

    private void AdvanceGeneration()
    {
        intentGeneration = intentGeneration == uint.MaxValue ? 1u : intentGeneration + 1u;
    }
}
