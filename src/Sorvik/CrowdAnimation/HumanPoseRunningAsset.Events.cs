/*
 * Checks that the events on a clip's baked twin are the ones its family expects, throwing at the
 * first mismatch. Control enters at ValidateFamilyEvents, which picks a rule by the schema's
 * recipe. Most rules choose a list of permitted names from the logical clip's index and pass it to
 * ValidateNamedEvents with the family's messages; the magazine and one-arm reloads and the dagger
 * have checks of their own. Nothing is stored or changed: the code reads the twin and static
 * tables only. The count passed in must describe the twin's event array, since it bounds the
 * indexing, and the array may be null only when the count is 0.
 */
using Sorvik.Core;

namespace Sorvik.CrowdAnimation;

public sealed partial class HumanPoseRunningAsset
{
    /// <summary>
    /// Compared ordinally with the clip's function names, so a difference in case alone is a
    /// mismatch.
    /// </summary>
    private const string EnableDamage = "EnableDamage", DisableDamage = "DisableDamage", AttackEnd = "AttackEnd";
    private const string ReloadEnd = "ReloadEnd", SingleInsert = "SingleInsert", ReloadEndSingle = "ReloadEndSingle", RackSound = "RackSound";

    /// <summary>The dagger attack's callbacks stand at these clip times, in this order.</summary>
    private const float DaggerEnableTime = 0.42004773f, DaggerDisableTime = 0.5584726f, DaggerEndTime = 1.0f;

    /// <summary>
    /// Each list is both the set of permitted names and, by its length, the required number of
    /// callbacks. A name must not be listed twice: the duplicate check would then reject every clip
    /// that has the right count.
    /// </summary>
    private static readonly string[] noCallbacks = [];
    private static readonly string[] actionCallbacks = [EnableDamage, DisableDamage, AttackEnd];
    private static readonly string[] blockCallbacks = [AttackEnd];
    private static readonly string[] insertCallbacks = [SingleInsert];
    private static readonly string[] completionCallbacks = [ReloadEndSingle, RackSound];

    /// <summary>The messages of one family's named-callback rule: wrong count, a malformed callback, an unexpected
    /// or repeated name, and (where the family has one) a required name missing.</summary>
    private sealed record CallbackMessages(string Count, string Invalid, string Name, string? Missing);

    /// <summary>
    /// With no message for a missing name, ValidateNamedEvents falls back to the name message.
    /// </summary>
    private static readonly CallbackMessages bladeMessages = new("SingleHandBlade callback count differs.", "SingleHandBlade callback is invalid.",
        "SingleHandBlade must retain its genuine three action callbacks.", null);

    private static readonly CallbackMessages shieldSword2Messages = new("ShieldSword2 callback count differs.", "ShieldSword2 callback is invalid.",
        "ShieldSword2 must retain its exact attack/block callbacks.", "ShieldSword2 attack callback identities differ.");

    private static readonly CallbackMessages longSwordMessages = new("LongSword callback count differs.", "LongSword callback is invalid.",
        "LongSword reachable clips accept only EnableDamage, DisableDamage and AttackEnd; SendEvent is forbidden.",
        "LongSword action callback identities differ.");

    private static readonly CallbackMessages singleHandSlowMessages = new("SingleHandSlow callback count differs.", "SingleHandSlow callback is invalid.",
        "SingleHandSlow must retain its exact damage/completion callbacks.", "SingleHandSlow action callback identities differ.");

    private static readonly CallbackMessages katanaMessages = new("Katana callback count differs.", "Katana callback is invalid.",
        "Katana reachable clips accept only EnableDamage, DisableDamage and AttackEnd; SendEvent is forbidden.",
        "Katana action callback identities differ.");

    private static readonly CallbackMessages shotgunMessages = new("Shotgun callback count differs.", "Shotgun callback metadata is invalid.",
        "Shotgun must retain insert/completion and serialized time-zero rack metadata.", "Shotgun callback identities differ.");

    // Both revolver tables speak of the bolt revolver.
    private static readonly CallbackMessages revolverMessages = new("RevolverSingleBolt callback count differs.", "RevolverSingleBolt callback is invalid.",
        "RevolverSingleBolt must retain its genuine insert, completion and rack callbacks.", null);

    private static readonly CallbackMessages singleReloadMessages = new("Rifle single-reload callback count differs.", "Rifle single-reload callback is invalid.",
        "Rifle single-reload must retain its genuine insert, completion and rack callbacks.", null);

    /// <summary>
    /// The dagger needs two messages only: a null entry, a wrong name, a wrong time and a
    /// non-finite argument all report the second.
    /// </summary>
    private const string DaggerCountMessage = "Dagger callback count differs.";
    private const string DaggerMessage = "Dagger must retain its three exact imported damage/attack-end callbacks.";

