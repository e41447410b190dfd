using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    public sealed partial class Cohort
    {
        /// <summary>
        /// Builds a cohort of <paramref name="capacity"/> slots from the recipe's bake, rig description, controller,
        /// exact weapon templates, upper-body mask, channels and humanoid pose table, and registers it with the
        /// bridge. Every slot starts free with its controller inactive. A failure throws and registers nothing;
        /// whatever pose-runtime object was made before it is released.
        /// </summary>
        public Cohort(StockRangedRecipe recipe, int capacity)
        {
            ArgumentNullException.ThrowIfNull(recipe);
            Recipe = recipe;
            OrdinaryOwner = true;
            if (recipe.Baked is null || recipe.Avatar is null || recipe.Controller is null || recipe.Sources is null)
            {
                throw new ArgumentNullException(nameof(recipe), "Explicit bake, Avatar, controller and weapon sources are required.");
            }
            var sources = recipe.Sources;
            if (sources.Length == 0)
            {
                throw new ArgumentException("The exact-source allowlist is empty.", nameof(recipe));
            }
            var copy = new Transform[sources.Length];
            for (int i = 0; i < sources.Length; i++)
            {
                var source = sources[i] ?? throw new ArgumentNullException("sources");
                for (int j = 0; j < i; j++)
                {
                    if (ReferenceEquals(copy[j], source))
                    {
                        throw new ArgumentException("Duplicate exact weapon source.", nameof(recipe));
                    }
                }
                copy[i] = source;
            }
            expectedWeaponSources = copy;

            var kind = recipe.Kind;
            var baked = recipe.Baked;
            var recipeChannels = recipe.Channels;
            if (!string.Equals(baked.SourceController, StockRangedControllerDriver.ControllerPath(kind), StringComparison.Ordinal)
                || recipeChannels is null || recipeChannels.Length != (baked.BonePaths?.Length ?? -1) || recipeChannels[0] != LocalPoseChannels.None)
            {
                throw new ArgumentException("Require the RifleBolt bake and an explicitly unowned Animator root.", nameof(recipe));
            }
            for (int i = 0; i < recipeChannels.Length; i++)
            {
                if ((recipeChannels[i] & LocalPoseChannels.Scale) != 0)
                {
                    throw new ArgumentException("This prototype does not own runtime scale channels.", nameof(recipe));
                }
            }
            expectedAvatar = recipe.Avatar;
            expectedController = recipe.Controller;
            channels = (LocalPoseChannels[])recipeChannels.Clone();

            this.capacity = capacity;
            fullBodyMelee = IsFullBodyMeleeKind(kind);
            Controller = new StockRangedControllerDriver(kind, baked, capacity, recipe.AllowRevolverBoltAction,
                recipe.BladeBindings, recipe.ShieldBindings, recipe.LongSwordBindings, recipe.SingleHandSlowBindings,
                recipe.ShotgunBindings, recipe.KatanaBindings, recipe.RifleSingleReloadBindings, recipe.DaggerBindings);
            Entries = new Entry?[capacity];
            publicationSelection = new bool[capacity];
            denseSelection = new bool[capacity];
            runningSelection = new bool[capacity];

            BakedLayeredAnimationBatch? sampler = null;
            BakedTransformPublisher? publisher = null;
            HumanPoseRunningBatch? running = null;
            try
            {
                if (fullBodyMelee)
                {
                    if (recipe.HumanPose is null)
                    {
                        throw new ArgumentException("Full-body melee requires its HumanPose source.", nameof(recipe));
                    }
                }
                else
                {
                    sampler = new BakedLayeredAnimationBatch(baked, capacity, recipe.UpperMask);
                }
                publisher = new BakedTransformPublisher(baked, capacity);
                if (recipe.HumanPose is { } humanPose)
                {
                    humanPose.Validate(baked, expectedAvatar, expectedController, channels, recipe.UpperMask);
                    running = new HumanPoseRunningBatch(humanPose, capacity);
                }
                for (int slot = 0; slot < capacity; slot++)
                {
                    Controller.SetActive(slot, false);
                }
                cohorts.Add(this);
            }
            catch (Exception failure)
            {
                Exception? pending = failure;
                pending = Release(pending, running);
                pending = Release(pending, publisher);
                pending = Release(pending, sampler);
                if (ReferenceEquals(pending, failure))
                {
                    throw;
                }
                throw pending!;
            }
            Sampler = sampler;
            Publisher = publisher;
            runningSampler = running;
        }

        /// <summary>
        /// Ends the cohort: retires every held unit and releases the pose-runtime objects. Refused while the cohort
        /// publishes and while it still holds a living unit. A failed release is thrown after the cohort left the
        /// bridge's list; the cohort is then not marked disposed.
        /// </summary>
        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            if (advancing)
            {
                throw new InvalidOperationException("Cannot dispose a publishing cohort.");
            }
            for (int i = 0; i < Entries.Length; i++)
            {
                var owner = Entries[i]?.Owner;
                if (EngineObject.Exists(owner) && owner!.SceneObject.ActiveInHierarchy && !owner.died)
                {
                    throw new InvalidOperationException(
                        "Retire at death/controller reset before disposing a live cohort; arbitrary native resume is not implemented.");
                }
            }
            RetireAllHeld();
            // The report keeps a cohort's figures once it has left the list; a retried disposal counts them once.
            if (cohorts.Contains(this))
            {
                RememberDisposedCohort(this);
                cohorts.Remove(this);
            }
            Exception? kept = null;
            kept = Release(kept, runningSampler);
            kept = Release(kept, Publisher);
            kept = Release(kept, Sampler);
            if (kept is not null)
            {
                throw kept;
            }
            disposed = true;
        }

        /// <summary>Ends the cohort when the application exits (or the session resets): every held unit is retired first.</summary>
        public void DisposeAtApplicationExit()
        {
            if (disposed)
            {
                return;
            }
            if (advancing)
            {
                throw new InvalidOperationException("Application exit interrupted publication.");
            }
            RetireAllHeld();
            Dispose();
        }

        private void RetireAllHeld()
        {
            for (int i = 0; i < Entries.Length; i++)
            {
                if (Entries[i] is { } entry)
                {
                    RetireOrdinary(entry, false);
                }
            }
        }

        /// <summary>Disposes one pose-runtime object, combining its failure with the one already kept.</summary>
        private static Exception? Release(Exception? kept, IDisposable? disposable)
        {
            if (disposable is null)
            {
                return kept;
            }
            try
            {
                disposable.Dispose();
                return kept;
            }
            catch (Exception e)
            {
                return Combine(kept, e);
            }
        }

        /// <summary>One error from the kept one and a new one, the kept one first.</summary>
        internal static Exception Combine(Exception? kept, Exception next) =>
            kept is null ? next : new AggregateException(kept.Message + " " + next.Message, kept, next);
    }
}
