/*
 * Compares the constants published by three controller batches with the controller definitions
 * loaded from the pose library. States are checked field by field, while transitions are turned
 * into text by T and compared as whole lists, so a missing, extra or changed transition shows up
 * as a readable line. Actual and Expected sort their lists by the same rule, which lets a test
 * write its transitions in reading order. A change to a batch constant or to the generated content
 * has to be matched on the other side.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The bolt rifle, one-arm pistol and single-reload bolt rifle controllers' constants (radii, speeds, exit times,
/// transition durations and conditions, clips per state) equal those of the engine controller the same family plays.
/// </summary>
public sealed class BoltFamilyConstantsTests
{
    /// <summary>
    /// Crossfade length in seconds for the locomotion transitions of the lower layers and of the
    /// single-reload rifle's upper layer.
    /// </summary>
    private const float Blend = 0.25f;

    /// <summary>A transition as "from > to, duration, exit time, repeats, conditions".</summary>
    private static string T(string from, string to, float duration, float? exit = null, bool repeats = true, string conditions = "") =>
        $"{from} > {to}, {duration:R}, {(exit is { } e ? $"{e:R} {(repeats ? "repeating" : "once")}" : "-")}, [{conditions}]";

    /// <summary>
    /// Sorts by source state, with transitions that have an exit time first, as false sorts before
    /// true. The sort is stable, so within such a group the definition's own order survives and is
    /// part of the comparison. If and IfNot conditions are printed without their threshold, which
    /// has no meaning for them.
    /// </summary>
    private static string[] Actual(LayerDefinition layer) => layer.Transitions
        .OrderBy(t => t.From, StringComparer.Ordinal).ThenBy(t => t.ExitTime is null)
        .Select(t => T(t.From, t.To, t.Duration, t.ExitTime, t.ExitRepeats, string.Join(" & ", t.Conditions.Select(c =>
            c.Mode is ConditionMode.If or ConditionMode.IfNot ? $"{c.Parameter} {c.Mode}" : $"{c.Parameter} {c.Mode} {c.Threshold:R}"))))
        .ToArray();

    /// <summary>
    /// Recovers the sort keys from the finished text: the source state is what stands before " &gt;
    /// ", and the absence of ", -, " means there is an exit time. The order within a group is the
    /// order of the arguments, so swapping two transitions of the same state and kind makes a test
    /// fail.
    /// </summary>
    private static string[] Expected(params string[] transitions) =>
        transitions.Select(t => (Key: t, From: t[..t.IndexOf(" > ", StringComparison.Ordinal)], Exit: !t.Contains(", -, ", StringComparison.Ordinal)))
            .OrderBy(t => t.From, StringComparer.Ordinal).ThenBy(t => !t.Exit).Select(t => t.Key).ToArray();

    /// <summary>
    /// Loads the family by kind and hands the library's error text to the assertion, so content
    /// that cannot be loaded is reported with its cause.
    /// </summary>
    private static ControllerDefinition Definition(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!.Controller.Definition;
    }

    /// <summary>
    /// Shared by the three families' lower layers: they switch on Magnitude around 0.5. Both
    /// comparisons are strict, so at exactly 0.5 a layer stays in its current state.
    /// </summary>
    private static readonly string[] LowerTransitions =
    [
        T("SlowMovement", "FastMovement", Blend, conditions: "Magnitude Greater 0.5"),
        T("FastMovement", "SlowMovement", Blend, conditions: "Magnitude Less 0.5"),
    ];

    /// <summary>
    /// Clip 0 is the first child of both blend trees; the slow tree adds clips 1 to 4 and the fast
    /// one clips 5 to 8. With leftForRight the last fast child is clip 7 again instead of clip 8,
    /// which is how the upper layers of the two rifles differ from their lower ones. Child order is
    /// compared as well as content, and Single fails on a missing or doubled state.
    /// </summary>
    private static void AssertLocomotion(LayerDefinition layer, IReadOnlyList<string> clips, float slow, float fast, bool leftForRight)
    {
        var slowState = layer.States.Single(s => s.Name == "SlowMovement");
        var fastState = layer.States.Single(s => s.Name == "FastMovement");
        Assert.Equal((slow, 1f, "LocomotionCadence"), (slowState.BlendRadius, slowState.Speed, slowState.SpeedParameter));
        Assert.Equal((fast, 1f, "LocomotionCadence"), (fastState.BlendRadius, fastState.Speed, fastState.SpeedParameter));
        Assert.Equal([clips[0], clips[1], clips[2], clips[3], clips[4]], slowState.BlendChildren!);
        Assert.Equal([clips[0], clips[5], clips[6], clips[7], leftForRight ? clips[7] : clips[8]], fastState.BlendChildren!);
    }

    /// <summary>
    /// The null speed parameter is part of the check: an action plays at its fixed speed and is not
    /// scaled by the cadence that drives locomotion.
    /// </summary>
    private static void AssertAction(LayerDefinition layer, string state, string clip, float speed)
    {
        var s = layer.States.Single(x => x.Name == state);
        Assert.Equal((clip, speed, (string?)null), (s.Clip, s.Speed, s.SpeedParameter));
    }

    [Fact]
    public void TheBoltRifleMatchesItsEngineController()
    {
        var definition = Definition(StockRangedRecipeKind.RifleBolt);
        Assert.Equal(RifleBoltControllerBatch.ControllerPath, definition.SourcePath);
        var clips = RifleBoltControllerBatch.ClipNames;
        // Layer 0 is the lower body and layer 1 the upper; the other two tests rely on the same
        // order.
        var (lower, upper) = (definition.Layers[0], definition.Layers[1]);
        AssertLocomotion(lower, clips, RifleBoltControllerBatch.SlowRadius, RifleBoltControllerBatch.FastRadius, leftForRight: false);
        AssertLocomotion(upper, clips, RifleBoltControllerBatch.SlowRadius, RifleBoltControllerBatch.FastRadius, leftForRight: true);
        // The action clips follow the nine locomotion clips in the batch's list, so reload is at
        // index 9 and bolt at 10.
        AssertAction(upper, "Rifle_Reload_NOBOLT", clips[9], RifleBoltControllerBatch.ReloadSpeed);
        AssertAction(upper, "Rifle_Bolt", clips[10], RifleBoltControllerBatch.BoltSpeed);
        Assert.Equal(("SlowMovement", "SlowMovement"), (lower.DefaultState, upper.DefaultState));
        Assert.Equal(Expected(LowerTransitions), Actual(lower));
        float s = RifleBoltControllerBatch.LocomotionTransitionSeconds;
        // A bolt request wins over a reload request, because the reload transitions also demand
        // that isBolting is off. A reload always leads into the bolt state, having no other way
        // out. The bolt state leaves by exit time alone, with a separate time for each of its two
        // targets, and those exits do not repeat on later loops.
        Assert.Equal(Expected(
            T("SlowMovement", "FastMovement", s, conditions: "Magnitude Greater 0.5"),
            T("SlowMovement", "Rifle_Bolt", s, conditions: "isBolting If"),
            T("SlowMovement", "Rifle_Reload_NOBOLT", s, conditions: "Reloading If & isBolting IfNot"),
            T("FastMovement", "SlowMovement", s, conditions: "Magnitude Less 0.5"),
            T("FastMovement", "Rifle_Bolt", s, conditions: "isBolting If"),
            T("FastMovement", "Rifle_Reload_NOBOLT", s, conditions: "Reloading If & isBolting IfNot"),
            T("Rifle_Reload_NOBOLT", "Rifle_Bolt", RifleBoltControllerBatch.ReloadToBoltSeconds, RifleBoltControllerBatch.ReloadExitTime, repeats: false),
            T("Rifle_Bolt", "SlowMovement", RifleBoltControllerBatch.BoltExitSeconds, RifleBoltControllerBatch.BoltSlowExitTime, repeats: false),
            T("Rifle_Bolt", "FastMovement", RifleBoltControllerBatch.BoltExitSeconds, RifleBoltControllerBatch.BoltFastExitTime, repeats: false)), Actual(upper));
    }

    [Fact]
    public void TheOneArmPistolMatchesItsEngineController()
    {
        var definition = Definition(StockRangedRecipeKind.PistolOneArm);
        Assert.Equal(PistolOneArmControllerBatch.ControllerPath, definition.SourcePath);
        var clips = PistolOneArmControllerBatch.ClipNames;
        var (lower, upper) = (definition.Layers[0], definition.Layers[1]);
        AssertLocomotion(lower, clips, PistolOneArmControllerBatch.SlowRadius, PistolOneArmControllerBatch.FastRadius, leftForRight: false);
        // The pistol's list has the armed idle at index 9, so its reload clip is at 10 rather than
        // 9 as for the rifles.
        AssertAction(upper, "Pistol_Reload_2", clips[10], PistolOneArmControllerBatch.ReloadSpeed);
        var idle = upper.States.Single(x => x.Name == "Armed-Idle-Pistol-R");
        Assert.Equal((clips[9], 1f), (idle.Clip, idle.Speed));
        // The upper layer holds just the idle and the reload, which is why there is no locomotion
        // check for it here.
        Assert.Equal(2, upper.States.Count);
        // The batch stores full paths, so the layer's name and a dot are put before the state's
        // name.
        Assert.Equal(PistolOneArmControllerBatch.UpperIdlePath, upper.Name + "." + upper.DefaultState);
        Assert.Equal(PistolOneArmControllerBatch.LowerSlowPath, lower.Name + "." + lower.DefaultState);
        Assert.Equal(Expected(LowerTransitions), Actual(lower));
        // Entry waits for Reloading alone and the return for the exit time alone. The repeat flag
        // keeps its default of true here, unlike the exits of the bolt rifle.
        Assert.Equal(Expected(
            T("Armed-Idle-Pistol-R", "Pistol_Reload_2", PistolOneArmControllerBatch.ReloadEntrySeconds, conditions: "Reloading If"),
            T("Pistol_Reload_2", "Armed-Idle-Pistol-R", PistolOneArmControllerBatch.ReloadExitSeconds, PistolOneArmControllerBatch.ReloadExitTime)), Actual(upper));
    }

    [Fact]
    public void TheSingleReloadBoltRifleMatchesItsEngineController()
    {
        var definition = Definition(StockRangedRecipeKind.RifleBoltSingleReload);
        Assert.Equal(RifleBoltSingleReloadControllerBatch.ControllerPath, definition.SourcePath);
        var clips = RifleBoltSingleReloadControllerBatch.ClipNames;
        var (lower, upper) = (definition.Layers[0], definition.Layers[1]);
        AssertLocomotion(lower, clips, RifleBoltSingleReloadControllerBatch.SlowRadius, RifleBoltSingleReloadControllerBatch.FastRadius, leftForRight: false);
        AssertLocomotion(upper, clips, RifleBoltSingleReloadControllerBatch.SlowRadius, RifleBoltSingleReloadControllerBatch.FastRadius, leftForRight: true);
        // Both insert states play the same clip at the same speed; having two lets one insert
        // blend into the next.
        AssertAction(upper, "ShotgunInsert", clips[9], RifleBoltSingleReloadControllerBatch.InsertSpeed);
        AssertAction(upper, "ShotgunInsert 3", clips[9], RifleBoltSingleReloadControllerBatch.InsertSpeed);
        AssertAction(upper, "Bolt", clips[10], RifleBoltSingleReloadControllerBatch.BoltSpeed);
        // Compares the five upper states in order, so a reordered state fails as well as a renamed
        // one.
        Assert.Equal(
            [RifleBoltSingleReloadControllerBatch.UpperSlowPath, RifleBoltSingleReloadControllerBatch.UpperFastPath, RifleBoltSingleReloadControllerBatch.UpperInsertPath,
                RifleBoltSingleReloadControllerBatch.UpperInsertAlternatePath, RifleBoltSingleReloadControllerBatch.UpperBoltPath],
            upper.States.Select(x => upper.Name + "." + x.Name));
        Assert.Equal(Expected(LowerTransitions), Actual(lower));
        float e = RifleBoltSingleReloadControllerBatch.ActionEntrySeconds;
        // While SingleInsert is at least 1, the two insert states hand over to each other at their
        // exit times; once it is below 1, either goes to Bolt without waiting for one. For
        // instance, a count of 2 keeps the inserts alternating and 0 closes the reload. From
        // FastMovement the insert also needs an exit time and a Magnitude of at least 0.5, so the
        // sort puts that transition ahead of the state's other two, although it is listed last
        // here.
        Assert.Equal(Expected(
            T("SlowMovement", "FastMovement", Blend, conditions: "Magnitude Greater 0.5"),
            T("SlowMovement", "ShotgunInsert", e, conditions: "Reloading If"),
            T("SlowMovement", "Bolt", e, conditions: "isBolting If"),
            T("FastMovement", "SlowMovement", Blend, conditions: "Magnitude Less 0.5"),
            T("FastMovement", "Bolt", e, conditions: "isBolting If"),
            T("FastMovement", "ShotgunInsert", e, RifleBoltSingleReloadControllerBatch.FastReloadExitTime, conditions: "Magnitude GreaterOrEqual 0.5 & Reloading If"),
            T("ShotgunInsert", "ShotgunInsert 3", RifleBoltSingleReloadControllerBatch.InsertBlendSeconds, RifleBoltSingleReloadControllerBatch.InsertExitTime, conditions: "SingleInsert GreaterOrEqual 1"),
            T("ShotgunInsert", "Bolt", RifleBoltSingleReloadControllerBatch.InsertCloseSeconds, conditions: "SingleInsert Less 1"),
            T("ShotgunInsert 3", "ShotgunInsert", RifleBoltSingleReloadControllerBatch.AlternateBlendSeconds, RifleBoltSingleReloadControllerBatch.AlternateExitTime, conditions: "SingleInsert GreaterOrEqual 1"),
            T("ShotgunInsert 3", "Bolt", RifleBoltSingleReloadControllerBatch.AlternateCloseSeconds, conditions: "SingleInsert Less 1"),
            T("Bolt", "FastMovement", RifleBoltSingleReloadControllerBatch.BoltFastExitSeconds, RifleBoltSingleReloadControllerBatch.BoltFastExitTime),
            T("Bolt", "SlowMovement", RifleBoltSingleReloadControllerBatch.BoltSlowExitSeconds, RifleBoltSingleReloadControllerBatch.BoltSlowExitTime)), Actual(upper));
    }
}
