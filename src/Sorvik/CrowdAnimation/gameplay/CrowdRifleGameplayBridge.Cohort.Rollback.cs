namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    public sealed partial class Cohort
    {
        // What an advance on the pool may have to take back when an earlier cohort of the same pass failed: the
        // units' queued time, flags and buffered events, the cohort's fault count and the controller's slots.
        private bool[]? keptPending, keptPlacement, keptPublish, keptFaulted;
        private float[]? keptElapsed;
        private int[]? keptEventCount, keptEventCursor;
        private int keptFaultedActors;

        /// <summary>The failure of this cohort's advance on the pool, if it failed.</summary>
        internal Exception? SpreadAdvanceFailure;

        /// <summary>Whether this cohort's advance on the pool prepared units for sampling.</summary>
        internal bool SpreadAdvancePrepared;

        /// <summary>
        /// One work item of the advance stage on the pool (not for the full-body melee families, whose units
        /// deliver their events inside their advance): keeps what <see cref="RollBackSpreadAdvance"/> restores, then
        /// advances and projects the due units. Touches only the cohort's own rows and entries; the liveness checks
        /// read the units. The failure is kept, not raised.
        /// </summary>
        internal void AdvanceOnPool()
        {
            SpreadAdvanceFailure = null;
            SpreadAdvancePrepared = false;
            KeepForRollBack();
            try
            {
                SpreadAdvancePrepared = BeginSpreadPass();
            }
            catch (Exception error)
            {
                SpreadAdvanceFailure = error;
            }
        }

        private void KeepForRollBack()
        {
            int n = Entries.Length;
            keptPending ??= new bool[n];
            keptPlacement ??= new bool[n];
            keptPublish ??= new bool[n];
            keptFaulted ??= new bool[n];
            keptElapsed ??= new float[n];
            keptEventCount ??= new int[n];
            keptEventCursor ??= new int[n];
            for (int slot = 0; slot < n; slot++)
            {
                if (Entries[slot] is not { } e)
                {
                    continue;
                }
                keptPending[slot] = e.Pending;
                keptPlacement[slot] = e.PlacementPending;
                keptPublish[slot] = e.Publish;
                keptFaulted[slot] = e.Faulted;
                keptElapsed[slot] = e.PendingElapsed;
                keptEventCount[slot] = e.EventCount;
                keptEventCursor[slot] = e.EventCursor;
            }
            keptFaultedActors = FaultedActors;
            Controller.KeepSlots();
        }

        /// <summary>
        /// Takes back an advance on the pool that the pass must not have made (an earlier cohort failed, or the game
        /// was paused meanwhile): the controller's slots, the units' queued time, flags and events and the fault
        /// count are as before it, and nothing is left selected for publication.
        /// </summary>
        internal void RollBackSpreadAdvance()
        {
            Controller.RestoreKeptSlots();
            for (int slot = 0; slot < Entries.Length; slot++)
            {
                if (Entries[slot] is not { } e)
                {
                    continue;
                }
                e.Pending = keptPending![slot];
                e.PlacementPending = keptPlacement![slot];
                e.Publish = keptPublish![slot];
                e.Faulted = keptFaulted![slot];
                e.PendingElapsed = keptElapsed![slot];
                e.EventCount = keptEventCount![slot];
                e.EventCursor = keptEventCursor![slot];
            }
            FaultedActors = keptFaultedActors;
            ClearPublicationSelection();
            advancing = false;
            SpreadAdvancePrepared = false;
            SpreadAdvanceFailure = null;
        }
    }
}