    /// <summary>The family's own rule for the callbacks of logical clip <paramref name="clip"/>'s twin.</summary>
    private static void ValidateFamilyEvents(HumanPoseTableSchema schema, BakedAnimationClip twin, int clip, int count)
    {
        // There is no default case, so a recipe not listed here passes without a check from this
        // method.
        switch (schema.Recipe)
        {
            case StockRangedRecipeKind.PistolOneArm:
                // Clips 0 to 9 must be silent; from 10 on the ReloadEnd callback is required, and
                // its float argument is not examined.
                ValidateReloadEnd(twin, clip, count, 10, floatRequired: false, "PistolOneArm must retain its genuine ReloadEnd callback.");
                break;
            case StockRangedRecipeKind.RifleMagazine or StockRangedRecipeKind.PistolMagazine:
                // Two recipes share this case, so the family name is put into the message to tell
                // them apart. The reload starts at clip 9 here, one earlier than for the one-arm
                // pistol.
                ValidateReloadEnd(twin, clip, count, 9, floatRequired: true, schema.Family + " must retain its genuine ReloadEnd callback.");
                break;
            case StockRangedRecipeKind.SingleHandBlade:
                ValidateBladeEvents(twin, clip, count);
                break;
            case StockRangedRecipeKind.ShieldSword2:
                ValidateShieldSword2Events(twin, clip, count);
                break;
            case StockRangedRecipeKind.LongSword:
                ValidateLongSwordEvents(twin, clip, count);
                break;
            case StockRangedRecipeKind.SingleHandSlow:
                ValidateSingleHandSlowEvents(twin, clip, count);
                break;
            case StockRangedRecipeKind.Shotgun:
                ValidateShotgunEvents(twin, clip, count);
                break;
            case StockRangedRecipeKind.Katana:
                ValidateKatanaEvents(twin, clip, count);
                break;
            case StockRangedRecipeKind.Dagger:
                ValidateDaggerEvents(twin, clip, count);
                break;
            case StockRangedRecipeKind.RevolverSingle or StockRangedRecipeKind.RevolverSingleBolt:
                ValidateRevolverEvents(twin, clip, count);
                break;
            case StockRangedRecipeKind.RifleSingleReload or StockRangedRecipeKind.RifleBoltSingleReload:
                ValidateSingleReloadEvents(twin, clip, count);
                break;
        }
    }

    /// <summary>Every clip before <paramref name="reloadClip"/> is silent; the reload carries one "ReloadEnd"
    /// inside the clip (with a finite float argument where <paramref name="floatRequired"/>).</summary>
    private static void ValidateReloadEnd(BakedAnimationClip twin, int clip, int count, int reloadClip, bool floatRequired, string message)
    {
        // The count is tested before the array is indexed, so a null array with count 0 is never
        // touched, and the pattern rejects a null entry. With reloadClip 9, clip 8 passes only
        // with count 0 and clip 9 only with count 1.
        bool valid = clip < reloadClip
            ? count == 0
            : count == 1 && twin.Events![0] is { } e && string.Equals(e.FunctionName, ReloadEnd, StringComparison.Ordinal)
              && Within(e.Time, twin.Duration) && (!floatRequired || float.IsFinite(e.FloatParameter));
        if (!valid)
        {
            throw Fail(message);
        }
    }

    /// <summary>
    /// Clips 0 to 8 carry nothing; from 9 on all three action callbacks are required.
    /// </summary>
    private static void ValidateBladeEvents(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 8 ? noCallbacks : actionCallbacks, rackAtZero: false, bladeMessages);

    /// <summary>
    /// Three ranges: 0 to 8 are silent, 9 to 11 need the three action callbacks, and 12 onward need
    /// AttackEnd alone.
    /// </summary>
    private static void ValidateShieldSword2Events(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 8 ? noCallbacks : clip <= 11 ? actionCallbacks : blockCallbacks, rackAtZero: false, shieldSword2Messages);

    private static void ValidateLongSwordEvents(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 8 ? noCallbacks : actionCallbacks, rackAtZero: false, longSwordMessages);

    private static void ValidateSingleHandSlowEvents(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 8 ? noCallbacks : actionCallbacks, rackAtZero: false, singleHandSlowMessages);

    /// <summary>
    /// The silent range is shorter than in the other blade rules: it ends at clip 4, so clip 5
    /// already needs the three callbacks.
    /// </summary>
    private static void ValidateKatanaEvents(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 4 ? noCallbacks : actionCallbacks, rackAtZero: false, katanaMessages);

