/*
 * Has a stationary AI soldier aim a flamethrower at a point to his side for 90 frames, comparing
 * the detached stream's transform with the barrel exit after each one. The worst angle and
 * distance are kept, so a single lagging frame is enough to fail the test. A last check on the
 * nozzle itself keeps the comparison from passing on a weapon that did not turn.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>A real flamethrower soldier's stream, detached from the weapon, leaves the nozzle where the aimed weapon points.</summary>
public sealed class FlameStreamAimTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheStreamLeavesTheAimedNozzleEveryFrameNotTheAnimatedPoseBeforeTheAim()
    {
        DecisionRig.Battle();
        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, Vector3.Zero, Quaternion.Identity);
        var ai = unit.GetComponent<AI>()!;
        ai.spawnWeapon = SceneObject.Instantiate(WeaponTemplates.Prototype("flamethrower")!, Vector3.Zero, Quaternion.Identity).GetComponent<Weapon>();
        ai.wb = AiEnums.WalkBehaviour.Stationary;
        rig.Frame();
        var onOff = ai.weapon!.GetComponent<OnOffWeapon>()!;
        var stream = ((FlameThrowerOnOffWeaponEffector)onOff.effector!).ps!.Transform;
        var nozzle = onOff.barrelExit!;
        // With no parent the stream inherits no pose, so it matches the nozzle only if it is moved
        // there each frame.
        Assert.Null(stream.Parent);
        // A target inside the view cone, well off the body's forward: the upper body bends the weapon onto it.
        var target = new Vector3(3f, 1f, 5f);
        float worst = 0f, worstPosition = 0f;
        for (int f = 0; f < 90; f++)
        {
            ai.aimer!.SetTargetPosition(target, true);
            rig.Frame();
            if (f < 30)
            {
                // The first 30 frames, while he turns onto the target, are not measured.
                continue;
            }
            // Rounding can lift the dot product just above 1, where Acos gives NaN; the clamp
            // prevents that.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(stream.Forward, nozzle.Forward), -1f, 1f)) * 180f / MathF.PI;
            worst = MathF.Max(worst, angle);
            worstPosition = MathF.Max(worstPosition, Vector3.Distance(stream.Position, nozzle.Position));
        }
        float aimError = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(nozzle.Forward), Vector3.Normalize(target - nozzle.Position)), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(aimError < 10f, $"the nozzle aims {aimError:0.0}° off its target");
        Assert.True(worst < 0.5f && worstPosition < 0.01f, $"the stream left {worst:0.0}° and {worstPosition:0.00} m away from the nozzle");
    }
}
