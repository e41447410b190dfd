using System.Runtime.CompilerServices;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Scenery;

internal static partial class PropReceivers
{
    // The load check's answer per template (null: sound), so a faulty prop warns once however many copies stand.
    // A template carries one receiver block, so one table serves every kind of check.
    private static readonly ConditionalWeakTable<PropTemplate, StrongBox<string?>> loadChecks = new();

    /// <summary>
    /// Whether <paramref name="t"/> passes its load check: <paramref name="check"/> runs on the template's first copy
    /// and its answer is kept; a fault is logged once, as <paramref name="warning"/> words it from the template's
    /// name and the fault, and every copy of a faulty template fails.
    /// </summary>
    private static bool PassesCheck<TState>(PropTemplate t, TState state, Func<TState, string?> check,
        Func<string, string, string> warning)
    {
        if (!loadChecks.TryGetValue(t, out var verdict))
        {
            verdict = new StrongBox<string?>(check(state));
            loadChecks.AddOrUpdate(t, verdict);
            if (verdict.Value is { } fault)
            {
                Log.Warning(warning(t.Name, fault));
            }
        }
        return verdict.Value is null;
    }
}
