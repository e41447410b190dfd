/*
 * Compares the animation library's controllers for the two revolver families with the constants of
 * the batch controllers. Constants gathers one family's values in a common form, so a single
 * theory can check both. States and transitions are flattened into ordered lists, with transitions
 * rendered as text, so a change of order fails as well as a change of value. A second theory
 * checks the events on the insert and bolt clips.
 */
using Sorvik.Content;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using R = Sorvik.CrowdAnimation.Controllers.RevolverSingleControllerBatch;
using B = Sorvik.CrowdAnimation.Controllers.RevolverSingleBoltControllerBatch;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The engine's controllers of the two revolver families carry the batch controllers' constants exactly.</summary>
public sealed class RevolverControllerTableTests
{
    /// <summary>
    /// UpperStatePaths starts with the two lower-body paths and then lists the four upper ones.
    /// BoltFromIdle marks the one difference in structure between the families: a direct transition
    /// from idle to bolt.
    /// </summary>
    private sealed record Constants(string Path, string[] Clips, float SlowRadius, float FastRadius, float Locomotion, float Entry,
        float InsertSpeed, float BoltSpeed, float InsertExit, float InsertBlend, float AlternateExit, float AlternateBlend,
        float InsertClose, float AlternateClose, float BoltExit, float BoltSeconds, bool BoltFromIdle,
        string[] UpperStatePaths);

    private static Constants Revolver() => new(R.ControllerPath, R.ClipNames, R.SlowRadius, R.FastRadius, R.LocomotionTransitionSeconds,
        R.ActionEntrySeconds, R.InsertSpeed, R.BoltSpeed, R.InsertExitTime, R.InsertBlendSeconds, R.AlternateExitTime, R.AlternateBlendSeconds,
        R.InsertCloseSeconds, R.AlternateCloseSeconds, R.BoltExitTime, R.BoltExitSeconds, false,
        [R.LowerSlowPath, R.LowerFastPath, R.UpperIdlePath, R.UpperInsertPath, R.UpperInsertAlternatePath, R.UpperBoltPath]);

    /// <summary>
    /// Arguments go by position and most are floats, so two swapped values would still compile;
    /// keep this order in step with the record and with Revolver().
    /// </summary>
    private static Constants BoltRevolver() => new(B.ControllerPath, B.ClipNames, B.SlowRadius, B.FastRadius, B.LocomotionTransitionSeconds,
        B.ActionEntrySeconds, B.InsertSpeed, B.BoltSpeed, B.InsertExitTime, B.InsertBlendSeconds, B.AlternateExitTime, B.AlternateBlendSeconds,
        B.InsertCloseSeconds, B.AlternateCloseSeconds, B.BoltExitTime, B.BoltExitSeconds, true,
        [B.LowerSlowPath, B.LowerFastPath, B.UpperIdlePath, B.UpperInsertPath, B.UpperInsertAlternatePath, B.UpperBoltPath]);

