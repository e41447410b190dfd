using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    public sealed partial class Cohort
    {
        /// <summary>
        /// Advances the due units (all of them, or only <paramref name="only"/>) by their queued time times their
        /// animator speed, samples them together and publishes their poses. <paramref name="flush"/> lets the pass
        /// run in edit mode. Nothing happens while paused or on a disposed cohort. Any failure once the pass started
        /// faults every unit taken in it (they lose their buffered events and are not published) and propagates;
        /// units not yet reached keep their queued time.
        /// </summary>
        /// <remarks>PERF: allocates nothing; the selections are reset only for the slots the previous pass marked.</remarks>
        public void AdvancePending(Entry? only, bool flush)
        {
            if (disposed || !(Time.TimeScale > 0f) || (!flush && GameState.isEditing))
            {
                return;
            }
            if (fullBodyMelee && !preparedBladePhase)
            {
                throw new InvalidOperationException("Full-body melee sampling requires its regular prepared Begin phase.");
            }
            if (advancing)
            {
                throw new InvalidOperationException("Recursive cohort sampling is unsupported.");
            }
            advancing = true;
            try
            {
                ClearPublicationSelection();
                bool prepared = false;
                for (int slot = 0; slot < Entries.Length; slot++)
                {
                    var entry = Entries[slot];
                    if (entry is null || (only is not null && !ReferenceEquals(entry, only)) || !entry.Pending || entry.Suspended
                        || entry.ExitingScene)
                    {
                        continue;
                    }
                    if (EngineObject.Exists(entry.Owner) && !entry.Owner.IsActiveAndEnabled)
                    {
                        continue;
                    }
                    if (AdvanceOne(entry))
                    {
                        prepared = true;
                    }
                }
                if (prepared)
                {
                    SampleDenseSelection();
                    PublishChecked(only);
                    CompletePublished();
                }
            }
            catch
            {
                FaultSelected();
                throw;
            }
            finally
            {
                advancing = false;
            }
        }

        /// <summary>
        /// The first stage of the begin phase's pass over every cohort, on the main thread in cohort order: what
        /// <see cref="AdvancePending"/> does for all due units up to their sampling. True when units were prepared;
        /// the cohort then stays advancing until <see cref="FinishSpreadPass"/> samples and publishes them. A
        /// failure faults the units taken and propagates, as in <see cref="AdvancePending"/>.
        /// </summary>
        internal bool BeginSpreadPass()
        {
            if (disposed || !(Time.TimeScale > 0f) || GameState.isEditing)
            {
                return false;
            }
            if (fullBodyMelee && !preparedBladePhase)
            {
                throw new InvalidOperationException("Full-body melee sampling requires its regular prepared Begin phase.");
            }
            if (advancing)
            {
                throw new InvalidOperationException("Recursive cohort sampling is unsupported.");
            }
            advancing = true;
            bool prepared = false;
            try
            {
                ClearPublicationSelection();
                for (int slot = 0; slot < Entries.Length; slot++)
                {
                    var entry = Entries[slot];
                    if (entry is null || !entry.Pending || entry.Suspended || entry.ExitingScene)
                    {
                        continue;
                    }
                    if (EngineObject.Exists(entry.Owner) && !entry.Owner.IsActiveAndEnabled)
                    {
                        continue;
                    }
                    if (AdvanceOne(entry))
                    {
                        prepared = true;
                    }
                }
            }
            catch
            {
                FaultSelected();
                advancing = false;
                throw;
            }
            if (!prepared)
            {
                advancing = false;
            }
            return prepared;
        }

        /// <summary>
        /// The second stage, one work item of the pass spread over the pool: samples and publishes what
        /// <see cref="BeginSpreadPass"/> prepared, every step on the calling thread. It touches only the cohort's own
        /// rows and its units' bones (the liveness checks read the units); what the bone writes tell their consumers
        /// is kept in <see cref="SpreadMoves"/> for the main thread. A failure faults the units taken and propagates.
        /// </summary>
        internal void FinishSpreadPass()
        {
            try
            {
                SpreadMoves.BeginRecording();
                CrowdWorkers.EnterInline();
                try
                {
                    SampleDenseSelection();
                    PublishChecked(null);
                }
                finally
                {
                    CrowdWorkers.ExitInline();
                    SpreadMoves.EndRecording();
                }
                CompletePublished();
            }
            catch
            {
                FaultSelected();
                throw;
            }
            finally
            {
                advancing = false;
            }
        }

        // Every unit to publish (all, or only `only`) must still be current and the game running; then the
        // prepared selection is published.
        private void PublishChecked(Entry? only)
        {
            for (int slot = 0; slot < Entries.Length; slot++)
            {
                var entry = Entries[slot];
                if (entry is null || !entry.Publish || (only is not null && !ReferenceEquals(entry, only)))
                {
                    continue;
                }
                RequireCurrent(entry);
                if (!(Time.TimeScale > 0f))
                {
                    throw new InvalidOperationException("Pause committed inside baked evaluation before pose publication.");
                }
            }
            PublishPreparedSelection();
        }

        // The published units' samples are complete.
        private void CompletePublished()
        {
            for (int slot = 0; slot < Entries.Length; slot++)
            {
                if (publicationSelection[slot] && Entries[slot] is { } entry)
                {
                    entry.Publish = false;
                    CompletedSamples++;
                }
            }
        }

        /// <summary>Advances one taken unit and prepares its publication; false when it left the pass (a melee unit exiting the scene).</summary>
        private bool AdvanceOne(Entry entry)
        {
            int slot = entry.Slot;
            publicationSelection[slot] = true;
            RequireCurrent(entry);
            if (entry.EventCursor != entry.EventCount)
            {
                throw new InvalidOperationException("Previous published events must drain before advancing again.");
            }
            if (fullBodyMelee && !ContinuousSetup(entry))
            {
                throw new InvalidOperationException(ChangedSetupMessage(RecipeKind));
            }
            float speed = entry.Animator.Speed;
            float elapsed = entry.PendingElapsed * speed;
            if (!FiniteNonnegative(speed) || !FiniteNonnegative(elapsed))
            {
                throw new InvalidOperationException("Unsupported native speed or elapsed product.");
            }
            bool placement = entry.PlacementPending;
            entry.Pending = false;
            entry.PlacementPending = false;
            entry.PendingElapsed = 0f;
            int eventsBefore = entry.EventCount;
            entry.Evaluating = true;
            try
            {
                Controller.AdvanceActor(slot, elapsed, entry.EventCallback, entry.PistolEventCallback, entry.RevolverEventCallback,
                    entry.MagazineEventCallback, entry.RifleSingleReloadEventCallback, entry.PistolMagazineEventCallback,
                    entry.BladeEventCallback, entry.RevolverSingleEventCallback, entry.ShieldEventCallback,
                    entry.LongSwordEventCallback, entry.SingleHandSlowEventCallback, entry.ShotgunEventCallback,
                    entry.KatanaEventCallback, entry.RifleNoBoltSingleReloadEventCallback, entry.DaggerEventCallback);
            }
            catch
            {
                MarkFault(entry);
                entry.EventCount = 0;
                entry.EventCursor = 0;
                throw;
            }
            finally
            {
                entry.Evaluating = false;
            }
            if (placement && (entry.EventCount != eventsBefore || !PlacementLocomotionOnly(entry)))
            {
                throw new InvalidOperationException("Placement sample emitted an action or left idle locomotion.");
            }
            if (fullBodyMelee)
            {
                DrainEvents(entry);
                if (entry.ExitingScene)
                {
                    publicationSelection[slot] = false;
                    return false;
                }
                if (entry.EventCursor != entry.EventCount)
                {
                    throw new InvalidOperationException("Full-body melee callback tail cannot migrate to a later prepared pose.");
                }
            }
            RequireCurrent(entry);
            PreparePublication(entry);
            entry.Publish = true;
            return true;
        }

        /// <summary>Faults every unit taken in the failed pass: no buffered events, nothing left to publish.</summary>
        private void FaultSelected()
        {
            for (int slot = 0; slot < Entries.Length; slot++)
            {
                if (publicationSelection[slot] && Entries[slot] is { } entry)
                {
                    MarkFault(entry);
                    entry.EventCount = 0;
                    entry.EventCursor = 0;
                    entry.Publish = false;
                }
            }
        }

        /// <summary>
        /// Re-publishes one unit's current controller pose without advancing time. Not for full-body melee units,
        /// whose composed pose exists only inside their prepared sample. A failure faults the unit and propagates.
        /// </summary>
        public void ProjectOne(Entry entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            if (fullBodyMelee)
            {
                throw new InvalidOperationException("Full-body melee retains its composed pose outside its prepared sample.");
            }
            if (!(Time.TimeScale > 0f) || entry.Suspended)
            {
                return;
            }
            if (advancing)
            {
                throw new InvalidOperationException("Recursive cohort projection is unsupported.");
            }
            advancing = true;
            try
            {
                RequireCurrent(entry);
                ClearPublicationSelection();
                publicationSelection[entry.Slot] = true;
                PreparePublication(entry);
                SampleDenseSelection();
                RequireCurrent(entry);
                if (!(Time.TimeScale > 0f))
                {
                    throw new InvalidOperationException("Pause committed before clock-free pose publication.");
                }
                PublishPreparedSelection();
            }
            catch
            {
                MarkFault(entry);
                entry.EventCount = 0;
                entry.EventCursor = 0;
                throw;
            }
            finally
            {
                advancing = false;
            }
        }

        /// <summary>The family policy's test that the unit's animator and procedural-leg set-up are still the admitted ones.</summary>
        private bool ContinuousSetup(Entry entry) => RecipeKind switch
        {
            StockRangedRecipeKind.SingleHandBlade => StockBladeGameplayPolicy.ContinuousSetup(entry.Owner, entry.Animator),
            StockRangedRecipeKind.ShieldSword2 => StockShieldSword2GameplayPolicy.ContinuousSetup(entry.Owner, entry.Animator),
            StockRangedRecipeKind.LongSword => StockLongSwordGameplayPolicy.ContinuousSetup(entry.Owner, entry.Animator),
            StockRangedRecipeKind.SingleHandSlow => StockSingleHandSlowGameplayPolicy.ContinuousSetup(entry.Owner, entry.Animator),
            StockRangedRecipeKind.Katana => StockKatanaGameplayPolicy.ContinuousSetup(entry.Owner, entry.Animator),
            StockRangedRecipeKind.Dagger => StockDaggerGameplayPolicy.ContinuousSetup(entry.Owner, entry.Animator),
            _ => true,
        };

        private static string ChangedSetupMessage(StockRangedRecipeKind kind) => kind switch
        {
            StockRangedRecipeKind.SingleHandBlade => "Admitted Machete changed its supported Animator/procedural-leg setup.",
            StockRangedRecipeKind.ShieldSword2 => "Admitted ShieldSword2 changed its supported Animator/procedural-leg setup.",
            StockRangedRecipeKind.LongSword => "Admitted LongSword changed its supported Animator/procedural-leg setup.",
            StockRangedRecipeKind.SingleHandSlow => "Admitted SingleHandSlow changed its supported Animator/procedural-leg setup.",
            StockRangedRecipeKind.Katana => "Admitted Katana changed its supported Animator/procedural-leg setup.",
            _ => "Admitted Dagger changed its supported Animator/procedural-leg setup.",
        };
    }
}
