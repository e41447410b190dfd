using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// What the shared query budget needs of a pursuit motor. The motor implements it; the budget keeps the
/// motor's own budget fields in <see cref="QueryAccount"/>.
/// </summary>
public interface IPursuitQueryClient
{
    /// <summary>The client's per-motor budget state, made once with the motor.</summary>
    PursuitQueryAccount QueryAccount { get; }

    /// <summary>The unit's root transform still exists.</summary>
    bool QueryRootExists { get; }

    /// <summary>The motor carries its unit off the navigation mesh.</summary>
    bool QueryOwnsMovement { get; }

    /// <summary>The motor walks on a support (phase Supported).</summary>
    bool QueryPhaseSupported { get; }

    /// <summary>The motor falls (phase Falling).</summary>
    bool QueryPhaseFalling { get; }

    /// <summary>The motor has a restore retreat it can still serve; the test may clear a retreat that no longer is.</summary>
    bool QueryHasServiceableRestoreRetreat();

    /// <summary>
    /// Takes movement through the motor's ownership operation: the motor registers with
    /// <see cref="PursuitQueryBudget.RegisterMovementOwner"/> and withdraws its discovery request.
    /// </summary>
    void QueryEnterMovementOwnership();
}

/// <summary>One motor's fields in the shared query budget.</summary>
public sealed class PursuitQueryAccount
{
    /// <summary>The motor is in the budget's movement-owner list.</summary>
    public bool RegisteredMovementOwner { get; internal set; }

    /// <summary>Frame in which <see cref="ReservedQueries"/> holds; -1 when none.</summary>
    public int ReservationFrame { get; internal set; } = -1;

    /// <summary>The motor's unspent owner reservation.</summary>
    public int ReservedQueries { get; internal set; }

    /// <summary>Last game time at which the motor asked for a query turn.</summary>
    public float LastRequestedTime { get; internal set; }

    /// <summary>The motor has a live entry in the discovery queue.</summary>
    public bool Queued { get; internal set; }

    /// <summary>Bumped at every enqueue and every withdrawal, so older queue entries go stale.</summary>
    public uint QueueGeneration { get; internal set; }

    /// <summary>Last game time at which the motor asked for a discovery turn.</summary>
    public float LastDiscoveryRequestedTime { get; internal set; }

    /// <summary>A discovery turn was granted and the current tick runs under it.</summary>
    public bool DiscoveryServiceActive { get; internal set; }

    /// <summary>A spend was refused during the current tick. The motor clears it at the start of every granted tick.</summary>
    public bool BudgetDenied { get; set; }

    /// <summary>
    /// Forgets any queue entry (it goes stale) without touching the discovery reservation; used by the motor's
    /// lifetime reset.
    /// </summary>
    public void InvalidateQueueEntry()
    {
        Queued = false;
        QueueGeneration++;
    }
}

/// <summary>
/// The physics-query budget every pursuit motor shares: 256 queries per rendered frame, a minimum share for
/// each movement owner, and one first-in-first-out queue of 160-query discovery turns for planners.
/// All members run on the main thread.
/// </summary>
public static class PursuitQueryBudget
{
    /// <summary>Queries per frame for all motors together.</summary>
    public const int MaxQueriesPerFrame = 256;

    /// <summary>The minimum share of a movement owner.</summary>
    public const int MinimumTurnBudget = 50;

    /// <summary>The minimum share of a falling movement owner.</summary>
    public const int FallingTurnBudget = 63;

    /// <summary>The minimum share of a movement owner with a serviceable restore retreat.</summary>
    public const int RetreatTurnBudget = 79;

    /// <summary>Queries a discovery turn needs, and the size of the queue head's reservation.</summary>
    public const int DiscoveryTurnBudget = 160;

    /// <summary>Refreshes with a waiting queue after which its head is reserved.</summary>
    public const int DiscoveryReserveInterval = 4;

    /// <summary>The motor's decision clock: at most one planning decision per this many game seconds.</summary>
    public const float DecisionInterval = 0.3f;

    /// <summary>Owners and queue entries not renewed within this many game seconds are dropped.</summary>
    public const float StaleTime = 0.5f;

    /// <summary>A place in the discovery queue; live only while its generation is the motor's current one and the motor is queued.</summary>
    public readonly record struct QueryRequest(IPursuitQueryClient Motor, uint Generation);

    private const int InitialCapacity = 64;

    private static readonly List<IPursuitQueryClient> movementOwners = new(InitialCapacity);
    private static readonly Queue<QueryRequest> waiting = new(InitialCapacity);

