/*
 * Takes a unit out of its cohort and can first copy its controller parameters into the engine
 * animator. RetireOrdinary reads those parameters while the controller slot is still active, then
 * retires the unit's transform handle, clears the slot's marks and playback, and only then frees
 * the slot and the bridge's map entries. Clean-up failures are gathered with Combine instead of
 * stopping the sequence, and end in one warning and a faulted cohort. WriteEntryNativeParameters
 * picks the parameter record and writer that belong to the cohort's family.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    public sealed partial class Cohort
    {
        /// <summary>Prefix of the warning logged when a retirement's clean-up failed.</summary>
        public const string CleanupWarning = "Ordinary rifle chunk retired with cleanup errors and will not accept new actors: ";

        /// <summary>
        /// Frees the entry's slot and takes it out of the bridge's maps. Never throws: every clean-up step runs, and
        /// if any failed the cohort stops taking units and logs one warning. The engine animator stays disabled
        /// (handing the unit back to it belongs to the reset lease); with <paramref name="resettingController"/> it
        /// first receives the controller's current parameters. An entry that is not the one held in its slot is left alone.
        /// </summary>
        public void RetireOrdinary(Entry? entry, bool resettingController)
        {
            // The cast to uint covers both bounds in one test: a slot of -1 becomes 4294967295 and
            // fails, so the array access after it stays in range. The identity test makes a second
            // retirement of the same entry do nothing, even if the slot has a new holder by then.
            if (entry is null || !ReferenceEquals(entry.Cohort, this) || (uint)entry.Slot >= (uint)Entries.Length
                || !ReferenceEquals(Entries[entry.Slot], entry))
            {
                return;
            }
            int slot = entry.Slot;
            Exception? kept = null;
            if (resettingController && EngineObject.Exists(entry.Animator))
            {
                try
                {
                    // Must come before SetActive(slot, false) below, while the slot still holds
                    // the unit's running state.
                    WriteEntryNativeParameters(entry);
                }
                catch (Exception e)
                {
                    kept = Combine(kept, e);
                }
            }
            if (runningSampler is not null)
            {
                try
                {
                    // A false result is turned into an exception so that it reaches the same catch
                    // and is reported like a thrown failure, without skipping the steps that
                    // follow.
                    if (!runningSampler.Retire(entry.TransformHandle))
                    {
                        throw new InvalidOperationException("Running generation retirement failed.");
                    }
                }
                catch (Exception e)
                {
                    kept = Combine(kept, e);
                }
            }
            try
            {
                // The publisher holds its own binding for the handle, so it is retired separately,
                // whether or not the running batch succeeded.
                if (!Publisher.Retire(entry.TransformHandle))
                {
                    throw new InvalidOperationException("Transform generation retirement failed.");
                }
            }
            catch (Exception e)
            {
                kept = Combine(kept, e);
            }
            // With all three marks cleared, a later publication neither writes to this slot nor
            // fails its partition check because of it.
            runningSelection[slot] = false;
            denseSelection[slot] = false;
            publicationSelection[slot] = false;
            try
            {
                Controller.SetActive(slot, false);
            }
            catch (Exception e)
            {
                kept = Combine(kept, e);
            }
            if (Sampler is not null)
            {
                try
                {
                    Sampler.SetPlayback(slot, default);
                }
                catch (Exception e)
                {
                    kept = Combine(kept, e);
                }
            }
            // The slot is freed even when a step above failed. It is not reused in that case,
            // because ordinaryFaulted makes CanAcceptOrdinaryActor false.
            Entries[slot] = null;
            // The map entry is removed only if it still points to this entry; a newer entry
            // registered for the same owner stays. The animator map below follows the same rule.
            if (entry.Owner is not null && owners.TryGetValue(entry.Owner, out var byOwner) && ReferenceEquals(byOwner, entry))
            {
                owners.Remove(entry.Owner);
            }
            if (entry.Animator is not null && animators.TryGetValue(entry.Animator, out var byAnimator) && ReferenceEquals(byAnimator, entry))
            {
                animators.Remove(entry.Animator);
            }
            // Whoever still holds the entry finds no queued time and no undelivered events on it.
            entry.Publish = false;
            entry.Pending = false;
            entry.PendingElapsed = 0f;
            entry.EventCount = 0;
            entry.EventCursor = 0;
            // Owned is Admitted minus Retired, so this must run exactly once per held entry; the
            // identity check at the top ensures that.
            Retired++;
            if (EngineObject.Exists(entry.Animator))
            {
                entry.Animator!.Enabled = false;
            }
            if (kept is not null)
            {
                // Set only after all steps have run, so one failed step costs the cohort its
                // further admissions but not the rest of this clean-up.
                ordinaryFaulted = true;
                Log.Warning(CleanupWarning + kept.Message);
            }
        }

        /// <summary>Copies the slot's current controller parameters into the unit's engine animator.</summary>
        public void WriteEntryNativeParameters(Entry entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            var animator = entry.Animator;
            int slot = entry.Slot;
            // The family decides which record the controller slot holds, so getter and writer must
            // be changed as a pair. A family without a case falls to the default and is written
            // from the common parameters, as the bolt rifle is. Nothing here checks that the
            // animator still exists; RetireOrdinary does so before it calls.
            switch (RecipeKind)
            {
                case StockRangedRecipeKind.SingleHandBlade:
                    StockBladeGameplayPolicy.Write(animator, Controller.GetBladeParameters(slot));
                    break;
                case StockRangedRecipeKind.ShieldSword2:
                    StockShieldSword2GameplayPolicy.Write(animator, Controller.GetShieldParameters(slot));
                    break;
                case StockRangedRecipeKind.LongSword:
                    StockLongSwordGameplayPolicy.Write(animator, Controller.GetLongSwordParameters(slot));
                    break;
                case StockRangedRecipeKind.SingleHandSlow:
                    StockSingleHandSlowGameplayPolicy.Write(animator, Controller.GetSingleHandSlowParameters(slot));
                    break;
                case StockRangedRecipeKind.Katana:
                    StockKatanaGameplayPolicy.Write(animator, Controller.GetKatanaParameters(slot));
                    break;
                case StockRangedRecipeKind.Dagger:
                    StockDaggerGameplayPolicy.Write(animator, Controller.GetDaggerParameters(slot));
                    break;
                case StockRangedRecipeKind.Shotgun:
                    WriteNativeShotgunParameters(animator, Controller.GetShotgunParameters(slot));
                    break;
                case StockRangedRecipeKind.RifleSingleReload:
                    WriteNativeRifleSingleReloadParameters(animator, Controller.GetRifleNoBoltSingleReloadParameters(slot));
                    break;
                default:
                    WriteNativeParameters(animator, Controller.GetParameters(slot));
                    break;
            }
        }
    }
}
