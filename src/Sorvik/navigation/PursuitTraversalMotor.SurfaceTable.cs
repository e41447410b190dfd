using Sorvik.Core;

namespace Sorvik.Navigation;

// The motor's table of recorded supports and its subscriptions to their epoch publishers.
public sealed partial class PursuitTraversalMotor
{
    private readonly Surface?[] surfaces = new Surface?[SurfaceCapacity];
    private Action<PursuitTraversalSupportEpoch, uint>? retiringHandler;

    // PERF: one handler delegate per motor, so subscribing allocates nothing after the first.
    private Action<PursuitTraversalSupportEpoch, uint> RetiringHandler => retiringHandler ??= OnSupportRetiring;

    private void SubscribeRetiring(PursuitTraversalSupportEpoch? publisher)
    {
        if (publisher is not null)
        {
            publisher.Retiring += RetiringHandler;
        }
    }

    private void UnsubscribeRetiring(PursuitTraversalSupportEpoch? publisher)
    {
        if (publisher is not null)
        {
            publisher.Retiring -= RetiringHandler;
        }
    }

    /// <summary>Stops listening to the surface in slot <paramref name="index"/> and its contact supports, and empties the slot.</summary>
    internal void ReleaseSurface(int index)
    {
        if (surfaces[index] is { } surface)
        {
            UnsubscribeSurface(surface);
            surfaces[index] = null;
        }
    }
}