    [Theory]
    [InlineData("RevolverSingle")]
    [InlineData("RevolverSingleBolt")]
    public void TheEngineControllerHasTheBatchControllersStatesClipsSpeedsExitsAndDurations(string name)
    {
        var k = name == "RevolverSingle" ? Revolver() : BoltRevolver();
        var definition = AnimationLibrary.Find(name)!.Definition;
        Assert.Equal(k.Path, definition.SourcePath);
        Assert.Equal(["LowerBody", "UpperBody"], definition.Layers.Select(l => l.Name).ToArray());
        var lower = definition.Layers[0];
        var upper = definition.Layers[1];
        Assert.Equal(k.UpperStatePaths, lower.States.Select(s => lower.Name + "." + s.Name).Concat(upper.States.Select(s => upper.Name + "." + s.Name)).ToArray());
        Assert.Equal("SlowMovement", lower.DefaultState);
        Assert.Equal("Armed-Idle-Pistol-R", upper.DefaultState);

        // Range ends are exclusive: the slow blend takes clips 0 to 4, and the fast blend takes
        // clip 0 again as its first child, followed by clips 5 to 8.
        Assert.Equal(k.Clips[0..5], lower.States[0].BlendChildren);
        Assert.Equal([k.Clips[0], .. k.Clips[5..9]], lower.States[1].BlendChildren);
        Assert.Equal(k.SlowRadius, lower.States[0].BlendRadius);
        Assert.Equal(k.FastRadius, lower.States[1].BlendRadius);
        Assert.All(lower.States, s => Assert.Equal("LocomotionCadence", s.SpeedParameter));
        // The two insert states play the same clip at the same speed; two states let one insert
        // blend into the next.
        Assert.Equal([(k.Clips[9], 1f), (k.Clips[10], k.InsertSpeed), (k.Clips[10], k.InsertSpeed), (k.Clips[11], k.BoltSpeed)],
            upper.States.Select(s => (s.Clip!, s.Speed)).ToArray());

        // One line per transition: from, to, duration, exit time or "-", then the conditions. The
        // R format round-trips floats, so equal text means equal values. Without conditions the
        // line ends in a space, which the expected bolt exit row repeats.
        string Row(TransitionDefinition t) =>
            $"{t.From}>{t.To} {t.Duration:R} {t.ExitTime?.ToString("R") ?? "-"} " + string.Join(",", t.Conditions.Select(c => $"{c.Parameter} {c.Mode} {c.Threshold:R}"));
        Assert.Equal(
        [
            $"SlowMovement>FastMovement {k.Locomotion:R} - Magnitude Greater 0.5",
            $"FastMovement>SlowMovement {k.Locomotion:R} - Magnitude Less 0.5",
        ], lower.Transitions.Select(Row).ToArray());
        var expected = new List<string> { $"Armed-Idle-Pistol-R>Pistol_Insert {k.Entry:R} - Reloading If 0" };
        // This row has to come second, straight after the idle's reload transition, because the
        // lists are compared in order.
        if (k.BoltFromIdle)
        {
            expected.Add($"Armed-Idle-Pistol-R>Pisto_Bolt {k.Entry:R} - isBolting If 0");
        }
        // "Pistol_Insert 0" is the name of the second insert state, so the number after it is the
        // duration. The two states hand over to each other at an exit time while SingleInsert is
        // at least 1; below 1 they go to the bolt without waiting for one.
        expected.AddRange(
        [
            $"Pistol_Insert>Pistol_Insert 0 {k.InsertBlend:R} {k.InsertExit:R} SingleInsert GreaterOrEqual 1",
            $"Pistol_Insert>Pisto_Bolt {k.InsertClose:R} - SingleInsert Less 1",
            $"Pistol_Insert 0>Pistol_Insert {k.AlternateBlend:R} {k.AlternateExit:R} SingleInsert GreaterOrEqual 1",
            $"Pistol_Insert 0>Pisto_Bolt {k.AlternateClose:R} - SingleInsert Less 1",
            $"Pisto_Bolt>Armed-Idle-Pistol-R {k.BoltSeconds:R} {k.BoltExit:R} ",
        ]);
        Assert.Equal(expected, upper.Transitions.Select(Row).ToList());
    }

    [Theory]
    [InlineData("RevolverSingle")]
    [InlineData("RevolverSingleBolt")]
    public void TheEngineClipsCarryTheEventsTheBatchControllersRequire(string name)
    {
        var pack = AnimationLibrary.Clips;
        Assert.Equal(["SingleInsert"], pack.Find("Pistol_Insert")!.Events.Select(e => e.FunctionName).ToArray());
        var bolt = pack.Find("Pisto_Bolt")!;
        // Names are sorted before comparing, so the order in which the clip stores its events does
        // not matter.
        Assert.Equal(["RackSound", "ReloadEndSingle"], bolt.Events.Select(e => e.FunctionName).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(0f, bolt.Events.Single(e => e.FunctionName == "RackSound").Time);
        Assert.NotNull(AnimationLibrary.Find(name));
    }
}
