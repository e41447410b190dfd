/*
 * Decides, call by call, whether an animation parameter lives in a controller slot or on the
 * engine animator. The setters and getters look the animator up in the shared animators map, ask
 * the entry-based KnownFloat, KnownBool or KnownInteger whether the entry's family owns the hash,
 * and use the slot only if both succeed. The string overloads hash the key and join the same path.
 * The ReadNative and WriteNative pairs skip that choice and copy whole parameter records from or
 * to the animator, and HasCurrentOrNextState also asks only the animator.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The animation parameter facade: every gameplay read or write of a unit's animation parameter goes through
/// here. For a unit animated by a cohort, a parameter its family owns lives in the unit's controller slot; every
/// other call (no unit admitted, an engine-animated unit, a parameter the family lacks) reaches the unit's engine
/// animator unchanged. A name and its hash give the same result.
/// </summary>
public static partial class CrowdRifleGameplayBridge
{
    /// <summary>
    /// The hashes are computed once at type initialisation, so the ownership tests below compare
    /// integers instead of strings. The string overloads use the same AnimatorHash.Of, which is
    /// what makes a key match these fields.
    /// </summary>
    private static readonly int XHash = AnimatorHash.Of("X");
    private static readonly int YHash = AnimatorHash.Of("Y");
    private static readonly int MagnitudeHash = AnimatorHash.Of("Magnitude");
    /// <summary>
    /// This one hash has two types: a float in the ranged families and an integer in the full-body
    /// melee ones. The hash alone does not settle ownership, so the entry's family must be asked
    /// too.
    /// </summary>
    private static readonly int AttackHash = AnimatorHash.Of("Attack");
    private static readonly int CadenceHash = AnimatorHash.Of("LocomotionCadence");
    private static readonly int AttackingHash = AnimatorHash.Of("Attacking");
    private static readonly int ReloadingHash = AnimatorHash.Of("Reloading");
    private static readonly int SecondaryHash = AnimatorHash.Of("UseSecondary");
    private static readonly int BoltingHash = AnimatorHash.Of("isBolting");
    private static readonly int SingleInsertHash = AnimatorHash.Of("SingleInsert");
    private static readonly int AttackStyleHash = AnimatorHash.Of("AttackStyle");

    /// <summary>The six one-layer families whose "Attack" is an integer and who have no "isBolting".</summary>
    public static bool IsFullBodyMelee(StockRangedRecipeKind kind) => kind is StockRangedRecipeKind.SingleHandBlade
        or StockRangedRecipeKind.ShieldSword2 or StockRangedRecipeKind.LongSword or StockRangedRecipeKind.SingleHandSlow
        or StockRangedRecipeKind.Katana or StockRangedRecipeKind.Dagger;

    /// <summary>
    /// Routes by type as well as by hash. For a Katana entry, SetFloat with the Attack hash fails
    /// KnownFloat and goes to the engine animator, while SetInteger with the same hash reaches the
    /// slot; a caller using the wrong type writes a value the slot does not see.
    /// </summary>
    public static void SetFloat(Animator? animator, int hash, float value)
    {
        // The count test comes first so that no lookup is made while no unit is admitted, and the
        // null test keeps a null animator from being used as a key. Ownership is tested last
        // because it needs the entry the lookup found.
        if (animators.Count != 0 && animator is not null && animators.TryGetValue(animator, out var entry) && KnownFloat(entry, hash))
        {
            entry.Cohort.Controller.SetFloat(entry.Slot, hash, value);
            return;
        }
        // A null animator ends here: the write does nothing and no error reports it.
        animator?.SetFloat(hash, value);
    }

    public static void SetBool(Animator? animator, int hash, bool value)
    {
        // For a melee entry KnownBool refuses isBolting, so that write falls through to the engine
        // animator below.
        if (animators.Count != 0 && animator is not null && animators.TryGetValue(animator, out var entry) && KnownBool(entry, hash))
        {
            entry.Cohort.Controller.SetBool(entry.Slot, hash, value);
            return;
        }
        animator?.SetBool(hash, value);
    }

    public static void SetInteger(Animator? animator, int hash, int value)
    {
        // A ranged entry owns only SingleInsert among the integers, so its integer Attack or
        // AttackStyle goes to the engine animator.
        if (animators.Count != 0 && animator is not null && animators.TryGetValue(animator, out var entry) && KnownInteger(entry, hash))
        {
            entry.Cohort.Controller.SetInteger(entry.Slot, hash, value);
            return;
        }
        animator?.SetInteger(hash, value);
    }

    public static bool GetBool(Animator? animator, int hash)
    {
        // Same condition as in SetBool, so a read looks where the write went. Changing one without
        // the other would make written values unreadable.
        if (animators.Count != 0 && animator is not null && animators.TryGetValue(animator, out var entry) && KnownBool(entry, hash))
        {
            return entry.Cohort.Controller.GetBool(entry.Slot, hash);
        }
        // A missing animator reads as false, which a caller cannot tell from a bool that is not
        // set.
        return animator != null && animator.GetBool(hash);
    }

    public static int GetInteger(Animator? animator, int hash)
    {
        // Must keep matching the condition in SetInteger, for the same reason as the bool pair.
        if (animators.Count != 0 && animator is not null && animators.TryGetValue(animator, out var entry) && KnownInteger(entry, hash))
        {
            return entry.Cohort.Controller.GetInteger(entry.Slot, hash);
        }
        // Zero stands for a missing animator and is also an ordinary value, so it does not prove
        // that a parameter was read.
        return animator != null ? animator.GetInteger(hash) : 0;
    }

    /// <summary>
    /// Hashes the key on each call and then follows the hash overload, so ownership is decided in
    /// one place. A caller that holds the hash can skip this step.
    /// </summary>
    public static void SetFloat(Animator? animator, string key, float value) => SetFloat(animator, AnimatorHash.Of(key), value);

    public static void SetBool(Animator? animator, string key, bool value) => SetBool(animator, AnimatorHash.Of(key), value);

    public static bool GetBool(Animator? animator, string key) => GetBool(animator, AnimatorHash.Of(key));

    public static void SetInteger(Animator? animator, string key, int value) => SetInteger(animator, AnimatorHash.Of(key), value);

    public static int GetInteger(Animator? animator, string key) => GetInteger(animator, AnimatorHash.Of(key));

    /// <summary>Whether the entry's slot owns the float: the ranged floats, less "Attack" in a melee family (an integer there).</summary>
    public static bool KnownFloat(Entry entry, int hash)
    {
        // Has to come before the shared list, because that list contains Attack. Without this step
        // a melee slot would be sent a float for a parameter it holds as an integer.
        if (hash == AttackHash && IsFullBodyMelee(entry.Cohort.RecipeKind))
        {
            return false;
        }
        return KnownFloat(hash);
    }

    /// <summary>Whether the entry's slot owns the bool: the ranged bools, less "isBolting" in a melee family.</summary>
    public static bool KnownBool(Entry entry, int hash)
    {
        // The shared list contains isBolting, so it is excluded here first. The other three bools,
        // Attacking, Reloading and UseSecondary, are owned by ranged and melee entries alike.
        if (hash == BoltingHash && IsFullBodyMelee(entry.Cohort.RecipeKind))
        {
            return false;
        }
        return KnownBool(hash);
    }

    /// <summary>Whether the entry's slot owns the integer: "SingleInsert" everywhere, "Attack" and "AttackStyle" in a melee family.</summary>
    public static bool KnownInteger(Entry entry, int hash)
    {
        // Needs no family test, while the two hashes below do. For SingleInsert, Attack and
        // AttackStyle a RifleBolt entry gives true, false, false and a Dagger entry true, true,
        // true.
        if (hash == SingleInsertHash)
        {
            return true;
        }
        return (hash == AttackHash || hash == AttackStyleHash) && IsFullBodyMelee(entry.Cohort.RecipeKind);
    }

    /// <summary>The floats of the ranged families.</summary>
    public static bool KnownFloat(int hash) => hash == XHash || hash == YHash || hash == MagnitudeHash || hash == AttackHash || hash == CadenceHash;

    /// <summary>The bools of the ranged families.</summary>
    public static bool KnownBool(int hash) => hash == AttackingHash || hash == ReloadingHash || hash == SecondaryHash || hash == BoltingHash;

    /// <summary>Whether a layer of the animator is in, or blending into, the state with that short name hash; false for a layer it lacks.
    /// Always the engine animator's answer, also for an admitted unit.</summary>
    public static bool HasCurrentOrNextState(Animator? animator, int layer, int shortStateHash)
    {
        // The cast turns a negative layer into a very large number, so one comparison rejects both
        // ends: with two layers, 0 and 1 pass, 2 fails, and -1 becomes 4294967295 and fails. The
        // state queries below are reached only with a layer the animator has.
        if (animator == null || (uint)layer >= (uint)animator.LayerCount)
        {
            return false;
        }
        if (animator.GetCurrentAnimatorStateInfo(layer).ShortNameHash == shortStateHash)
        {
            return true;
        }
        // The next state counts only while a blend is running; outside one its hash is not looked
        // at and cannot give a match.
        return animator.IsInTransition(layer) && animator.GetNextAnimatorStateInfo(layer).ShortNameHash == shortStateHash;
    }

    /// <summary>The engine animator's two-layer ranged record (the seven shared-record families).</summary>
    public static RifleBoltParameters ReadNativeParameters(Animator a) => new()
    {
        X = a.GetFloat(RifleBoltControllerBatch.XHash),
        Y = a.GetFloat(RifleBoltControllerBatch.YHash),
        Magnitude = a.GetFloat(RifleBoltControllerBatch.MagnitudeHash),
        Attack = a.GetFloat(RifleBoltControllerBatch.AttackHash),
        LocomotionCadence = a.GetFloat(RifleBoltControllerBatch.CadenceHash),
        Attacking = a.GetBool(RifleBoltControllerBatch.AttackingHash),
        Reloading = a.GetBool(RifleBoltControllerBatch.ReloadingHash),
        UseSecondary = a.GetBool(RifleBoltControllerBatch.SecondaryHash),
        IsBolting = a.GetBool(RifleBoltControllerBatch.BoltingHash),
        SingleInsert = a.GetInteger(RifleBoltControllerBatch.SingleInsertHash),
    };

    /// <summary>
    /// Calls the animator's own setters instead of the facade, so the values land on the engine
    /// animator even for an admitted unit, whose owned parameters the facade would send to the
    /// slot. The animator is not tested and must not be null. It sets the ten parameters
    /// ReadNativeParameters reads; a field added to only one of the two is lost in a round trip.
    /// </summary>
    public static void WriteNativeParameters(Animator a, RifleBoltParameters p)
    {
        a.SetFloat(RifleBoltControllerBatch.XHash, p.X);
        a.SetFloat(RifleBoltControllerBatch.YHash, p.Y);
        a.SetFloat(RifleBoltControllerBatch.MagnitudeHash, p.Magnitude);
        a.SetFloat(RifleBoltControllerBatch.AttackHash, p.Attack);
        a.SetFloat(RifleBoltControllerBatch.CadenceHash, p.LocomotionCadence);
        a.SetBool(RifleBoltControllerBatch.AttackingHash, p.Attacking);
        a.SetBool(RifleBoltControllerBatch.ReloadingHash, p.Reloading);
        a.SetBool(RifleBoltControllerBatch.SecondaryHash, p.UseSecondary);
        a.SetBool(RifleBoltControllerBatch.BoltingHash, p.IsBolting);
        a.SetInteger(RifleBoltControllerBatch.SingleInsertHash, p.SingleInsert);
    }

    /// <summary>
    /// This family has its own record type and takes its hashes from its own controller batch,
    /// although the ten fields match ReadNativeParameters in name and kind.
    /// </summary>
    public static ShotgunParameters ReadNativeShotgunParameters(Animator a) => new()
    {
        X = a.GetFloat(ShotgunControllerBatch.XHash),
        Y = a.GetFloat(ShotgunControllerBatch.YHash),
        Magnitude = a.GetFloat(ShotgunControllerBatch.MagnitudeHash),
        Attack = a.GetFloat(ShotgunControllerBatch.AttackHash),
        LocomotionCadence = a.GetFloat(ShotgunControllerBatch.CadenceHash),
        Attacking = a.GetBool(ShotgunControllerBatch.AttackingHash),
        Reloading = a.GetBool(ShotgunControllerBatch.ReloadingHash),
        UseSecondary = a.GetBool(ShotgunControllerBatch.SecondaryHash),
        IsBolting = a.GetBool(ShotgunControllerBatch.BoltingHash),
        SingleInsert = a.GetInteger(ShotgunControllerBatch.SingleInsertHash),
    };

    /// <summary>
    /// Counterpart of ReadNativeShotgunParameters; the two must cover the same fields and take the
    /// hashes from the same batch.
    /// </summary>
    public static void WriteNativeShotgunParameters(Animator a, ShotgunParameters p)
    {
        a.SetFloat(ShotgunControllerBatch.XHash, p.X);
        a.SetFloat(ShotgunControllerBatch.YHash, p.Y);
        a.SetFloat(ShotgunControllerBatch.MagnitudeHash, p.Magnitude);
        a.SetFloat(ShotgunControllerBatch.AttackHash, p.Attack);
        a.SetFloat(ShotgunControllerBatch.CadenceHash, p.LocomotionCadence);
        a.SetBool(ShotgunControllerBatch.AttackingHash, p.Attacking);
        a.SetBool(ShotgunControllerBatch.ReloadingHash, p.Reloading);
        a.SetBool(ShotgunControllerBatch.SecondaryHash, p.UseSecondary);
        a.SetBool(ShotgunControllerBatch.BoltingHash, p.IsBolting);
        a.SetInteger(ShotgunControllerBatch.SingleInsertHash, p.SingleInsert);
    }

    /// <summary>
    /// Fills the record of the RifleSingleReload family. RifleBoltSingleReload is a different
    /// family, whose slot parameters come in the shared RifleBoltParameters record.
    /// </summary>
    public static RifleSingleReloadParameters ReadNativeRifleSingleReloadParameters(Animator a) => new()
    {
        X = a.GetFloat(RifleSingleReloadControllerBatch.XHash),
        Y = a.GetFloat(RifleSingleReloadControllerBatch.YHash),
        Magnitude = a.GetFloat(RifleSingleReloadControllerBatch.MagnitudeHash),
        Attack = a.GetFloat(RifleSingleReloadControllerBatch.AttackHash),
        LocomotionCadence = a.GetFloat(RifleSingleReloadControllerBatch.CadenceHash),
        Attacking = a.GetBool(RifleSingleReloadControllerBatch.AttackingHash),
        Reloading = a.GetBool(RifleSingleReloadControllerBatch.ReloadingHash),
        UseSecondary = a.GetBool(RifleSingleReloadControllerBatch.SecondaryHash),
        IsBolting = a.GetBool(RifleSingleReloadControllerBatch.BoltingHash),
        SingleInsert = a.GetInteger(RifleSingleReloadControllerBatch.SingleInsertHash),
    };

    /// <summary>
    /// Writes directly to the animator, so here too an admitted unit's slot stays unchanged.
    /// </summary>
    public static void WriteNativeRifleSingleReloadParameters(Animator a, RifleSingleReloadParameters p)
    {
        a.SetFloat(RifleSingleReloadControllerBatch.XHash, p.X);
        a.SetFloat(RifleSingleReloadControllerBatch.YHash, p.Y);
        a.SetFloat(RifleSingleReloadControllerBatch.MagnitudeHash, p.Magnitude);
        a.SetFloat(RifleSingleReloadControllerBatch.AttackHash, p.Attack);
        a.SetFloat(RifleSingleReloadControllerBatch.CadenceHash, p.LocomotionCadence);
        a.SetBool(RifleSingleReloadControllerBatch.AttackingHash, p.Attacking);
        a.SetBool(RifleSingleReloadControllerBatch.ReloadingHash, p.Reloading);
        a.SetBool(RifleSingleReloadControllerBatch.SecondaryHash, p.UseSecondary);
        a.SetBool(RifleSingleReloadControllerBatch.BoltingHash, p.IsBolting);
        a.SetInteger(RifleSingleReloadControllerBatch.SingleInsertHash, p.SingleInsert);
    }
}
