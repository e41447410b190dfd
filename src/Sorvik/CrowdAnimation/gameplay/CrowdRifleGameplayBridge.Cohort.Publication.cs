/*
 * Turns the controller state of a cohort's due units into bone poses. The steps depend on their
 * order: ClearPublicationSelection drops the old marks, PreparePublication picks a pose source per
 * entry, SampleDenseSelection evaluates the layered poses, and PublishPreparedSelection writes the
 * result. They share three flags per slot: publicationSelection says the unit is due and is only
 * read or cleared here, while denseSelection and runningSelection say which source poses it. With
 * a humanoid running batch, the last two must split the due slots between them; without one, they
 * stay unset and publicationSelection alone drives the write.
 */
using Sorvik.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    public sealed partial class Cohort
    {
        /// <summary>Whether any element of the selection is set.</summary>
        public static bool AnySelected(bool[] selection)
        {
            for (int i = 0; i < selection.Length; i++)
            {
                if (selection[i])
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>Forgets the previous pass: every slot it marked gets the empty layered playback and loses its three marks.</summary>
        public void ClearPublicationSelection()
        {
            // Only slots with the due mark are visited, so a dense or running mark must not be set
            // on a slot that is not due; it would survive this loop and make the next
            // PublishPreparedSelection throw.
            for (int slot = 0; slot < publicationSelection.Length; slot++)
            {
                if (!publicationSelection[slot])
                {
                    continue;
                }
                // The playback is emptied before the marks are dropped, so if this call throws,
                // the slot is still marked and the next clear visits it again. Full-body melee
                // cohorts have no sampler, hence the null check.
                Sampler?.SetPlayback(slot, default);
                publicationSelection[slot] = false;
                runningSelection[slot] = false;
                denseSelection[slot] = false;
            }
        }

        /// <summary>
        /// Projects the unit's controller slot into a playback, keeps it on the entry and chooses where its pose comes
        /// from: the humanoid running batch when it takes the input, else (the bolt rifle only) the layered sampler.
        /// Every other family whose humanoid input is refused fails with its own text.
        /// </summary>
        public void PreparePublication(Entry entry)
        {
            int slot = entry.Slot;
            var running = runningSampler;
            var handle = entry.TransformHandle;
            bool accepted;
            // The eight families with a case here have a publication record of their own and no
            // dense path. A missing running batch makes accepted false through the short-circuit,
            // so it ends in the same exception as a refused input. The record is stored on the
            // entry before the outcome is known and therefore stays there after a refusal.
            switch (RecipeKind)
            {
                case StockRangedRecipeKind.SingleHandBlade:
                    entry.LastBladePublication = Controller.ProjectBlade(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetBladeHumanPlayback(running, handle, entry.LastBladePublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "Blade full-body input rejected; dense fallback is forbidden.");
                    return;
                case StockRangedRecipeKind.ShieldSword2:
                    entry.LastShieldPublication = Controller.ProjectShield(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetShieldHumanPlayback(running, handle, entry.LastShieldPublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "ShieldSword2 full-body input rejected; dense fallback is forbidden.");
                    return;
                case StockRangedRecipeKind.LongSword:
                    entry.LastLongSwordPublication = Controller.ProjectLongSword(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetLongSwordHumanPlayback(running, handle, entry.LastLongSwordPublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "LongSword full-body input rejected; dense fallback is forbidden.");
                    return;
                case StockRangedRecipeKind.SingleHandSlow:
                    entry.LastSingleHandSlowPublication = Controller.ProjectSingleHandSlow(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetSingleHandSlowHumanPlayback(running, handle, entry.LastSingleHandSlowPublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "SingleHandSlow full-body input rejected; dense fallback is forbidden.");
                    return;
                case StockRangedRecipeKind.Katana:
                    entry.LastKatanaPublication = Controller.ProjectKatana(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetKatanaHumanPlayback(running, handle, entry.LastKatanaPublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "Katana full-body input rejected; dense fallback is forbidden.");
                    return;
                case StockRangedRecipeKind.Dagger:
                    entry.LastDaggerPublication = Controller.ProjectDagger(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetDaggerHumanPlayback(running, handle, entry.LastDaggerPublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "Dagger full-body input rejected; dense fallback is forbidden.");
                    return;
                case StockRangedRecipeKind.Shotgun:
                    entry.LastShotgunPublication = Controller.ProjectShotgun(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetShotgunHumanPlayback(running, handle, entry.LastShotgunPublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "Shotgun layered input rejected; dense fallback is forbidden.");
                    return;
                case StockRangedRecipeKind.RifleSingleReload:
                    entry.LastRifleNoBoltSingleReloadPublication = Controller.ProjectRifleNoBoltSingleReload(slot);
                    accepted = running is not null && SetRunning(entry)
                        && Controller.SetRifleNoBoltSingleReloadHumanPlayback(running, handle,
                            entry.LastRifleNoBoltSingleReloadPublication, out entry.RunningFallback);
                    RequireRunning(entry, accepted, "RifleSingleReload layered input rejected; dense fallback is forbidden.");
                    return;
            }

            // Families without a case above, the bolt rifle among them, share the common layered
            // playback.
            var playback = entry.LastPublicationPlayback = Controller.Project(slot);
            // With no running batch the layered sampler is the only source. No dense mark is
            // needed, because PublishPreparedSelection then projects all due slots by
            // publicationSelection.
            if (running is null)
            {
                Sampler!.SetPlayback(slot, playback);
                return;
            }
            entry.RunningFallback = HumanRunningFallback.Disabled;
            if (Controller.SetHumanPlayback(running, handle, playback, out entry.RunningFallback))
            {
                SelectRunning(entry);
                return;
            }
            // Only the bolt rifle may go on to the dense path after a refusal; RunningFallback
            // keeps the reason the call gave.
            if (RecipeKind != StockRangedRecipeKind.RifleBolt)
            {
                throw new InvalidOperationException("Typed action publication requires its admitted full HumanPose input.");
            }
            // These marks mirror SelectRunning. Both flags are written, not just the dense one,
            // because a slot marked in both would fail the partition check. The sampler exists
            // here, since the constructor omits it only for full-body melee kinds.
            entry.RunningInputSelected = false;
            denseSelection[slot] = true;
            runningSelection[slot] = false;
            Sampler!.SetPlayback(slot, playback);
        }

        /// <summary>Resets the running batch's refusal reason before a humanoid playback call; always true.</summary>
        private static bool SetRunning(Entry entry)
        {
            // The constant result lets the reset sit inside the && chain, after the null test and
            // just before the playback call. If that call throws before it assigns its out
            // argument, the entry shows Disabled and not the reason from an earlier pass.
            entry.RunningFallback = HumanRunningFallback.Disabled;
            return true;
        }

        /// <summary>A family with no dense fallback: its humanoid input must have been taken.</summary>
        private void RequireRunning(Entry entry, bool accepted, string refusal)
        {
            if (!accepted)
            {
                throw new InvalidOperationException(refusal);
            }
            SelectRunning(entry);
        }

        /// <summary>
        /// Hands the slot to the running batch. The layered playback is emptied because
        /// SampleCurrentPose takes no slot selection: when another unit needs a dense pose, a
        /// playback left here from an earlier dense pass would still be in the sampler.
        /// </summary>
        private void SelectRunning(Entry entry)
        {
            int slot = entry.Slot;
            runningSelection[slot] = true;
            denseSelection[slot] = false;
            entry.RunningInputSelected = true;
            Sampler?.SetPlayback(slot, default);
        }

        /// <summary>Samples the layered poses when any unit of the pass needs one: always without a running batch, else for a dense fallback.</summary>
        public void SampleDenseSelection()
        {
            // With a running batch and no dense slot, nothing would read the layered poses, so the
            // sampling cost is skipped. This must run after the last PreparePublication and before
            // PublishPreparedSelection, which projects the pose sampled here.
            if (runningSampler is null || AnySelected(denseSelection))
            {
                Sampler?.SampleCurrentPose();
            }
        }

        /// <summary>
        /// Writes the prepared poses to the units' bones: the layered poses of the dense units through the publisher,
        /// the humanoid poses of the running units through the running batch. With a running batch every due unit
        /// must be in exactly one of the two.
        /// </summary>
        public void PublishPreparedSelection()
        {
            // No partition to check in this case: the due marks themselves are the selection.
            if (runningSampler is null)
            {
                Publisher.ProjectCurrentPose(Sampler, publicationSelection);
                return;
            }
            // The whole selection is checked before the first bone write, so a broken partition
            // throws with no unit of this pass written by this call.
            int dense = 0;
            bool anyRunning = false;
            for (int slot = 0; slot < publicationSelection.Length; slot++)
            {
                bool due = publicationSelection[slot];
                // Written as due/dense/running, 1/1/0, 1/0/1 and 0/0/0 pass. 1/0/0 fails because a
                // due unit has no source, 0/1/0 and 0/0/1 because a unit that is not due has one,
                // and 1/1/1 because it has two.
                bool partitioned = denseSelection[slot] ? due && !runningSelection[slot] : runningSelection[slot] == due;
                if (!partitioned)
                {
                    throw new InvalidOperationException("Dense and running publication selections must exactly partition the due owners.");
                }
                if (denseSelection[slot])
                {
                    dense++;
                }
                anyRunning |= runningSelection[slot];
            }
            if (dense > 0)
            {
                // Both writers go through the same publisher but receive disjoint selections, so
                // no slot is written twice. Each call is skipped when its selection is empty.
                Publisher.ProjectCurrentPose(Sampler, denseSelection);
            }
            if (anyRunning)
            {
                runningSampler.SampleAndPublish(Publisher, runningSelection);
            }
            // Added after both writes, so a pass that throws does not count its dense units.
            // Cohorts without a running batch returned earlier and never add to this figure.
            RunningFallbackPublications += dense;
        }
    }
}
