using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>The motor's side of the shared physics-query budget: its account and the operations every query site uses.</summary>
public sealed partial class PursuitTraversalMotor : IPursuitQueryClient
{
    private readonly PursuitQueryAccount queryAccount = new();

    /// <summary>A spend was refused during the current tick; cleared at the start of every granted tick.</summary>
    private bool budgetDenied
    {
        get => queryAccount.BudgetDenied;
        set => queryAccount.BudgetDenied = value;
    }

    PursuitQueryAccount IPursuitQueryClient.QueryAccount => queryAccount;

    bool IPursuitQueryClient.QueryRootExists => EngineObject.Exists(root);

    bool IPursuitQueryClient.QueryOwnsMovement => ownsMovement;

    bool IPursuitQueryClient.QueryPhaseSupported => Phase == PursuitTraversalMotorPhase.Supported;

    bool IPursuitQueryClient.QueryPhaseFalling => Phase == PursuitTraversalMotorPhase.Falling;

    bool IPursuitQueryClient.QueryHasServiceableRestoreRetreat() => HasServiceableRestoreRetreat();

    void IPursuitQueryClient.QueryEnterMovementOwnership() => SetMovementOwnership(true);

    /// <summary>The gate of a tick, the restore service, the recovery tick and the command egress.</summary>
    internal bool TakeQueryTurn() => PursuitQueryBudget.TakeQueryTurn(this);

    /// <summary>Asks for a 160-query discovery turn; asking every frame keeps the motor's place.</summary>
    internal bool TakeDiscoveryTurn() => PursuitQueryBudget.TakeDiscoveryTurn(this);

    /// <summary>Withdraws the motor's discovery request.</summary>
    internal void DropDiscoveryRequest() => PursuitQueryBudget.DropDiscoveryRequest(this);

    /// <summary>Pays for <paramref name="count"/> queries before they are made; a refusal sets <see cref="budgetDenied"/>.</summary>
    internal bool SpendQueries(int count) => PursuitQueryBudget.SpendQueries(this, count);

    /// <summary>Gives the unused part of a spent upper bound back to the common pool.</summary>
    internal static void GiveBackQueries(int unused) => PursuitQueryBudget.GiveBackQueries(unused);

    /// <summary>Gives back bound - used when a host or the contact geometry reports a count within 0..bound.</summary>
    private static void GiveBackReported(int bound, int used) => PursuitQueryBudget.GiveBackReported(bound, used);

    /// <summary>Queries this motor may spend now.</summary>
    private int AvailableQueries() => PursuitQueryBudget.AvailableQueries(this);

    /// <summary>The motor's minimum share as a movement owner: 79, 63 or 50.</summary>
    private int MinimumOwnedQueries() => PursuitQueryBudget.MinimumOwnedQueries(this);

    /// <summary>Ends the motor's turn, returning its unspent reservation and ending a discovery turn.</summary>
    internal void ReleaseQueryReservation() => PursuitQueryBudget.ReleaseQueryReservation(this);

    /// <summary>Enters the budget's movement owners (taking movement).</summary>
    private void RegisterQueryOwner() => PursuitQueryBudget.RegisterMovementOwner(this);

    /// <summary>Leaves the budget's movement owners (giving movement up).</summary>
    private void UnregisterQueryOwner() => PursuitQueryBudget.UnregisterMovementOwner(this);

    /// <summary>Makes any queue entry of this motor stale (the lifetime reset).</summary>
    private void InvalidateQueueEntry() => queryAccount.InvalidateQueueEntry();
}
