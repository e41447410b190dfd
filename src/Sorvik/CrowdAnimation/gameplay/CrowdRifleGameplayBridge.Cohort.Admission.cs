/*
 * Moves a living AI unit's animation from its engine animator into a slot of this cohort, or
 * refuses the unit with a reason. TryAdmitReset checks world, actor, weapon, animator and
 * parameters in turn and leaves at the first refusal. It then binds the rig, gathers an Entry and
 * hands it to Commit, which resets the controller slot, replays the parameter snapshot, disables
 * the engine animator and registers the entry in Entries, owners and animators. The recipe kind
 * picks the branch in four switches (weapon test, snapshot read, snapshot write, event callback),
 * which have to agree on each family.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

public static partial class CrowdRifleGameplayBridge
{
    public sealed partial class Cohort
    {
        /// <summary>
        /// Several checks share each of these three texts, so LastRejection names a group of rules
        /// and not the single condition. A dead actor and one that already has an entry, for
        /// example, give the same words.
        /// </summary>
        private const string UnsupportedActor = "unsupported, dead or already owned actor";
        private const string UnsupportedWeapon = "unsupported rifle/weapon ownership or active action";
        private const string UnsupportedPolicy = "unsupported native animation policy or pending phase ownership";

        /// <summary>The parameter snapshot read from the engine animator at admission, by family group.</summary>
        private struct NativeSnapshot
        {
            /// <summary>
            /// One group is filled per admission and the others keep their defaults. Shared serves
            /// the kinds without a group of their own: RifleBolt, PistolOneArm, RevolverSingleBolt,
            /// RifleMagazine, RifleBoltSingleReload, PistolMagazine and RevolverSingle.
            /// </summary>
            public RifleBoltParameters Shared;
            public ShotgunParameters Shotgun;
            public RifleSingleReloadParameters RifleSingleReload;
            public SingleHandBladeParameters Blade;
            public ShieldSword2Parameters Shield;
            public LongSwordParameters LongSword;
            public SingleHandSlowParameters SingleHandSlow;
            public KatanaParameters Katana;
            public DaggerParameters Dagger;
        }

        /// <summary>
        /// Admits the unit into the lowest free slot, or refuses it with a reason in <see cref="LastRejection"/>
        /// (nothing changes then and the unit keeps its engine animator). An admitted unit's controller slot starts
        /// from its engine animator's exact parameters and its engine animator is disabled.
        /// </summary>
        /// <returns>True when admitted; false when refused.</returns>
        /// <exception cref="ObjectDisposedException">The cohort is disposed.</exception>
        /// <remarks>A binding failure that is not an argument error, and any failure of the commit (after a full rollback), propagate.</remarks>
        public bool TryAdmitReset(AI? actor, bool ordinaryReset, WeaponSource source)
        {
            if (disposed)
            {
                throw new ObjectDisposedException("Cohort");
            }
            var kind = RecipeKind;

            // The negated greater-than refuses a NaN time scale along with zero and negative ones.
            if (!Application.IsPlaying || !(Time.TimeScale > 0f) || !SorvikAnimatorBatchScheduler.CommonPhaseEnabled)
            {
                return Reject("admission requires positive-time placement");
            }
            if (!EngineObject.Exists(actor) || actor!.GetType() != typeof(AI) || !actor.IsActiveAndEnabled || actor.died
                || !EngineObject.Exists(actor.health) || actor.health!.isDead())
            {
                return Reject(UnsupportedActor);
            }
            // Commit adds the actor to owners as a key, which would throw on a duplicate; here a
            // second admission becomes an ordinary refusal.
            if (owners.ContainsKey(actor))
            {
                return Reject(UnsupportedActor);
            }
            if (actor.ab == AiEnums.AttackBehaviour.Passive)
            {
                return Reject("passive panic/drop path requires the native backend");
            }

            var wc = actor.wc;
            var weapon = EngineObject.Exists(wc) ? wc!.GetWeapon() : null;
            // The source pair has to show where the weapon came from: Source must be a template
            // this cohort allows, and Clone must be the very transform of the weapon now held. A
            // unit that changed weapons after the pair was recorded fails on Clone, even if the
            // new weapon has the same template.
            if (!HasAllowedWeaponSource(source.Source) || !EngineObject.Exists(weapon) || source.Clone is null
                || !ReferenceEquals(source.Clone, weapon!.Transform))
            {
                return Reject("no exact stock spawn source/clone attestation for the configured rifle prefab");
            }
            var animator = actor.anim;
            // Actor, weapon controller and weapon must point at one another and share one
            // animator. The animators lookup adds to the owners one: it stops an animator that is
            // already registered under a different actor. The exact type comparisons also turn
            // away subclasses.
            if (wc!.GetType() != typeof(WeaponController) || !ReferenceEquals(wc.ai, actor) || wc.pai != null
                || !EngineObject.Exists(animator) || !ReferenceEquals(animator, wc.anim) || animators.ContainsKey(animator!)
                || weapon.GetType() != typeof(Weapon) || !ReferenceEquals(weapon.wc, wc)
                || !ReferenceEquals(ControllerAssetOf(weapon.ac), expectedController))
            {
                return Reject(UnsupportedWeapon);
            }
            var gun = weapon.GetComponent<RaycastWeapon>();
            var projectileGun = weapon.GetComponent<ProjectileGunWeapon>();
            // Shotguns pass this stricter test first and then still go through the default branch
            // of FamilyWeaponTest. A weapon that carries a ProjectileGunWeapon beside its
            // RaycastWeapon fails here.
            if (kind == StockRangedRecipeKind.Shotgun
                && (weapon.isPlayer || projectileGun != null || gun == null || gun.GetType() != typeof(RaycastWeapon)))
            {
                return Reject(UnsupportedWeapon);
            }
            if (!FamilyWeaponTest(kind, actor, animator!, weapon, gun, projectileGun, source.Source!, out var melee, out var equip))
            {
                return Reject(UnsupportedWeapon);
            }

            // Full-body melee controllers must have one layer; the others need a second one, whose
            // authored weight must be exactly 1. The count also drives the state loop below, so a
            // gun has layers 0 and 1 checked.
            int layers = fullBodyMelee ? 1 : 2;
            if (!ReferenceEquals(ControllerAssetOf(animator!.Controller), expectedController)
                || !ReferenceEquals(animator.Avatar, expectedAvatar) || !animator.SceneObject.ActiveInHierarchy
                || animator.ApplyRootMotion || animator.UpdateMode != AnimatorUpdateMode.Normal || animator.Speed != 1.0f
                || animator.LayerCount != layers)
            {
                return Reject(UnsupportedPolicy);
            }
            if (!fullBodyMelee && LayerWeight(animator, 1) != 1.0f)
            {
                return Reject(UnsupportedPolicy);
            }
            if (SorvikAnimatorBatchScheduler.HasPhaseOwnership(actor))
            {
                return Reject(UnsupportedPolicy);
            }
            for (int layer = 0; layer < layers; layer++)
            {
                // The state info read next describes the current state alone, so a blend towards
                // another state would go unseen without this test.
                if (animator.IsInTransition(layer))
                {
                    return Reject("native controller is not the selected recipe initial reset state");
                }
                var state = animator.GetCurrentAnimatorStateInfo(layer);
                // The snapshot carries parameters but no state or time, and Commit starts the slot
                // with a plain Reset. The animator must therefore still stand at the very start of
                // its initial state: at normalized time 0.02 it would already be ahead of the
                // slot, so it is refused.
                if (state.FullPathHash != StockRangedControllerDriver.InitialStateHash(kind, layer) || state.NormalizedTime != 0f)
                {
                    return Reject("native controller is not the selected recipe initial reset state");
                }
            }
            var listener = animator.GetComponent<AnimationEventListener>();
            if (listener is null || listener.GetType() != typeof(AnimationEventListener) || !ReferenceEquals(listener.wc, wc))
            {
                return Reject("missing exact stock event receiver");
            }
            // Parameters are read before a slot is looked for, so a unit that is not idle gets
            // that reason even when the cohort is full.
            var refusal = ReadNativeSnapshot(kind, animator, out var snapshot);
            if (refusal is not null)
            {
                return Reject(refusal);
            }
            int slot = FreeSlot();
            if (slot < 0)
            {
                return Reject("cohort capacity exhausted");
            }
            BakedTransformHandle handle;
            try
            {
                // Bind follows the other refusals because from here on there is a handle that must
                // be retired to undo the admission. An ArgumentException, its null and
                // out-of-range subclasses included, becomes a refusal; other exceptions leave the
                // method.
                handle = Publisher.Bind(slot, animator.Transform, channels);
            }
            catch (ArgumentException e)
            {
                return Reject("unsupported rig binding: " + e.Message);
            }

            var renderers = new List<SkinnedMeshRenderer>();
            animator.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
            // OriginalEnabled and OriginalKeepState are taken here, before Commit overwrites both
            // animator properties. Read any later, they would make the rollback restore the wrong
            // values.
            var entry = new Entry
            {
                Cohort = this,
                Slot = slot,
                Owner = actor,
                Animator = animator,
                NativeCullingRenderers = renderers.ToArray(),
                WeaponController = wc,
                Weapon = weapon,
                Gun = gun,
                ProjectileGun = projectileGun,
                Melee = melee,
                EquipShield = equip,
                Listener = listener,
                TransformHandle = handle,
                OriginalEnabled = animator.Enabled,
                OriginalKeepState = animator.KeepAnimatorStateOnDisable,
            };
            Commit(entry, in snapshot);
            return true;
        }

        /// <summary>Steps from the slot reset to registration; any failure rolls the admission back completely and propagates.</summary>
        private void Commit(Entry entry, in NativeSnapshot snapshot)
        {
            int slot = entry.Slot;
            var animator = entry.Animator;
            bool animatorTouched = false;
            try
            {
                // Reset has to precede the snapshot, so that the copied parameters are what the
                // slot starts with, and precede the read of Generation, so that the entry records
                // the number belonging to this use of the slot.
                Controller.Reset(slot);
                WriteSnapshot(slot, in snapshot);
                runningSampler?.Bind(entry.TransformHandle);
                entry.ControllerGeneration = Controller.Generation(slot);
                // The counter runs downwards: at 10, this admission gets 9, and both the entry and
                // the counter take that value. checked raises an OverflowException at the type's
                // minimum instead of wrapping round. The rollback does not give a number back, so
                // a failed attempt leaves a gap and its generation is not used twice.
                entry.Generation = ordinaryLifetimeGeneration = checked(ordinaryLifetimeGeneration - 1);
                BindEventCallback(entry);
                // Raised before the first write, so the rollback also restores the animator when
                // one of the two setters below throws.
                animatorTouched = true;
                // The keep-state flag goes on while the animator is still enabled, since it
                // governs what disabling does to the animator's state.
                animator.KeepAnimatorStateOnDisable = true;
                animator.Enabled = false;
                Entries[slot] = entry;
                owners.Add(entry.Owner, entry);
                animators.Add(animator, entry);
                // Counted last: no step follows that could fail, so the rollback has no count to
                // take back.
                Admitted++;
            }
            catch (Exception failure)
            {
                // Each registration is withdrawn only if it is this very entry. If owners.Add
                // throws because the key is taken, the record found there belongs to another
                // admission and must stay, while Entries[slot], already written, is cleared.
                if (ReferenceEquals(Entries[slot], entry))
                {
                    Entries[slot] = null;
                }
                if (owners.TryGetValue(entry.Owner, out var byOwner) && ReferenceEquals(byOwner, entry))
                {
                    owners.Remove(entry.Owner);
                }
                if (animators.TryGetValue(animator, out var byAnimator) && ReferenceEquals(byAnimator, entry))
                {
                    animators.Remove(animator);
                }
                Exception? pending = failure;
                // From here each step runs under Guard, so one that throws does not keep the next
                // from running. The catch does not track how far the try block got: the sampler's
                // Retire is called even if the failure came before its Bind.
                if (runningSampler is not null)
                {
                    pending = Guard(pending, () => runningSampler.Retire(entry.TransformHandle));
                }
                pending = Guard(pending, () => Publisher.Retire(entry.TransformHandle));
                pending = Guard(pending, () => Controller.SetActive(slot, false));
                if (animatorTouched && EngineObject.Exists(animator))
                {
                    pending = Guard(pending, () => animator.Enabled = entry.OriginalEnabled);
                    pending = Guard(pending, () => animator.KeepAnimatorStateOnDisable = entry.OriginalKeepState);
                }
                // When the clean-up steps all succeed, Guard has passed the first exception
                // through unchanged, and the bare throw keeps its stack trace. Otherwise the
                // exception that Combine returned is thrown.
                if (ReferenceEquals(pending, failure))
                {
                    throw;
                }
                throw pending!;
            }
        }

        /// <summary>Runs one clean-up step, combining its failure with the one already kept.</summary>
        private static Exception? Guard(Exception? kept, Action step)
        {
            try
            {
                step();
                return kept;
            }
            catch (Exception e)
            {
                return Combine(kept, e);
            }
        }

        /// <summary>The family's weapon test; the blade families also hand back the melee (and shield) component the entry keeps.</summary>
        private bool FamilyWeaponTest(StockRangedRecipeKind kind, AI actor, Animator animator, Weapon weapon, RaycastWeapon? gun,
            ProjectileGunWeapon? projectileGun, Transform source, out MeleeWeapon? melee, out EquipShield? equip)
        {
            equip = null;
            switch (kind)
            {
                case StockRangedRecipeKind.SingleHandBlade:
                    // InitialActionIdle must stand on the left because it assigns melee, which has
                    // to be set on both outcomes. AutomaticLane is not asked once it has failed.
                    return StockBladeGameplayPolicy.InitialActionIdle(weapon, out melee)
                        && StockBladeGameplayPolicy.AutomaticLane(actor, animator);
                case StockRangedRecipeKind.ShieldSword2:
                    return StockShieldSword2GameplayPolicy.InitialActionIdle(weapon, out melee, out equip)
                        && StockShieldSword2GameplayPolicy.AutomaticLane(actor, animator);
                case StockRangedRecipeKind.LongSword:
                    // The long sword gets its index from the recipe's LongSwordPolicyIndex, while
                    // the slow, katana and dagger families use WeaponSourceIndex. Its allowlist is
                    // the one that appends pose-only sources to the weapon sources.
                    return StockLongSwordGameplayPolicy.InitialActionIdle(weapon, Recipe.LongSwordPolicyIndex(source), out melee)
                        && StockLongSwordGameplayPolicy.AutomaticLane(actor, animator);
                case StockRangedRecipeKind.SingleHandSlow:
                    return StockSingleHandSlowGameplayPolicy.InitialActionIdle(weapon, WeaponSourceIndex(source), out melee)
                        && StockSingleHandSlowGameplayPolicy.AutomaticLane(actor, animator);
                case StockRangedRecipeKind.Katana:
                    return StockKatanaGameplayPolicy.InitialActionIdle(weapon, WeaponSourceIndex(source), out melee)
                        && StockKatanaGameplayPolicy.AutomaticLane(actor, animator);
                case StockRangedRecipeKind.Dagger:
                    return StockDaggerGameplayPolicy.InitialActionIdle(weapon, WeaponSourceIndex(source), out melee)
                        && StockDaggerGameplayPolicy.AutomaticLane(actor, animator);
                default:
                    // Rifles, pistols, revolvers and shotguns land here without a melee component,
                    // and the recipe judges the gun components the caller looked up. A new kind
                    // without its own case would be tested as a gun.
                    melee = null;
                    return Recipe.SupportsExactIdleWeapon(source, weapon, gun, projectileGun);
            }
        }

        /// <summary>Reads the family's parameter snapshot from the engine animator; the refusal text when it is not idle and finite, else none.</summary>
        private static string? ReadNativeSnapshot(StockRangedRecipeKind kind, Animator animator, out NativeSnapshot snapshot)
        {
            snapshot = default;
            switch (kind)
            {
                case StockRangedRecipeKind.SingleHandBlade:
                    snapshot.Blade = StockBladeGameplayPolicy.Read(animator);
                    return StockBladeGameplayPolicy.IdleParameters(snapshot.Blade) ? null : "blade reset is not idle";
                case StockRangedRecipeKind.ShieldSword2:
                    snapshot.Shield = StockShieldSword2GameplayPolicy.Read(animator);
                    return StockShieldSword2GameplayPolicy.IdleParameters(snapshot.Shield) ? null : "ShieldSword2 reset is not idle";
                case StockRangedRecipeKind.LongSword:
                    snapshot.LongSword = StockLongSwordGameplayPolicy.Read(animator);
                    return StockLongSwordGameplayPolicy.IdleParameters(snapshot.LongSword) ? null : "LongSword reset is not idle";
                case StockRangedRecipeKind.SingleHandSlow:
                    snapshot.SingleHandSlow = StockSingleHandSlowGameplayPolicy.Read(animator);
                    return StockSingleHandSlowGameplayPolicy.IdleParameters(snapshot.SingleHandSlow) ? null : "SingleHandSlow reset is not idle";
                case StockRangedRecipeKind.Katana:
                    snapshot.Katana = StockKatanaGameplayPolicy.Read(animator);
                    return StockKatanaGameplayPolicy.IdleParameters(snapshot.Katana) ? null : "Katana reset is not idle";
                case StockRangedRecipeKind.Dagger:
                    snapshot.Dagger = StockDaggerGameplayPolicy.Read(animator);
                    return StockDaggerGameplayPolicy.IdleParameters(snapshot.Dagger) ? null : "Dagger reset is not idle";
                case StockRangedRecipeKind.Shotgun:
                {
                    var p = snapshot.Shotgun = ReadNativeShotgunParameters(animator);
                    // X and Y may be negative but the cadence may not: X = -0.5 passes, while a
                    // cadence of -0.5 refuses the unit.
                    bool idle = !p.Attacking && !p.Reloading && !p.UseSecondary && !p.IsBolting && Finite(p.X) && Finite(p.Y)
                        && Finite(p.Magnitude) && Finite(p.Attack) && FiniteNonnegative(p.LocomotionCadence);
                    return idle ? null : "Shotgun reset is not an idle finite parameter snapshot";
                }
                case StockRangedRecipeKind.RifleSingleReload:
                {
                    var p = snapshot.RifleSingleReload = ReadNativeRifleSingleReloadParameters(animator);
                    bool idle = !p.Attacking && !p.Reloading && Finite(p.X) && Finite(p.Y) && Finite(p.Magnitude)
                        && FiniteNonnegative(p.LocomotionCadence);
                    return idle ? null : "RifleSingleReload reset is not an idle finite parameter snapshot";
                }
                default:
                {
                    var p = snapshot.Shared = ReadNativeParameters(animator);
                    // Flags are tested before numbers, so a snapshot with a running reload and a
                    // NaN in X is reported as an active action.
                    if (p.Attacking || p.Reloading || p.UseSecondary || p.IsBolting)
                    {
                        return "initial action parameter is active";
                    }
                    bool finite = Finite(p.X) && Finite(p.Y) && Finite(p.Magnitude) && Finite(p.Attack)
                        && FiniteNonnegative(p.LocomotionCadence);
                    return finite ? null : "invalid native parameter snapshot";
                }
            }
        }

        /// <summary>Starts the freshly reset controller slot from the engine animator's snapshot.</summary>
        private void WriteSnapshot(int slot, in NativeSnapshot snapshot)
        {
            // This switch must choose the group that ReadNativeSnapshot filled. A kind given its
            // own group there but left to the default here would start its slot from an untouched
            // Shared, without any error.
            switch (RecipeKind)
            {
                case StockRangedRecipeKind.SingleHandBlade: Controller.SetBladeParameters(slot, snapshot.Blade); break;
                case StockRangedRecipeKind.ShieldSword2: Controller.SetShieldParameters(slot, snapshot.Shield); break;
                case StockRangedRecipeKind.LongSword: Controller.SetLongSwordParameters(slot, snapshot.LongSword); break;
                case StockRangedRecipeKind.SingleHandSlow: Controller.SetSingleHandSlowParameters(slot, snapshot.SingleHandSlow); break;
                case StockRangedRecipeKind.Shotgun: Controller.SetShotgunParameters(slot, snapshot.Shotgun); break;
                case StockRangedRecipeKind.Katana: Controller.SetKatanaParameters(slot, snapshot.Katana); break;
                // RifleSingleReload goes with the NoBolt names on the controller and the entry.
                // RifleBoltSingleReload uses the shared parameters, and its callback is the
                // entry's RifleSingleReloadEventCallback, so the names do not line up across the
                // two kinds.
                case StockRangedRecipeKind.RifleSingleReload: Controller.SetRifleNoBoltSingleReloadParameters(slot, snapshot.RifleSingleReload); break;
                case StockRangedRecipeKind.Dagger: Controller.SetDaggerParameters(slot, snapshot.Dagger); break;
                default: Controller.SetParameters(slot, snapshot.Shared); break;
            }
        }

        /// <summary>Sets the entry's observer of its own family: each controller event goes to the bridge's buffer.</summary>
        private void BindEventCallback(Entry entry)
        {
            // Each lambda captures the entry itself, so a later event stays tied to this admission
            // and not to whichever unit holds the slot by then.
            switch (RecipeKind)
            {
                case StockRangedRecipeKind.RifleBolt: entry.EventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.PistolOneArm: entry.PistolEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.RevolverSingleBolt: entry.RevolverEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.RifleMagazine: entry.MagazineEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.RifleBoltSingleReload: entry.RifleSingleReloadEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.PistolMagazine: entry.PistolMagazineEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.SingleHandBlade: entry.BladeEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.RevolverSingle: entry.RevolverSingleEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.ShieldSword2: entry.ShieldEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.LongSword: entry.LongSwordEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.SingleHandSlow: entry.SingleHandSlowEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.Shotgun: entry.ShotgunEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.Katana: entry.KatanaEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.RifleSingleReload: entry.RifleNoBoltSingleReloadEventCallback = e => BufferEvent(entry, e); break;
                case StockRangedRecipeKind.Dagger: entry.DaggerEventCallback = e => BufferEvent(entry, e); break;
                // Unlike the other switches, this one raises on an unknown kind. Commit calls it
                // before touching the animator, so the rollback then leaves the animator's
                // properties alone.
                default: throw new InvalidOperationException("Unsupported stock recipe.");
            }
        }

        /// <summary>The authored weight of an animator layer; 0 for a controller that is not a state machine or a layer it lacks.</summary>
        private static float LayerWeight(Animator animator, int layer)
        {
            var asset = ControllerAssetOf(animator.Controller);
            var definitions = asset?.Definition.Layers;
            // The cast to uint covers both bounds in one test: -1 becomes 4294967295 and fails
            // like an index past the end. The weight comes from the controller asset and not from
            // the animator's run-time state, and the 0 for a missing layer fails the caller's test
            // for exactly 1.
            return definitions is not null && (uint)layer < (uint)definitions.Count ? definitions[layer].Weight : 0f;
        }
    }
}