    private static int budgetFrame = -1;
    private static int queriesRemaining = MaxQueriesPerFrame;
    private static int queriesReserved;
    private static int nextOwnerCursor;
    private static int discoveryReservedQueries;
    private static int discoveryWaitFrames;
    private static IPursuitQueryClient? discoveryReservationOwner;
    private static int clockFrame = -1;
    private static float clockTime;
    private static int queriesPeak;

    static PursuitQueryBudget() => EngineRuntime.RegisterReset(ResetStaticState);

    /// <summary>The most queries spent in one frame since the last reset (queries given back are not counted).</summary>
    public static int QueriesPeak => Math.Max(queriesPeak, FrameSpent);

    /// <summary>Queries not yet spent in the frame of the last refresh.</summary>
    public static int QueriesRemaining => queriesRemaining;

    /// <summary>Sum of the movement owners' unspent reservations in this frame.</summary>
    public static int QueriesReserved => queriesReserved;

    /// <summary>Queries held back for the head of the discovery queue.</summary>
    public static int DiscoveryReservedQueries => discoveryReservedQueries;

    /// <summary>The motor holding the discovery reservation, if any.</summary>
    public static IPursuitQueryClient? DiscoveryReservationOwner => discoveryReservationOwner;

    /// <summary>Registered movement owners.</summary>
    public static int MovementOwnerCount => movementOwners.Count;

    /// <summary>Entries in the discovery queue, stale ones included.</summary>
    public static int WaitingCount => waiting.Count;

    /// <summary>Queries kept so far in the current frame.</summary>
    public static int FrameSpent => budgetFrame < 0 ? 0 : MaxQueriesPerFrame - queriesRemaining;

    /// <summary>Returns the budget to its state at process start: no owners, an empty queue, no refresh yet.</summary>
    public static void ResetStaticState()
    {
        foreach (var owner in movementOwners)
        {
            ForgetAccount(owner.QueryAccount);
        }

        foreach (var entry in waiting)
        {
            ForgetAccount(entry.Motor.QueryAccount);
        }

        movementOwners.Clear();
        waiting.Clear();
        budgetFrame = -1;
        queriesRemaining = MaxQueriesPerFrame;
        queriesReserved = 0;
        nextOwnerCursor = 0;
        discoveryReservedQueries = 0;
        discoveryWaitFrames = 0;
        discoveryReservationOwner = null;
        clockFrame = -1;
        clockTime = 0f;
        queriesPeak = 0;
    }

    /// <summary>The minimum share of a movement owner: 79 with a serviceable restore retreat, 63 falling, else 50.</summary>
    public static int MinimumOwnedQueries(IPursuitQueryClient motor)
    {
        if (motor.QueryHasServiceableRestoreRetreat())
        {
            return RetreatTurnBudget;
        }

        return motor.QueryPhaseFalling ? FallingTurnBudget : MinimumTurnBudget;
    }

    /// <summary>The unreserved pool plus the motor's own reservation, and the discovery reservation while its turn runs.</summary>
    public static int AvailableQueries(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        int available = queriesRemaining - queriesReserved - discoveryReservedQueries;
        if (account.ReservationFrame == clockFrame)
        {
            available += account.ReservedQueries;
        }

        if (ReferenceEquals(discoveryReservationOwner, motor) && account.DiscoveryServiceActive)
        {
            available += discoveryReservedQueries;
        }

        return available;
    }

    /// <summary>As <see cref="AvailableQueries"/>, but the discovery reservation counts for its holder before its turn runs.</summary>
    public static int DiscoveryAvailableQueries(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        int available = queriesRemaining - queriesReserved - discoveryReservedQueries;
        if (account.ReservationFrame == clockFrame)
        {
            available += account.ReservedQueries;
        }

        if (ReferenceEquals(discoveryReservationOwner, motor))
        {
            available += discoveryReservedQueries;
        }

        return available;
    }

    /// <summary>The gate of every motor tick: true when the motor may run this frame.</summary>
    public static bool TakeQueryTurn(IPursuitQueryClient motor) => TakeQueryTurn(motor, Time.FrameCount, Time.TimeSinceLevelLoad);

    internal static bool TakeQueryTurn(IPursuitQueryClient motor, int frame, float now)
    {
        SetClock(frame, now);
        var account = motor.QueryAccount;
        account.LastRequestedTime = now;
        if (!motor.QueryOwnsMovement)
        {
            return TakeDiscoveryTurnAt(motor, now);
        }

        if (!account.RegisteredMovementOwner)
        {
            motor.QueryEnterMovementOwnership();
        }

        RefreshQueryBudget(now);
        return AvailableQueries(motor) >= MinimumOwnedQueries(motor);
    }