    /// <summary>
    /// Clip 9 needs the insert callback alone; from 10 on a clip needs ReloadEndSingle and
    /// RackSound, the latter at time 0.
    /// </summary>
    private static void ValidateShotgunEvents(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 8 ? noCallbacks : clip == 9 ? insertCallbacks : completionCallbacks, rackAtZero: true, shotgunMessages);

    /// <summary>
    /// Same pattern as the shotgun's but one index later: silent to 9, insert at 10, completion and
    /// rack from 11.
    /// </summary>
    private static void ValidateRevolverEvents(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 9 ? noCallbacks : clip == 10 ? insertCallbacks : completionCallbacks, rackAtZero: true, revolverMessages);

    private static void ValidateSingleReloadEvents(BakedAnimationClip twin, int clip, int count) =>
        ValidateNamedEvents(twin, count, clip <= 8 ? noCallbacks : clip == 9 ? insertCallbacks : completionCallbacks, rackAtZero: true, singleReloadMessages);

    /// <summary>The attack carries exactly its three imported callbacks at their imported times.</summary>
    private static void ValidateDaggerEvents(BakedAnimationClip twin, int clip, int count)
    {
        if (count != (clip <= 8 ? 0 : 3))
        {
            throw Fail(DaggerCountMessage);
        }
        if (count == 0)
        {
            return;
        }
        var events = twin.Events!;
        // Order counts here, unlike in ValidateNamedEvents. The three times ascend, so comparing
        // the last with the duration covers the others; a clip shorter than 1.0 fails.
        bool exact = Is(events[0], EnableDamage, DaggerEnableTime) && Is(events[1], DisableDamage, DaggerDisableTime)
            && Is(events[2], AttackEnd, DaggerEndTime) && events[2]!.Time <= twin.Duration;
        if (!exact)
        {
            throw Fail(DaggerMessage);
        }

        // Times are compared for exact equality, without tolerance, so a value that differs in its
        // last bit is rejected. NaN equals nothing and fails too.
        static bool Is(BakedAnimationEvent? e, string name, float time) =>
            e is not null && string.Equals(e.FunctionName, name, StringComparison.Ordinal) && e.Time == time && float.IsFinite(e.FloatParameter);
    }

    /// <summary>
    /// The twin carries exactly the callbacks of <paramref name="allowed"/>, each once, in any order, each well
    /// formed (inside the clip, finite float argument); a "RackSound" stands at time 0 where
    /// <paramref name="rackAtZero"/>.
    /// </summary>
    private static void ValidateNamedEvents(BakedAnimationClip twin, int count, string[] allowed, bool rackAtZero, CallbackMessages messages)
    {
        // Settled first because the later steps rely on it: with equal lengths and no repeats, no
        // permitted name can be absent.
        if (count != allowed.Length)
        {
            throw Fail(messages.Count);
        }
        var events = twin.Events;
        for (int i = 0; i < count; i++)
        {
            var e = events![i];
            // The null test must come first, as the other tests read the entry. It also lets the
            // duplicate scan below dereference earlier entries.
            if (e is null || !Within(e.Time, twin.Duration) || !float.IsFinite(e.FloatParameter))
            {
                throw Fail(messages.Invalid);
            }
            // A RackSound away from time 0 counts as an unexpected name, so it raises the name
            // message rather than the invalid one.
            bool expected = Array.IndexOf(allowed, e.FunctionName) >= 0
                && !(rackAtZero && string.Equals(e.FunctionName, RackSound, StringComparison.Ordinal) && e.Time != 0f);
            // Compares with the entries already accepted. For EnableDamage, EnableDamage,
            // AttackEnd the count of 3 passes, then the second entry matches the first and fails.
            for (int earlier = 0; expected && earlier < i; earlier++)
            {
                expected = !string.Equals(events[earlier]!.FunctionName, e.FunctionName, StringComparison.Ordinal);
            }
            if (!expected)
            {
                throw Fail(messages.Name);
            }
        }
        // With each name at most once among exactly as many callbacks every name is present; the guard stays in case the
        // lists ever differ in length.
        foreach (var name in allowed)
        {
            // With count 0 the permitted list is empty as well, so this is not reached and a null
            // array does no harm.
            if (!Has(events!, count, name))
            {
                throw Fail(messages.Missing ?? messages.Name);
            }
        }
    }

    /// <summary>
    /// Tolerates null entries, which match no name, and looks only at the first count entries.
    /// </summary>
    private static bool Has(BakedAnimationEvent?[] events, int count, string name)
    {
        for (int i = 0; i < count; i++)
        {
            if (string.Equals(events[i]?.FunctionName, name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A finite time within the clip, ends included.</summary>
    private static bool Within(float time, float duration) => float.IsFinite(time) && time >= 0f && time <= duration;
}
