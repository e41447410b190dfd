namespace Sorvik.Navigation;

// The motor's side of the shared physics-query budget: its account, what the budget asks of it, and the calls
// every query site of the motor makes.
public sealed partial class PursuitTraversalMotor : IPursuitQueryClient
{
    private readonly PursuitQueryAccount queryAccount = new();

    PursuitQueryAccount IPursuitQueryClient.QueryAccount => queryAccount;

    bool IPursuitQueryClient.QueryRootExists => RootExists;

    bool IPursuitQueryClient.QueryOwnsMovement => ownsMovement;

    bool IPursuitQueryClient.QueryPhaseSupported => Phase == PursuitTraversalMotorPhase.Supported;

    bool IPursuitQueryClient.QueryPhaseFalling => Phase == PursuitTraversalMotorPhase.Falling;

    bool IPursuitQueryClient.QueryHasServiceableRestoreRetreat() => HasServiceableRestoreRetreat();

    void IPursuitQueryClient.QueryEnterMovementOwnership() => SetMovementOwnership(true);

    // A spend was refused during the current tick: not this frame, never a geometric failure.
    private bool budgetDenied
    {
        get => queryAccount.BudgetDenied;
        set => queryAccount.BudgetDenied = value;
    }

    /// <summary>The gate of every tick: true when the motor may run this frame.</summary>
    internal bool TakeQueryTurn() => PursuitQueryBudget.TakeQueryTurn(this);

    /// <summary>Asks for a planning turn; asking every frame keeps the motor's place in the queue.</summary>
    internal bool TakeDiscoveryTurn() => PursuitQueryBudget.TakeDiscoveryTurn(this);

    internal void DropDiscoveryRequest() => PursuitQueryBudget.DropDiscoveryRequest(this);

    /// <summary>Pays for <paramref name="count"/> queries before they are made; refused whole when too few remain.</summary>
    internal bool SpendQueries(int count) => PursuitQueryBudget.SpendQueries(this, count);

    /// <summary>Gives back the unused part of a spent upper bound.</summary>
    internal void GiveBackQueries(int unused)
    {
        if (unused > 0)
        {
            PursuitQueryBudget.GiveBackQueries(unused);
        }
    }

    internal void ReleaseQueryReservation() => PursuitQueryBudget.ReleaseQueryReservation(this);

    private void RegisterMovementOwner() => PursuitQueryBudget.RegisterMovementOwner(this);

    private void UnregisterMovementOwner() => PursuitQueryBudget.UnregisterMovementOwner(this);
}