    /// <summary>Asks for a 160-query discovery turn; asking every frame keeps the motor's place in the queue.</summary>
    public static bool TakeDiscoveryTurn(IPursuitQueryClient motor) => TakeDiscoveryTurn(motor, Time.FrameCount, Time.TimeSinceLevelLoad);

    internal static bool TakeDiscoveryTurn(IPursuitQueryClient motor, int frame, float now)
    {
        SetClock(frame, now);
        return TakeDiscoveryTurnAt(motor, now);
    }

    private static bool TakeDiscoveryTurnAt(IPursuitQueryClient motor, float now)
    {
        var account = motor.QueryAccount;
        account.LastDiscoveryRequestedTime = now;
        if (!account.Queued)
        {
            account.Queued = true;
            account.QueueGeneration++;
            waiting.Enqueue(new QueryRequest(motor, account.QueueGeneration));
        }

        RefreshQueryBudget(now);
        PruneDiscoveryQueue(now);
        if (waiting.Count == 0 || !ReferenceEquals(waiting.Peek().Motor, motor))
        {
            return false;
        }

        if (DiscoveryAvailableQueries(motor) < DiscoveryTurnBudget)
        {
            return false;
        }

        waiting.Dequeue();
        account.Queued = false;
        account.DiscoveryServiceActive = true;
        discoveryWaitFrames = 0;
        return true;
    }

    /// <summary>Withdraws the motor's discovery request; the discovery reservation goes too unless a turn runs under it.</summary>
    public static void DropDiscoveryRequest(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        if (account.Queued)
        {
            account.Queued = false;
            account.QueueGeneration++;
        }

        if (!account.DiscoveryServiceActive && ReferenceEquals(discoveryReservationOwner, motor))
        {
            discoveryReservationOwner = null;
            discoveryReservedQueries = 0;
        }
    }

    /// <summary>
    /// Pays for <paramref name="count"/> queries before they are made. Refused whole, setting
    /// <see cref="PursuitQueryAccount.BudgetDenied"/>, when the motor sees fewer.
    /// </summary>
    public static bool SpendQueries(IPursuitQueryClient motor, int count)
    {
        var account = motor.QueryAccount;
        if (AvailableQueries(motor) < count)
        {
            account.BudgetDenied = true;
            return false;
        }

        queriesRemaining -= count;
        if (account.DiscoveryServiceActive && ReferenceEquals(discoveryReservationOwner, motor))
        {
            int fromDiscovery = Math.Min(discoveryReservedQueries, count);
            discoveryReservedQueries -= fromDiscovery;
            count -= fromDiscovery;
        }

        if (account.ReservationFrame == clockFrame)
        {
            int fromOwn = Math.Min(account.ReservedQueries, count);
            account.ReservedQueries -= fromOwn;
            queriesReserved -= fromOwn;
        }

        return true;
    }

    /// <summary>Gives back the unused part of a spent upper bound to the common pool.</summary>
    public static void GiveBackQueries(int unused) => queriesRemaining += unused;

    /// <summary>
    /// Gives back bound - used when a host operation or the contact geometry reports a count between 0 and the
    /// bound; any other report gives nothing back.
    /// </summary>
    public static void GiveBackReported(int bound, int used)
    {
        if (used >= 0 && used <= bound)
        {
            queriesRemaining += bound - used;
        }
    }

    /// <summary>
    /// Ends the motor's turn: its unspent reservation flows back to the pool, and a discovery turn it held ends.
    /// Called after every granted tick (also when it throws) and when the motor gives up movement.
    /// </summary>
    public static void ReleaseQueryReservation(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        if (account.ReservationFrame == budgetFrame && account.ReservationFrame == clockFrame)
        {
            queriesReserved -= account.ReservedQueries;
        }

        account.ReservationFrame = -1;
        account.ReservedQueries = 0;
        if (ReferenceEquals(discoveryReservationOwner, motor))
        {
            discoveryReservationOwner = null;
            discoveryReservedQueries = 0;
        }

        account.DiscoveryServiceActive = false;
    }

    /// <summary>
    /// Enters the motor in the movement-owner list once and stamps its request time with the time of the current
    /// turn; part of taking movement, called from within the motor's tick.
    /// </summary>
    public static void RegisterMovementOwner(IPursuitQueryClient motor) => RegisterMovementOwner(motor, clockTime);

