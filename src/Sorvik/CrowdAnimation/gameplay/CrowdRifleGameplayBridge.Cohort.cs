using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    /// <summary>The exact weapon template a unit's weapon was copied from, and the copy the unit holds.</summary>
    public readonly struct WeaponSource
    {
        /// <summary>The weapon spawn template's transform.</summary>
        public readonly Transform? Source;

        /// <summary>The transform of the weapon instance made from the template for this unit.</summary>
        public readonly Transform? Clone;

        public WeaponSource(Transform? source, Transform? clone)
        {
            Source = source;
            Clone = clone;
        }
    }

    /// <summary>
    /// A fixed-capacity batch of units that share one weapon-family recipe and are posed from its baked tables
    /// instead of their engine animators. Slot <c>i</c> is slot <c>i</c> of the controller driver, of the layered
    /// sampler, of the publisher binding and of the humanoid running batch. Every per-slot buffer is made once at
    /// construction for the whole capacity; admission allocates only the entry, its renderer list and one callback.
    /// Main thread only.
    /// </summary>
    public sealed partial class Cohort
    {
        /// <summary>The family controller driver, one controller slot per cohort slot.</summary>
        public readonly StockRangedControllerDriver Controller;

        /// <summary>The recipe the cohort was built from.</summary>
        public readonly StockRangedRecipe Recipe;

        /// <summary>Layered local-pose sampler; none for the full-body melee families.</summary>
        public readonly BakedLayeredAnimationBatch? Sampler;

        /// <summary>Binds each admitted unit's bones to its slot and writes the sampled poses to them.</summary>
        public readonly BakedTransformPublisher Publisher;

        /// <summary>The admitted units by slot; null is a free slot.</summary>
        public readonly Entry?[] Entries;

        internal readonly bool[] publicationSelection;
        internal readonly bool[] denseSelection;
        internal readonly bool[] runningSelection;

        /// <summary>Humanoid running batch; present when the recipe carries a humanoid pose table.</summary>
        internal readonly HumanPoseRunningBatch? runningSampler;

        /// <summary>Dense publications made although the cohort has a running batch.</summary>
        public long RunningFallbackPublications;

        internal readonly HumanoidRigDescription expectedAvatar;
        internal readonly AnimatorControllerAsset expectedController;
        internal readonly Transform[] expectedWeaponSources;
        internal readonly LocalPoseChannels[] channels;

        internal bool disposed;

        /// <summary>What the cohort's bone writes told their consumers in a pass spread over the pool, replayed in cohort order.</summary>
        internal readonly TransformMoveLog SpreadMoves = new();

        /// <summary>Marks a cohort of the stock crowd owner; the bridge's ordinary-entry lookup tests it.</summary>
        public readonly bool OrdinaryOwner;

        internal bool ordinaryFaulted;
        internal bool advancing;

        /// <summary>Units admitted, refused and retired over the cohort's life.</summary>
        public int Admitted, Rejected, Retired;

        /// <summary>Units published by advancing passes, and events delivered to the units' weapons.</summary>
        public long CompletedSamples, DispatchedEvents;

        /// <summary>Units whose entries were marked faulted.</summary>
        public int FaultedActors;

        /// <summary>The most recent refusal's reason; none before the first refusal.</summary>
        public string? LastRejection;

        private readonly int capacity;
        private readonly bool fullBodyMelee;

        /// <summary>The cohort's family.</summary>
        public StockRangedRecipeKind RecipeKind => Controller.Kind;

        /// <summary>Number of slots; fixed at construction.</summary>
        public int Capacity => capacity;

        /// <summary>True when the family is one of the six one-layer full-body melee families.</summary>
        public bool IsFullBodyMelee => fullBodyMelee;

        /// <summary>The humanoid running batch, when the recipe has one.</summary>
        public HumanPoseRunningBatch? RunningSampler => runningSampler;

        /// <summary>True once disposed; a disposed cohort admits nothing and its passes return at once.</summary>
        public bool IsDisposed => disposed;

        /// <summary>True after a retirement failed its clean-up; the cohort then takes no further units.</summary>
        public bool IsOrdinaryFaulted => ordinaryFaulted;

        /// <summary>True while the cohort advances, samples or publishes.</summary>
        public bool IsAdvancing => advancing;

        /// <summary>Units held now.</summary>
        public int Owned => Admitted - Retired;

        /// <summary>True when the cohort is an ordinary owner that is live, not ordinary-faulted and has a free slot.</summary>
        public bool CanAcceptOrdinaryActor => OrdinaryOwner && !disposed && !ordinaryFaulted && FreeSlot() >= 0;

        /// <summary>True for the six one-layer full-body melee families.</summary>
        public static bool IsFullBodyMeleeKind(StockRangedRecipeKind kind) => kind is StockRangedRecipeKind.SingleHandBlade
            or StockRangedRecipeKind.ShieldSword2 or StockRangedRecipeKind.LongSword or StockRangedRecipeKind.SingleHandSlow
            or StockRangedRecipeKind.Katana or StockRangedRecipeKind.Dagger;

        /// <summary>True for the two families with two layers and records of their own.</summary>
        public static bool IsTypedLayeredKind(StockRangedRecipeKind kind) => kind is StockRangedRecipeKind.Shotgun
            or StockRangedRecipeKind.RifleSingleReload;

        /// <summary>The admission entry point of the stock owner: an ordinary reset admission of the unit with its weapon source.</summary>
        public bool TryAdmitOrdinaryReset(Sorvik.Ai.AI? actor, Transform? source, Transform? clone) =>
            TryAdmitReset(actor, true, new WeaponSource(source, clone));

        /// <summary>True when <paramref name="source"/> is, by identity, one of the cohort's exact weapon templates.</summary>
        public bool HasAllowedWeaponSource(Transform? source) => WeaponSourceIndex(source) >= 0;

        /// <summary>Index of <paramref name="source"/> in the cohort's exact weapon templates; -1 when absent or none.</summary>
        public int WeaponSourceIndex(Transform? source)
        {
            if (source is null)
            {
                return -1;
            }
            for (int i = 0; i < expectedWeaponSources.Length; i++)
            {
                if (ReferenceEquals(expectedWeaponSources[i], source))
                {
                    return i;
                }
            }
            return -1;
        }

        /// <summary>
        /// True when the entry's animator exists and still plays the cohort's controller with its rig description,
        /// and the entry's weapon exists and still gives that controller.
        /// </summary>
        public bool MatchesSource(Entry? entry)
        {
            if (entry is null || !EngineObject.Exists(entry.Animator) || !EngineObject.Exists(entry.Weapon))
            {
                return false;
            }
            return ReferenceEquals(ControllerAssetOf(entry.Animator.Controller), expectedController)
                && ReferenceEquals(entry.Animator.Avatar, expectedAvatar)
                && ReferenceEquals(ControllerAssetOf(entry.Weapon.ac), expectedController);
        }

        /// <summary>Counts one unit whose entry was first marked faulted.</summary>
        public void RecordFault() => FaultedActors++;

        /// <summary>Counts one delivered event.</summary>
        public void RecordEvent() => DispatchedEvents++;

        /// <summary>Records a refusal: keeps the reason, counts it and answers false.</summary>
        public bool Reject(string reason)
        {
            LastRejection = reason;
            Rejected++;
            return false;
        }

        /// <summary>Takes the unit out of the cohort (death, destruction, owner hooks, the reset lease); never throws.</summary>
        /// <param name="resettingController">True when the engine animator is to take the unit over with the controller's current parameters.</param>
        public void Retire(Entry? entry, bool resettingController) => RetireOrdinary(entry, resettingController);

        /// <summary>The state-machine asset an engine controller instance plays; none for any other controller.</summary>
        internal static AnimatorControllerAsset? ControllerAssetOf(AnimatorController? controller) =>
            controller is StateMachineController machine ? machine.Asset : null;

        private int FreeSlot()
        {
            for (int i = 0; i < Entries.Length; i++)
            {
                if (Entries[i] is null)
                {
                    return i;
                }
            }
            return -1;
        }
    }
}
