/*
 * Walks the melee families and then the zombie families, resolving every clip their controllers
 * name in the given list and testing the events on it. For each family, Check picks the message
 * texts, tests idle, walk and run clips, hands each attack clip to CheckSwing, and tests the block
 * clip of the shield family. Nothing is returned or changed: coming back normally means that all
 * passed, and the first breach ends the run with an InvalidOperationException.
 */
using static Sorvik.ContentGen.Animation.MeleeControllerTables;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// What the melee controllers require of their clips, checked before anything is written: locomotion clips carry no
/// events; every attack clip carries exactly "EnableDamage", "DisableDamage" and "AttackEnd", once each, inside
/// the clip, in that order of time; the shield's block carries only "AttackEnd". A clip that breaks a rule is
/// refused with its family's message.
/// </summary>
internal static class MeleeClipCheck
{
    /// <summary>
    /// Within this class the array only answers whether a name is allowed; the order in time is
    /// spelled out in CheckSwing, which also expects three events, so a name added here needs
    /// changes there too.
    /// </summary>
    public static readonly string[] SwingEvents = ["EnableDamage", "DisableDamage", "AttackEnd"];

    /// <summary>A family's messages: an event on a locomotion clip, a wrong count, a wrong name or time, a missing name.</summary>
    private sealed record Messages(string Locomotion, string Count, string Identity, string? Missing);

    /// <summary>
    /// Exact names are tried first, then the "ZombiePunch" prefix; any other family name gets the
    /// SingleHandSlow texts.
    /// </summary>
    private static Messages For(Family f) => f.Name switch
    {
        "Katana" => new("Katana imported callback count differs.", "Katana imported callback count differs.",
            "Katana accepts only its exact damage/completion callbacks; SendEvent is forbidden.", "Katana action callback identities differ."),
        "Dagger" => new("Unexpected locomotion events.", "Require three imported Dagger events per action.", "Invalid imported Dagger event identity or time.", null),
        "LongSword" => new("LongSword imported callback count differs.", "LongSword imported callback count differs.",
            "LongSword accepts only its exact damage/completion callbacks; SendEvent is forbidden.", "LongSword action callback identities differ."),
        "ShieldSword2" => new("ShieldSword2 imported callback count differs.", "ShieldSword2 imported callback count differs.",
            "Invalid ShieldSword2 imported callback identity or time.", "Shield attacks require damage and completion callbacks."),
        "SingleHandBlade" => new("Unexpected locomotion events.", "Require three imported blade events per action.", "Invalid imported blade event identity or time.", null),
        _ when f.Name.StartsWith("ZombiePunch", StringComparison.Ordinal) => new("Unexpected zombie locomotion events.",
            "Require three imported zombie attack events per action.", "Invalid imported zombie attack event identity or time.", null),
        _ => new("SingleHandSlow imported callback count differs.", "SingleHandSlow imported callback count differs.",
            "SingleHandSlow accepts only its exact damage/completion callbacks.", "SingleHandSlow action callback identities differ."),
    };

    /// <summary>
    /// A clip shared by several families is tested once for each of them, so a bad one is reported
    /// in the words of the first family that reaches it.
    /// </summary>
    public static void Check(IReadOnlyList<ClipSpec> clips)
    {
        foreach (var f in Families.Concat(ZombieControllerTables.Families))
        {
            var messages = For(f);
            // Always throws, and the checks count on it: the code after a failed test reads events
            // that the test has just shown to be unfit.
            void Fail(string clip, string message) => throw new InvalidOperationException($"Clip library: '{clip}': {message}");
            // A null from Resolve stops the run here, so the rules below can read Events directly.
            ClipSpec Clip(string name) => ClipSources.Resolve(clips, name) ?? throw new InvalidOperationException($"Clip library: controller '{f.Name}' names missing or repeated clip '{name}'");
            foreach (var name in new[] { f.Moves.Idle }.Concat(f.Moves.Walk).Concat(f.Moves.Run))
            {
                if (Clip(name).Events.Count != 0)
                {
                    Fail(name, messages.Locomotion);
                }
            }
            foreach (var a in f.Attacks)
            {
                CheckSwing(Clip(a.Clip), messages, Fail);
            }
            if (f == ShieldSword2)
            {
                var block = Clip(BlockState);
                // The count comes first because the next test indexes Events[0].
                if (block.Events.Count != 1)
                {
                    Fail(BlockState, messages.Count);
                }
                if (block.Events[0].Function != "AttackEnd" || !(block.Events[0].Fraction is >= 0 and <= 1) || !float.IsFinite(block.Events[0].Parameter))
                {
                    Fail(BlockState, messages.Identity);
                }
            }
        }
    }

    private static void CheckSwing(ClipSpec clip, Messages messages, Action<string, string> fail)
    {
        if (clip.Events.Count != 3)
        {
            fail(clip.Name, messages.Count);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in clip.Events)
        {
            // Add returns false for a repeated name, so EnableDamage, EnableDamage, AttackEnd
            // passes the count of three but fails at the second event. The negated range pattern
            // also refuses a NaN fraction, which a pair of plain outside-the-range comparisons
            // would let through.
            if (!SwingEvents.Contains(e.Function) || !seen.Add(e.Function) || !(e.Fraction is >= 0 and <= 1) || !float.IsFinite(e.Parameter))
            {
                fail(clip.Name, messages.Identity);
            }
        }
        if (seen.Count != 3)
        {
            fail(clip.Name, messages.Missing ?? messages.Identity);
        }
        // The window opens before it closes, and the swing ends after both.
        double Time(string function) => clip.Events.First(e => e.Function == function).Fraction;
        // Opening and closing at the same fraction is refused, while closing and ending together
        // is allowed. The standard swing passes with 0.37 < 0.53 <= 0.78.
        if (!(Time("EnableDamage") < Time("DisableDamage") && Time("DisableDamage") <= Time("AttackEnd")))
        {
            fail(clip.Name, messages.Identity);
        }
    }
}