    internal static void RegisterMovementOwner(IPursuitQueryClient motor, float now)
    {
        var account = motor.QueryAccount;
        if (!account.RegisteredMovementOwner)
        {
            account.RegisteredMovementOwner = true;
            movementOwners.Add(motor);
        }

        account.LastRequestedTime = now;
    }

    /// <summary>Removes the motor from the movement-owner list; part of giving movement up.</summary>
    public static void UnregisterMovementOwner(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        if (!account.RegisteredMovementOwner)
        {
            return;
        }

        account.RegisteredMovementOwner = false;
        int index = IndexOfOwner(motor);
        if (index >= 0)
        {
            movementOwners.RemoveAt(index);
        }
    }

    private static void SetClock(int frame, float now)
    {
        clockFrame = frame;
        clockTime = now;
    }

    private static void RefreshQueryBudget(float now)
    {
        if (budgetFrame == clockFrame)
        {
            return;
        }

        queriesPeak = Math.Max(queriesPeak, FrameSpent);
        budgetFrame = clockFrame;
        queriesRemaining = MaxQueriesPerFrame;
        queriesReserved = 0;
        discoveryReservedQueries = 0;
        discoveryReservationOwner = null;

        for (int i = movementOwners.Count - 1; i >= 0; i--)
        {
            var owner = movementOwners[i];
            var account = owner.QueryAccount;
            account.ReservationFrame = -1;
            account.ReservedQueries = 0;
            if (!owner.QueryRootExists || !owner.QueryOwnsMovement || now - account.LastRequestedTime > StaleTime)
            {
                account.RegisteredMovementOwner = false;
                movementOwners.RemoveAt(i);
            }
        }

        PruneDiscoveryQueue(now);
        discoveryWaitFrames = waiting.Count != 0 ? Math.Min(discoveryWaitFrames + 1, DiscoveryReserveInterval) : 0;
        if (waiting.Count != 0 && discoveryWaitFrames >= DiscoveryReserveInterval)
        {
            discoveryReservationOwner = waiting.Peek().Motor;
            discoveryReservedQueries = DiscoveryTurnBudget;
        }

        int n = movementOwners.Count;
        if (n == 0)
        {
            nextOwnerCursor = 0;
            return;
        }

        int start = nextOwnerCursor % n;
        var planner = discoveryReservationOwner;
        if (planner is not null && planner.QueryOwnsMovement)
        {
            int k = IndexOfOwner(planner);
            if (k >= 0)
            {
                int required = MinimumOwnedQueries(planner);
                if (MaxQueriesPerFrame - discoveryReservedQueries >= required)
                {
                    ReserveOwner(planner, required, k, n);
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            int index = (start + i) % n;
            var owner = movementOwners[index];
            if (owner.QueryAccount.ReservationFrame == budgetFrame)
            {
                continue;
            }

            int required = MinimumOwnedQueries(owner);
            if (MaxQueriesPerFrame - queriesReserved - discoveryReservedQueries >= required)
            {
                ReserveOwner(owner, required, index, n);
            }
        }
    }

    private static void ReserveOwner(IPursuitQueryClient owner, int required, int index, int n)
    {
        var account = owner.QueryAccount;
        account.ReservationFrame = budgetFrame;
        account.ReservedQueries = required;
        queriesReserved += required;
        nextOwnerCursor = (index + 1) % n;
    }

    private static void PruneDiscoveryQueue(float now)
    {
        while (waiting.Count != 0)
        {
            var head = waiting.Peek();
            var motor = head.Motor;
            var account = motor.QueryAccount;
            bool live = head.Generation == account.QueueGeneration && account.Queued;
            if (live
                && motor.QueryRootExists
                && (!motor.QueryOwnsMovement || motor.QueryPhaseSupported)
                && now - account.LastDiscoveryRequestedTime <= StaleTime)
            {
                return;
            }

            waiting.Dequeue();
            if (head.Generation == account.QueueGeneration)
            {
                account.Queued = false;
            }

            if (ReferenceEquals(discoveryReservationOwner, motor))
            {
                discoveryReservationOwner = null;
                discoveryReservedQueries = 0;
            }
        }
    }

    private static int IndexOfOwner(IPursuitQueryClient motor)
    {
        for (int i = 0; i < movementOwners.Count; i++)
        {
            if (ReferenceEquals(movementOwners[i], motor))
            {
                return i;
            }
        }

        return -1;
    }

    private static void ForgetAccount(PursuitQueryAccount account)
    {
        account.RegisteredMovementOwner = false;
        account.ReservationFrame = -1;
        account.ReservedQueries = 0;
        account.Queued = false;
        account.DiscoveryServiceActive = false;
    }
}
